using System.Buffers.Binary;
using System.Net.Sockets;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// A relay client with no game behind it, speaking the TCP transport's frames by hand: an int32
/// little-endian length N that counts the channel byte, the channel byte, then N - 1 bytes. A
/// reader task counts the messages the relay sends by opcode and keeps the last of each, so a
/// flood costs no memory; <see cref="IsClosed"/> turns true when the relay ends the connection.
/// It can also write frames that break the framing on purpose.
/// </summary>
public sealed class RawRelayClient : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _stream;
    private readonly int[] _counts = new int[256];
    private readonly byte[]?[] _last = new byte[256][];
    private readonly Task _reader;
    private volatile bool _closed;

    public RawRelayClient(ushort port)
    {
        _tcp = new TcpClient { NoDelay = true };
        _tcp.Connect("127.0.0.1", port);
        _stream = _tcp.GetStream();
        _reader = Task.Run(ReadAsync);
    }

    /// <summary>The relay closed the connection, or a write to it failed.</summary>
    public bool IsClosed => _closed;

    public int ClientId { get; set; }

    public string? RoomId { get; set; }

    /// <summary>Where the driving test has got to with this client.</summary>
    public int Stage { get; set; }

    /// <summary>Sends one relay message on a channel in a well-formed frame; false once the connection is gone.</summary>
    public bool Send(ReadOnlySpan<byte> message, int channel = 0)
    {
        Span<byte> header = stackalloc byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(header, message.Length + 1);
        header[4] = (byte)channel;
        return Write(header) && Write(message);
    }

    /// <summary>Sends a frame header as given, whatever it claims, followed by these bytes.</summary>
    public bool SendFrame(int length, byte channel, ReadOnlySpan<byte> body)
    {
        Span<byte> header = stackalloc byte[5];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        header[4] = channel;
        return Write(header) && Write(body);
    }

    /// <summary>How many messages with this opcode the relay has sent.</summary>
    public int CountOf(byte opcode) => Volatile.Read(ref _counts[opcode]);

    /// <summary>The last message with this opcode, or null when none came.</summary>
    public byte[]? LastOf(byte opcode) => Volatile.Read(ref _last[opcode]);

    /// <summary>Drops the connection with a reset, as a crashed program or a lost network does.</summary>
    public void Vanish()
    {
        _closed = true;
        try
        {
            _tcp.Client.LingerState = new LingerOption(true, 0);
        }
        catch (SocketException)
        {
        }

        _tcp.Close();
    }

    public void Dispose()
    {
        _closed = true;
        _tcp.Dispose();
        try
        {
            _reader.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    private bool Write(ReadOnlySpan<byte> bytes)
    {
        if (_closed)
        {
            return false;
        }

        try
        {
            _stream.Write(bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            _closed = true;
            return false;
        }
    }

    private async Task ReadAsync()
    {
        var header = new byte[5];
        try
        {
            while (true)
            {
                await _stream.ReadExactlyAsync(header);
                var length = BinaryPrimitives.ReadInt32LittleEndian(header) - 1;
                if (length < 0 || length > 1 << 20)
                {
                    break;
                }

                var message = new byte[length];
                await _stream.ReadExactlyAsync(message);
                if (length > 0)
                {
                    Volatile.Write(ref _last[message[0]], message);
                    Interlocked.Increment(ref _counts[message[0]]);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or EndOfStreamException)
        {
        }
        finally
        {
            _closed = true;
        }
    }
}
