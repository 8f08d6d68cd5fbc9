using System.Diagnostics.CodeAnalysis;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Tarn.Net;

/// <summary>
/// A plain server connection is read and written by the polling thread itself. A socket thread
/// only reports it readable (a zero-byte receive that completes when data or an end is there);
/// the polling thread then reads what is ready in as few calls as it takes, into the shared
/// receive buffer, and delivers every whole frame from there, keeping only the part of a frame
/// that has not arrived yet. Sends are appended to one output buffer and written at the flush,
/// one call per connection per turn; what the socket does not take at once goes on in the
/// background while new frames collect in a second buffer. Nothing is allocated per frame.
/// </summary>
internal sealed partial class TcpConnection
{
    // Reads of one connection in one turn before the others get theirs.
    private const int ReadsPerTurn = 4;

    // An output buffer at most this large is kept between turns; a larger one goes back to the pool.
    private const int KeptOutputSize = 16 * 1024;

    private readonly TcpServerIo? _io;
    private readonly Action? _onReadable;
    private readonly bool _direct;
    private ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter _readiness;

    // The polling thread only, below.
    private byte[]? _leftover;
    private int _leftoverCount;
    private byte[]? _output;
    private int _outputCount;
    private bool _dirty;
    private bool _sending;
    private byte[]? _sendingBuffer;
    private Task? _sendTask;

    /// <summary>Receives the whole frames of a read: the connection, the payload (valid during the call) and the channel.</summary>
    public delegate void FrameHandler(TcpConnection connection, ArraySegment<byte> payload, int channel);

