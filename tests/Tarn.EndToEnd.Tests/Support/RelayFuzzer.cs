using System.Buffers.Binary;
using Tarn.Protocol;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// Raw clients that attack a relay while a real room runs beside them, one turn per frame:
/// noise before authentication, broken and well-formed requests after it, broken framing, a flood
/// of SendData inside a room of their own, two clients that never authenticate, and a host and a
/// member that vanish mid-room. Everything is drawn from one seeded random source and bounded by
/// a message budget; what the relay must have answered is kept for the test to check.
/// </summary>
public sealed class RelayFuzzer : IDisposable
{
    public const int FloodCount = 5000;
    private const int Mutators = 4;
    private const string User = "cat";

    private readonly Random _random;
    private readonly FuzzMessages _messages;
    private readonly ushort _port;
    private readonly int _budget;
    private readonly List<RawRelayClient> _all = [];
    private readonly RawRelayClient?[] _mutators = new RawRelayClient?[Mutators];
    private readonly byte[] _scratch = new byte[256];
    private RawRelayClient? _noise;
    private RawRelayClient? _framer;
    private RawRelayClient? _floodHost;
    private RawRelayClient? _floodMember;
    private RawRelayClient? _vanishHost;
    private RawRelayClient? _vanishMember;
    private RawRelayClient? _survivor;
    private bool _floodHostAsked;
    private bool _floodMemberAsked;
    private int _badFrame;
    private int _vanishStage;

    public RelayFuzzer(ushort port, int seed, int budget)
    {
        _port = port;
        _budget = budget;
        _random = new Random(seed);
        _messages = new FuzzMessages(_random);
        Silent = Open();
        HalfFrame = Open();
        HalfFrame.SendFrame(100, 0, [(byte)OpCodes.AuthenticationResponse, 1, 2, 3]);
    }

    /// <summary>Connects and never says a word.</summary>
    public RawRelayClient Silent { get; }

    /// <summary>Sends the start of a frame and never the rest.</summary>
    public RawRelayClient HalfFrame { get; }

    /// <summary>Relay messages sent so far, framed well or badly.</summary>
    public int Sent { get; private set; }

    public int Connections => _all.Count;

    /// <summary>Broken framings sent, each of which must end its connection.</summary>
    public int BadFrames { get; private set; }

    public int FloodSent { get; private set; }

    public int FloodDelivered => _floodHost?.CountOf((byte)OpCodes.GetData) ?? 0;

    /// <summary>The vanishing host saw its vanished member leave, and the next member saw the room end.</summary>
    public bool VanishHandled => _vanishStage == 6;

    public bool Finished => Sent >= _budget && FloodSent >= FloodCount && VanishHandled;

    /// <summary>One turn: every lane sends what it has for this frame.</summary>
    public void Turn()
    {
        if (Sent < _budget)
        {
            NoiseTurn();
            FramingTurn();
            for (var i = 0; i < Mutators; i++)
            {
                MutatorTurn(i);
            }
        }

        FloodTurn();
        VanishTurn();
    }

    public void Dispose()
    {
        foreach (var client in _all)
        {
            client.Dispose();
        }
    }

    private RawRelayClient Open()
    {
        var client = new RawRelayClient(_port);
        _all.Add(client);
        return client;
    }

    /// <summary>A client that has sent its credentials; admitted once <see cref="Admitted"/> says so.</summary>
    private RawRelayClient OpenAndAuthenticate()
    {
        var client = Open();
        var pos = 0;
        SkeinTools.WriteByte(_scratch, ref pos, (byte)OpCodes.AuthenticationResponse);
        SkeinTools.WriteString(_scratch, ref pos, TestAccounts.CredentialsOf(User));
        client.Send(_scratch.AsSpan(0, pos));
        return client;
    }

    private bool Admitted(RawRelayClient client)
    {
        if (client.ClientId == 0 && client.LastOf((byte)OpCodes.Authenticated) is { } authenticated)
        {
            client.ClientId = BinaryPrimitives.ReadInt32LittleEndian(authenticated.AsSpan(1));
            _messages.KnownClients.Add(client.ClientId);
        }

        return client.ClientId != 0;
    }

    private void Count(bool sent)
    {
        if (sent)
        {
            Sent++;
        }
    }

    /// <summary>Noise before authentication: unknown opcodes drop the connection, requests are ignored.</summary>
    private void NoiseTurn()
    {
        if (_noise is null || _noise.IsClosed)
        {
            _noise = Open();
        }

        for (var i = 0; i < 3; i++)
        {
            Count(_noise.Send(_messages.Noise(_random.Next(1, 48))));
        }
    }

    /// <summary>Frames that break the framing; the relay must end each such connection.</summary>
    private void FramingTurn()
    {
        if (_framer is not null && !_framer.IsClosed)
        {
            return;
        }

        _framer = Open();
        var message = _messages.Valid();
        var sent = (_badFrame++ % 6) switch
        {
            0 => _framer.SendFrame(int.MaxValue, 0, message),
            1 => _framer.SendFrame(-_random.Next(1, int.MaxValue), 0, message),
            2 => _framer.SendFrame(0, 0, []),
            3 => _framer.SendFrame(1, 0, []),
            4 => _framer.Send(message, channel: _random.Next(2, 256)),
            _ => _framer.SendFrame(70_000 + _random.Next(1_000_000), 0, message),
        };
        Count(sent);
        BadFrames++;
    }

