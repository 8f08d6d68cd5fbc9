using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tarn.Protocol;

namespace Tarn.Soak;

/// <summary>Rooms that simulated hosts hold open just now, for members to join.</summary>
internal sealed class RoomBoard
{
    private readonly Lock _lock = new();
    private readonly List<string> _rooms = [];

    public int Count
    {
        get
        {
            lock (_lock)
            {
                return _rooms.Count;
            }
        }
    }

    public void Add(string room)
    {
        lock (_lock)
        {
            _rooms.Add(room);
        }
    }

    public void Remove(string room)
    {
        lock (_lock)
        {
            _rooms.Remove(room);
        }
    }

    public string? Pick(Random random)
    {
        lock (_lock)
        {
            return _rooms.Count == 0 ? null : _rooms[random.Next(_rooms.Count)];
        }
    }
}

/// <summary>What all simulated clients did, counted as they go.</summary>
internal sealed class SoakCounts
{
    public long Sessions;
    public long Hosted;
    public long Joined;
    public long JoinsRefused;
    public long HostsLost;
    public long Sent;
    public long Received;
    public long Failures;
}

/// <summary>
/// One simulated player, over and over: connects, logs in (an account of its own, or as a guest),
/// hosts a room or joins one, plays (a message to its host ten times a second, which the host
/// answers; a heartbeat every second), and leaves (politely, or by dropping the connection), then
/// waits a moment and comes back.
/// </summary>
internal sealed class SoakClient(int number, IPEndPoint relay, string key, RoomBoard board, SoakCounts counts, TimeSpan minPlay, TimeSpan maxPlay) : IDisposable
{
    private readonly Random _random = new(number);
    private readonly SemaphoreSlim _sending = new(1, 1);

    public void Dispose() => _sending.Dispose();
    private readonly byte[] _payload = new byte[96];