    /// <summary>
    /// The polling thread: reads what the socket has and delivers each whole frame, then waits for
    /// readiness again (or, when it read its share of the turn, queues itself for the next one).
    /// </summary>
    public void ReadReady(FrameHandler deliver)
    {
        var io = _io!;
        if (IsClosed)
        {
            return;
        }

        if (!ConnectDelivered)
        {
            // The connected event was queued before this and comes with the next update.
            io.Readable.Enqueue(this);
            return;
        }

        var buffer = io.Receive;
        var used = _leftoverCount;
        if (_leftover is { } leftover)
        {
            leftover.AsSpan(0, used).CopyTo(buffer);
            io.Pool.Return(leftover);
            _leftover = null;
            _leftoverCount = 0;
        }

        var drained = false;
        for (var reads = 0; reads < ReadsPerTurn && !drained; reads++)
        {
            int count;
            SocketError error;
            var room = buffer.Length - used;
            try
            {
                count = _socket.Receive(buffer, used, room, SocketFlags.None, out error);
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            if (error == SocketError.WouldBlock)
            {
                drained = true;
                break;
            }

            if (error != SocketError.Success || count == 0)
            {
                // The end of the stream, or a reset: the peer is gone either way.
                Close(null, "", notify: true, flush: false);
                return;
            }

            used += count;
            var consumed = DeliverFrames(buffer, used, deliver);
            if (consumed < 0)
            {
                return;
            }

            used -= consumed;
            buffer.AsSpan(consumed, used).CopyTo(buffer);

            // A short read took all there was.
            drained = count < room;
        }

        if (used > 0)
        {
            _leftover = io.Pool.Rent(used);
            buffer.AsSpan(0, used).CopyTo(_leftover);
            _leftoverCount = used;
        }

        if (drained)
        {
            if (io.Poller is not { } poller || !poller.Rearm(this, _socket))
            {
                WaitReadable();
            }
        }
        else
        {
            io.SignalReadable(this);
        }
    }

    /// <summary>The polling thread: writes what was queued since the last flush, in one call when the socket takes it.</summary>
    public void Flush()
    {
        _dirty = false;
        if (IsClosed || _sending || _outputCount == 0)
        {
            return;
        }

        int sent;
        SocketError error;
        try
        {
            sent = _socket.Send(_output!, 0, _outputCount, SocketFlags.None, out error);
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        if (error is not (SocketError.Success or SocketError.WouldBlock))
        {
            Close(null, "", notify: true, flush: false);
            return;
        }

        if (error == SocketError.WouldBlock)
        {
            sent = 0;
        }

        Interlocked.Add(ref _queuedBytes, -sent);
        if (sent == _outputCount)
        {
            _outputCount = 0;
            if (_output!.Length > KeptOutputSize)
            {
                _io!.Pool.Return(_output);
                _output = null;
            }

            return;
        }

        // The socket's buffer is full: the rest goes in the background, and new frames collect anew.
        _sending = true;
        _sendingBuffer = _output;
        _sendTask = SendRestAsync(_output!, sent, _outputCount);
        _output = null;
        _outputCount = 0;
    }

    /// <summary>The polling thread: a background send finished; its buffer goes back and what collected meanwhile is written.</summary>
    public void SendDone()
    {
        if (IsClosed || !_sending)
        {
            return;
        }

        _sending = false;
        if (_sendingBuffer is { } done)
        {
            _io!.Pool.Return(done);
            _sendingBuffer = null;
        }

        Flush();
    }

    private void StartDirect()
    {
        try
        {
            _socket.Blocking = false;
        }
        catch (ObjectDisposedException)
        {
            return;
        }

        _events.Enqueue(new TcpEvent(TcpEventKind.Connected, this));
        _wake?.Invoke();
        if (_io!.Poller is not { } poller || !poller.Watch(this, _socket))
        {
            WaitReadable();
        }
    }

    /// <summary>The polling thread: appends one frame to the output; the flush writes it.</summary>
    private void Append(ReadOnlySpan<byte> payload, int channel, int size)
    {
        var pool = _io!.Pool;
        if (_output is null)
        {
            _output = pool.Rent(Math.Max(4096, size));
        }
        else if (_output.Length - _outputCount < size)
        {
            var larger = pool.Rent(Math.Max(_output.Length * 2, _outputCount + size));
            _output.AsSpan(0, _outputCount).CopyTo(larger);
            pool.Return(_output);
            _output = larger;
        }

        TcpFrame.WriteHeader(_output.AsSpan(_outputCount), payload.Length, channel);
        payload.CopyTo(_output.AsSpan(_outputCount + TcpFrame.HeaderSize));
        _outputCount += size;
        if (!_dirty)
        {
            _dirty = true;
            _io.Dirty.Add(this);
        }
    }

    /// <summary>Delivers the whole frames at the start of the buffer; the bytes they took, or -1 when the connection closed meanwhile.</summary>
    private int DeliverFrames(byte[] buffer, int used, FrameHandler deliver)
    {
        var position = 0;
        while (used - position >= TcpFrame.HeaderSize)
        {
            var (length, channel) = TcpFrame.ReadHeader(buffer.AsSpan(position));
            var max = _limits.MaxPayload(channel);
            if (max == 0)
            {
                Close(TransportError.InvalidReceive, $"Frame on unknown channel {channel}.", notify: true, flush: false);
                return -1;
            }

            if (length <= 0 || length > max)
            {
                Close(TransportError.InvalidReceive, $"Frame length {length} outside 1 to {max} on channel {channel}.", notify: true, flush: false);
                return -1;
            }

            if (used - position - TcpFrame.HeaderSize < length)
            {
                break;
            }

            deliver(this, new ArraySegment<byte>(buffer, position + TcpFrame.HeaderSize, length), channel);
            position += TcpFrame.HeaderSize + length;
            if (IsClosed || LocallyClosed)
            {
                return -1;
            }
        }

        return position;
    }

    /// <summary>Any thread: starts a zero-byte receive, which completes once the socket has data, an end or an error.</summary>
    [SuppressMessage("Reliability", "CA2012", Justification = "The awaiter is kept so that its result is taken exactly once, by OnReadable, without a task per wait.")]
    private void WaitReadable()
    {
        ConfiguredValueTaskAwaitable<int>.ConfiguredValueTaskAwaiter awaiter;
        try
        {
            awaiter = _socket.ReceiveAsync(Memory<byte>.Empty, SocketFlags.None).ConfigureAwait(false).GetAwaiter();
        }
        catch (ObjectDisposedException)
        {
            return;
        }
        catch (SocketException)
        {
            // The read that follows finds the error.
            _io!.SignalReadable(this);
            return;
        }

        _readiness = awaiter;
        if (awaiter.IsCompleted)
        {
            OnReadable();
        }
        else
        {
            awaiter.UnsafeOnCompleted(_onReadable!);
        }
    }

    private void OnReadable()
    {
        try
        {
            _readiness.GetResult();
        }
        catch (Exception)
        {
            // A reset or our own close: the read that follows finds out which.
        }

        _io!.SignalReadable(this);
    }

    private async Task SendRestAsync(byte[] buffer, int start, int end)
    {
        try
        {
            while (start < end)
            {
                var sent = await _socket.SendAsync(buffer.AsMemory(start, end - start), SocketFlags.None, _cancel.Token).ConfigureAwait(false);
                start += sent;
                Interlocked.Add(ref _queuedBytes, -sent);
            }
        }
        catch (Exception)
        {
            Close(null, "", notify: true, flush: false);
            return;
        }

        _io!.SignalSendDone(this);
    }

    /// <summary>A closing connection writes what is still queued for it, within the linger time, then lets go of its socket.</summary>
    private async Task FlushDirectAndDisposeAsync()
    {
        var (output, count) = (_output, _outputCount);
        _cancel.CancelAfter(_limits.CloseLinger);
        try
        {
            if (_sendTask is { } sending)
            {
                await sending.ConfigureAwait(false);
            }

            var start = 0;
            while (start < count)
            {
                start += await _socket.SendAsync(output.AsMemory(start, count - start), SocketFlags.None, _cancel.Token).ConfigureAwait(false);
            }
        }
        catch (Exception)
        {
            // Gone or too slow: what is left is lost with it.
        }

        DisposeSocket();
    }
}
