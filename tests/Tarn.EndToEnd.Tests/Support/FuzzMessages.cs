/*
 * Builds byte arrays that stand for client requests, each starting with its opcode. Valid writes
 * one request field by field into a shared buffer and returns a copy, Mutated takes such a copy
 * and damages it, and Noise and UnknownOpcode supply raw material. RelayFuzzer adds to the two
 * Known lists as answers arrive, and the id helpers here only read them. Every choice draws from
 * the one Random passed in, so an added, removed or reordered draw changes all messages after it
 * for the same seed.
 */
using Tarn.Protocol;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// Relay messages for the fuzz test, from a seeded random source: every request a client may
/// send, well formed, and the same messages broken (cut short, bytes flipped, a count made
/// negative or huge, the opcode swapped, bytes trailing), plus plain noise.
/// </summary>
public sealed class FuzzMessages(Random random)
{
    /// <summary>
    /// Mutated writes one of these over four bytes of a message, so a length or count found there
    /// turns negative, zero or very large.
    /// </summary>
    private static readonly int[] Extremes = [-1, int.MinValue, int.MaxValue, 0x7FFF_0000, 0, 1 << 20];
    /// <summary>
    /// Reused by each Valid call, which starts again at position 0. The longest requests here are a
    /// few hundred bytes; a longer one must still fit.
    /// </summary>
    private readonly byte[] _buffer = new byte[4096];

    /// <summary>Room ids the fuzzing clients have been given, so some joins and shutdowns name real rooms.</summary>
    public List<string> KnownRooms { get; } = [];

    /// <summary>Relay client ids seen, so some kicks and look-ups name real clients.</summary>
    public List<int> KnownClients { get; } = [];

    /// <summary>A well-formed request, chosen at random.</summary>
    public byte[] Valid()
    {
        var pos = 0;
        var b = _buffer;
        // Twelve equally likely draws; 2 and 3 share SendData, which therefore comes up twice as
        // often as any other request.
        switch (random.Next(12))
        {
            case 0:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.RequestID);
                break;
            case 1:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.JoinServer);
                SkeinTools.WriteString(b, ref pos, RoomId());
                var direct = random.Next(2) == 0;
                SkeinTools.WriteBool(b, ref pos, direct);
                // The address must follow when the flag is true; when it is false, half the
                // messages carry one anyway.
                if (direct || random.Next(2) == 0)
                {
                    SkeinTools.WriteString(b, ref pos, "10.0.0." + random.Next(256));
                }