    public async Task RunAsync(CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            try
            {
                await SessionAsync(stop);
                Interlocked.Increment(ref counts.Sessions);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is IOException or SocketException or InvalidOperationException or OperationCanceledException)
            {
                Interlocked.Increment(ref counts.Failures);
            }

            try
            {
                await Task.Delay(TimeSpan.FromMilliseconds(_random.Next(1000, 5000)), stop);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task SessionAsync(CancellationToken stop)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        using var session = CancellationTokenSource.CreateLinkedTokenSource(stop);
        session.CancelAfter(maxPlay + TimeSpan.FromSeconds(60));
        await socket.ConnectAsync(relay, session.Token);
        await using var stream = new NetworkStream(socket, ownsSocket: false);
        var reader = new FrameReader(stream);

        // Half log in with an account of their own (made on first use), half as guests.
        Expect(await reader.NextAsync(session.Token), OpCodes.AuthenticationRequest);
        var credentials = number % 2 == 0 ? key : JsonSerializer.Serialize(new[] { key, $"soak{number}", $"soak-password-{number}" });
        await SendAsync(stream, w => new AuthenticationResponseMessage(credentials).Write(w.Buffer, ref w.Position), session.Token);
        Expect(await reader.NextAsync(session.Token), OpCodes.Authenticated);

        // About one client in eight hosts; a member without a room to join hosts one.
        string? room = null;
        var hosting = board.Count < 3 || _random.Next(8) == 0;
        if (!hosting)
        {
            room = board.Pick(_random);
            hosting = room is null;
        }

        if (hosting)
        {
            await SendAsync(stream, w => new CreateRoomMessage(20, $"soak room {number}", true, "Possessed School|1|1", "soak", false, "0.0.0.0", false, 1).Write(w.Buffer, ref w.Position), session.Token);
            var created = await reader.NextAsync(session.Token);
            Expect(created, OpCodes.RoomCreated);
            var at = 1;
            room = RoomCreatedMessage.Read(created, ref at).RoomId ?? throw new InvalidOperationException("A room without an id.");
            board.Add(room);
            Interlocked.Increment(ref counts.Hosted);
        }
        else
        {
            await SendAsync(stream, w => JoinServerMessage.WriteShort(w.Buffer, ref w.Position, room), session.Token);
            var answer = await reader.NextAsync(session.Token);
            if (answer[0] != (byte)OpCodes.ServerJoined)
            {
                // The room closed (its host left) between the pick and the join.
                Interlocked.Increment(ref counts.JoinsRefused);
                return;
            }

            Interlocked.Increment(ref counts.Joined);
        }

        try
        {
            await PlayAsync(stream, reader, hosting, session.Token);
        }
        finally
        {
            if (hosting)
            {
                board.Remove(room!);
            }
        }

        // Leave politely half of the time; otherwise just drop the connection.
        if (_random.Next(2) == 0)
        {
            await SendAsync(stream, w => LeaveRoomMessage.Write(w.Buffer, ref w.Position), session.Token);
        }
    }

    private async Task PlayAsync(NetworkStream stream, FrameReader reader, bool hosting, CancellationToken token)
    {
        var playFor = minPlay + TimeSpan.FromMilliseconds(_random.NextDouble() * (maxPlay - minPlay).TotalMilliseconds);
        using var play = CancellationTokenSource.CreateLinkedTokenSource(token);
        play.CancelAfter(playFor);
        var receiving = Task.Run(async () =>
        {
            while (true)
            {
                var message = await reader.NextAsync(play.Token);
                switch ((OpCodes)message[0])
                {
                    case OpCodes.GetData:
                        Interlocked.Increment(ref counts.Received);
                        if (hosting)
                        {
                            // The host answers each member's message, as a host sends state back.
                            var at = 1;
                            var data = GetDataMessage.Read(message, ref at);
                            await SendAsync(stream, w => SendDataMessage.Write(w.Buffer, ref w.Position, _payload, data.SenderId), play.Token);
                            Interlocked.Increment(ref counts.Sent);
                        }

                        break;
                    case OpCodes.ServerLeft:
                        // The host went: this session is over.
                        Interlocked.Increment(ref counts.HostsLost);
                        await play.CancelAsync();
                        return;
                }
            }
        }, CancellationToken.None);

        var heartbeat = 0;
        try
        {
            while (!play.IsCancellationRequested)
            {
                await Task.Delay(100, play.Token);
                if (!hosting)
                {
                    await SendAsync(stream, w => SendDataMessage.Write(w.Buffer, ref w.Position, _payload, SendDataMessage.HostTarget), play.Token);
                    Interlocked.Increment(ref counts.Sent);
                }

                if (++heartbeat % 10 == 0)
                {
                    await SendAsync(stream, w => HeartbeatMessage.Write(w.Buffer, ref w.Position), play.Token);
                }
            }
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
        }

        try
        {
            await receiving;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
        }
    }

    private static void Expect(byte[] message, OpCodes code)
    {
        if (message[0] != (byte)code)
        {
            throw new InvalidOperationException($"Expected {code}, got {message[0]}.");
        }
    }

    private async Task SendAsync(NetworkStream stream, WriteMessage write, CancellationToken token)
    {
        var frame = new byte[512];
        var writer = new MessageWriter(frame, 5);
        write(writer);
        BinaryPrimitives.WriteInt32LittleEndian(frame, writer.Position - 4);
        frame[4] = 0;

        // The play loop and a host's answers both send: one frame at a time.
        await _sending.WaitAsync(token);
        try
        {
            await stream.WriteAsync(frame.AsMemory(0, writer.Position), token);
        }
        finally
        {
            _sending.Release();
        }
    }

    private delegate void WriteMessage(MessageWriter writer);

    /// <summary>A message being written into a frame's buffer after its length and channel.</summary>
    private sealed class MessageWriter(byte[] buffer, int position)
    {
        public byte[] Buffer { get; } = buffer;

        public int Position = position;
    }
}

/// <summary>Reads the TCP transport's frames (int32 length counting the channel byte, the channel, the message) one message at a time.</summary>
internal sealed class FrameReader(Stream stream)
{
    private readonly byte[] _header = new byte[5];

    public async Task<byte[]> NextAsync(CancellationToken token)
    {
        await stream.ReadExactlyAsync(_header, token);
        var length = BinaryPrimitives.ReadInt32LittleEndian(_header) - 1;
        if (length is <= 0 or > 1 << 20)
        {
            throw new InvalidOperationException("A frame of length " + length + ".");
        }

        var message = new byte[length];
        await stream.ReadExactlyAsync(message, token);
        return message;
    }
}
