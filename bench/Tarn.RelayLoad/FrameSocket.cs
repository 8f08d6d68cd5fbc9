using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tarn.RelayLoad;

/// <summary>Handles one message of the TCP transport's framing; the span is valid only during the call.</summary>
internal delegate void FrameHandler(ReadOnlySpan<byte> message, int channel);

/// <summary>
/// One TCP connection speaking the transport's frames: an int32 little-endian length N counting
/// the channel byte, the channel byte, then N - 1 bytes. Sends are whole frames under a lock (the
/// pacer and the receive loop may both send); the receive loop parses frames from one buffer.
/// </summary>
internal sealed class FrameSocket : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _sendBuffer = new byte[1024];
    private readonly Lock _sendLock = new();

    public FrameSocket(Socket socket)
    {
        _socket = socket;
        _socket.NoDelay = true;
    }

    public static async Task<FrameSocket> ConnectAsync(IPEndPoint endPoint, CancellationToken cancellation)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(endPoint, cancellation);
        return new FrameSocket(socket);
    }

    public void Send(ReadOnlySpan<byte> message, int channel)
    {
        lock (_sendLock)
        {
            BinaryPrimitives.WriteInt32LittleEndian(_sendBuffer, message.Length + 1);
            _sendBuffer[4] = (byte)channel;
            message.CopyTo(_sendBuffer.AsSpan(5));
            _socket.Send(_sendBuffer.AsSpan(0, message.Length + 5));
        }
    }

    /// <summary>Sends bytes that already hold whole frames, in one call as far as the kernel takes them.</summary>
    public void SendRaw(ReadOnlySpan<byte> frames)
    {
        lock (_sendLock)
        {
            while (!frames.IsEmpty)
            {
                frames = frames[_socket.Send(frames)..];
            }
        }
    }

    /// <summary>Reads frames until the connection ends or the token is cancelled.</summary>
    public async Task ReceiveAsync(FrameHandler handler, CancellationToken cancellation)
    {
        var buffer = new byte[256 * 1024];
        var filled = 0;
        try
        {
            while (true)
            {
                var read = await _socket.ReceiveAsync(buffer.AsMemory(filled), SocketFlags.None, cancellation);
                if (read == 0)
                {
                    return;
                }

                filled += read;
                var used = Parse(buffer, filled, handler);
                Buffer.BlockCopy(buffer, used, buffer, 0, filled - used);
                filled -= used;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    public void Dispose() => _socket.Dispose();

    private static int Parse(byte[] buffer, int filled, FrameHandler handler)
    {
        var at = 0;
        while (filled - at >= 5)
        {
            var length = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(at)) - 1;
            if (filled - at - 5 < length)
            {
                break;
            }

            handler(buffer.AsSpan(at + 5, length), buffer[at + 4]);
            at += 5 + length;
        }

        return at;
    }
}