                break;
            case 2:
            case 3:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.SendData);
                SkeinTools.WriteBytes(b, ref pos, Noise(random.Next(0, 300)));
                SkeinTools.WriteInt(b, ref pos, random.Next(3) == 0 ? 0 : ClientId());
                break;
            case 4:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.CreateRoom);
                SkeinTools.WriteInt(b, ref pos, random.Next(-5, 100));
                SkeinTools.WriteString(b, ref pos, Text());
                SkeinTools.WriteBool(b, ref pos, random.Next(2) == 0);
                SkeinTools.WriteString(b, ref pos, Text());
                SkeinTools.WriteString(b, ref pos, random.Next(2) == 0 ? "fuzz" : null);
                SkeinTools.WriteBool(b, ref pos, random.Next(2) == 0);
                SkeinTools.WriteString(b, ref pos, "0.0.0.0");
                SkeinTools.WriteBool(b, ref pos, random.Next(2) == 0);
                // Draws -1 to 69999, so some values fall outside the ushort range at either end.
                SkeinTools.WriteInt(b, ref pos, random.Next(-1, 70000));
                break;
            case 5:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.LeaveRoom);
                break;
            case 6:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.KickPlayer);
                SkeinTools.WriteInt(b, ref pos, ClientId());
                break;
            case 7:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.UpdateRoomData);
                // Each field is a flag, followed by a value only when the flag is true. The order
                // is fixed: two strings, a bool, an int. With only the third changing, the body is
                // false, false, true, the bool, false.
                for (var field = 0; field < 4; field++)
                {
                    var changes = random.Next(2) == 0;
                    SkeinTools.WriteBool(b, ref pos, changes);
                    if (changes)
                    {
                        switch (field)
                        {
                            case 0 or 1:
                                SkeinTools.WriteString(b, ref pos, Text());
                                break;
                            case 2:
                                SkeinTools.WriteBool(b, ref pos, random.Next(2) == 0);
                                break;
                            default:
                                SkeinTools.WriteInt(b, ref pos, random.Next(-100, 1000));
                                break;
                        }
                    }
                }

                break;
            case 8:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.RequestPlayerInfo);
                SkeinTools.WriteInt(b, ref pos, ClientId());
                break;
            case 9:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.RequestRoomShutdown);
                SkeinTools.WriteString(b, ref pos, RoomId());
                break;
            case 10:
                SkeinTools.WriteByte(b, ref pos, (byte)OpCodes.RequestKickPlayer);
                SkeinTools.WriteInt(b, ref pos, ClientId());
                break;
            default:
                SkeinTools.WriteByte(b, ref pos, HeartbeatMessage.Code);
                break;
        }

        // The range makes a new array, so the next call can overwrite the buffer and Mutated can
        // edit its message in place.
        return b[..pos];
    }

    /// <summary>A well-formed request, broken in one of several ways.</summary>
    public byte[] Mutated()
    {
        var message = Valid();
        switch (random.Next(6))
        {
            // Keeps at least the opcode and loses at least one byte. A one-byte message fails this
            // guard and becomes noise in the default arm.
            case 0 when message.Length > 1:
                return message[..random.Next(1, message.Length)];
            case 1:
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                {
                    // The mask is never 0, so each flip changes its byte, though two flips on the
                    // same byte can cancel out.
                    message[random.Next(message.Length)] ^= (byte)random.Next(1, 256);
                }

                return message;
            case 2 when message.Length >= 5:
                // Starts after the opcode and leaves room for four bytes: with length 5 the only
                // offset is 1, covering bytes 1 to 4.
                var at = random.Next(1, message.Length - 3);
                BitConverter.TryWriteBytes(message.AsSpan(at, 4), Extremes[random.Next(Extremes.Length)]);
                return message;
            case 3:
                message[0] = UnknownOpcode();
                return message;
            case 4:
                return [.. message, .. Noise(random.Next(1, 40))];
            default:
                return Noise(random.Next(1, 64));
        }
    }

    /// <summary>Random bytes; the first is any opcode at all.</summary>
    public byte[] Noise(int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }

    /// <summary>An opcode the relay has no handler for: unassigned, a relay-to-client one, or past the table.</summary>
    public byte UnknownOpcode() => (byte)(random.Next(4) switch
    {
        0 => random.Next(15, 17),
        1 => new[] { 0, 4, 5, 6, 8, 9, 10, 13, 17, 19, 20, 21, 23 }[random.Next(13)],
        _ => random.Next(26, 200),
    });

    /// <summary>
    /// Half the draws pick among the eight newest rooms: with 20 known, indexes 12 to 19. While
    /// none is known, those draws fall through to random text.
    /// </summary>
    private string? RoomId() => random.Next(4) switch
    {
        0 or 1 when KnownRooms.Count > 0 => KnownRooms[random.Next(Math.Max(0, KnownRooms.Count - 8), KnownRooms.Count)],
        2 => null,
        _ => Text(),
    };

    /// <summary>
    /// Mixes known ids, small values from -3 to 2, and any non-negative int; with no known client
    /// the first case falls through to the last.
    /// </summary>
    private int ClientId() => random.Next(3) switch
    {
        0 when KnownClients.Count > 0 => KnownClients[random.Next(KnownClients.Count)],
        1 => random.Next(-3, 3),
        _ => random.Next(),
    };

    private string? Text()
    {
        // Ranges from -1 to 39: -1 gives null and 0 an empty string, so both forms get written.
        var length = random.Next(-1, 40);
        if (length < 0)
        {
            return null;
        }

        var chars = new char[length];
        for (var i = 0; i < length; i++)
        {
            // Now and then a lone surrogate or a control character.
            chars[i] = (char)(random.Next(10) == 0 ? random.Next(0xD800, 0xE000) : random.Next(1, 0x7F));
        }

        return new string(chars);
    }
}