    /// <summary>Admitted clients sending well-formed and broken requests; a dropped one comes back.</summary>
    private void MutatorTurn(int index)
    {
        if (_mutators[index] is not { IsClosed: false } client)
        {
            _mutators[index] = OpenAndAuthenticate();
            return;
        }

        if (!Admitted(client))
        {
            return;
        }

        if (client.LastOf((byte)OpCodes.RoomCreated) is { } created && client.RoomId is null)
        {
            var pos = 1;
            client.RoomId = SkeinTools.ReadString(created, ref pos);
            if (client.RoomId is not null)
            {
                _messages.KnownRooms.Add(client.RoomId);
            }
        }

        // Each newly admitted client first hosts a room or joins the newest one it knows, so that
        // the requests that follow run inside rooms as well as outside them.
        if (client.Stage == 0)
        {
            client.Stage = 1;
            if (index % 2 == 0 || _messages.KnownRooms.Count == 0)
            {
                SendCreateRoom(client);
            }
            else
            {
                SendJoin(client, _messages.KnownRooms[^1]);
            }

            Sent++;
            return;
        }

        for (var i = 0; i < 6; i++)
        {
            // Mostly well formed, so that a client lives long enough to host, join and forward.
            var message = _random.Next(8) == 0 ? _messages.Mutated() : _messages.Valid();
            Count(client.Send(message, channel: _random.Next(4) == 0 ? 1 : 0));
        }
    }

    /// <summary>A private room of two raw clients; the member floods its host with small SendData.</summary>
    private void FloodTurn()
    {
        _floodHost ??= OpenAndAuthenticate();
        if (!Admitted(_floodHost))
        {
            return;
        }

        if (_floodHost.RoomId is null)
        {
            if (_floodHost.LastOf((byte)OpCodes.RoomCreated) is not { } created)
            {
                if (!_floodHostAsked)
                {
                    SendCreateRoom(_floodHost);
                    _floodHostAsked = true;
                }

                return;
            }

            var pos = 1;
            _floodHost.RoomId = SkeinTools.ReadString(created, ref pos);
        }

        _floodMember ??= OpenAndAuthenticate();
        if (!Admitted(_floodMember))
        {
            return;
        }

        if (!_floodMemberAsked)
        {
            SendJoin(_floodMember, _floodHost.RoomId!);
            _floodMemberAsked = true;
            return;
        }

        if (_floodMember.CountOf((byte)OpCodes.ServerJoined) == 0)
        {
            return;
        }

        var payload = new byte[64];
        for (var i = 0; i < 250 && FloodSent < FloodCount; i++)
        {
            _random.NextBytes(payload);
            var pos = 0;
            SendDataMessage.Write(_scratch, ref pos, payload, SendDataMessage.HostTarget);
            if (_floodMember.Send(_scratch.AsSpan(0, pos), channel: i % 2))
            {
                FloodSent++;
            }
        }
    }

    /// <summary>A member vanishes (its host must hear PlayerDisconnected), then the host vanishes (the next member must hear ServerLeft).</summary>
    private void VanishTurn()
    {
        switch (_vanishStage)
        {
            case 0:
                _vanishHost ??= OpenAndAuthenticate();
                if (Admitted(_vanishHost))
                {
                    SendCreateRoom(_vanishHost);
                    _vanishStage++;
                }

                break;
            case 1:
                if (_vanishHost!.LastOf((byte)OpCodes.RoomCreated) is { } created)
                {
                    var pos = 1;
                    _vanishHost.RoomId = SkeinTools.ReadString(created, ref pos);
                    _vanishMember ??= OpenAndAuthenticate();
                    if (Admitted(_vanishMember))
                    {
                        SendJoin(_vanishMember, _vanishHost.RoomId!);
                        _vanishStage++;
                    }
                }

                break;
            case 2:
                if (_vanishHost!.LastOf((byte)OpCodes.ServerJoined) is not null)
                {
                    _vanishMember!.Vanish();
                    _survivor = OpenAndAuthenticate();
                    _vanishStage++;
                }

                break;
            case 3:
                if (_vanishHost!.LastOf((byte)OpCodes.PlayerDisconnected) is { } left
                    && BinaryPrimitives.ReadInt32LittleEndian(left.AsSpan(1)) == _vanishMember!.ClientId
                    && Admitted(_survivor!))
                {
                    SendJoin(_survivor!, _vanishHost.RoomId!);
                    _vanishStage++;
                }

                break;
            case 4:
                if (_vanishHost!.CountOf((byte)OpCodes.ServerJoined) == 2)
                {
                    _vanishHost.Vanish();
                    _vanishStage++;
                }

                break;
            case 5:
                if (_survivor!.CountOf((byte)OpCodes.ServerLeft) > 0)
                {
                    _vanishStage++;
                }

                break;
        }
    }

    private void SendCreateRoom(RawRelayClient client)
    {
        var pos = 0;
        new CreateRoomMessage(10, "fuzz room", false, "Map 1", "fuzz", false, "0.0.0.0", false, 1).Write(_scratch, ref pos);
        client.Send(_scratch.AsSpan(0, pos));
    }

    private void SendJoin(RawRelayClient client, string roomId)
    {
        var pos = 0;
        new JoinServerMessage(roomId, false, "0.0.0.0").Write(_scratch, ref pos);
        client.Send(_scratch.AsSpan(0, pos));
    }
}
