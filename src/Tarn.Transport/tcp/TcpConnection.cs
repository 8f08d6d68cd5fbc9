using System.Buffers;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;

namespace Tarn.Net;

/// <summary>
/// One TCP connection, on either side. A client's, and a server's over TLS, has a reader task that
/// turns frames into queued events and a writer task that drains the send queue, both on pool
/// threads; the owner's thread only queues sends and reads events. A server's plain connection is
/// read and written by the polling thread itself (see the other part of this class). The flags
/// marked "polling thread" are touched by nothing else.
/// </summary>
internal sealed partial class TcpConnection
{
    // Frames are coalesced into one write of up to this many bytes.
    private const int WriteBatchSize = 64 * 1024;

    private readonly ConcurrentQueue<TcpEvent> _events;
    private readonly Action? _wake;
    private readonly TcpConnectionLimits _limits;
    private readonly ConcurrentQueue<(byte[] Buffer, int Count)> _sendQueue = new();
    private readonly SemaphoreSlim _sendSignal = new(0);
    private readonly CancellationTokenSource _cancel = new();
    private readonly Action<TcpConnection>? _onClosed;
    private readonly Socket _socket;
    private volatile Stream? _stream;
    private long _queuedBytes;
    private int _closed;
    private int _disposed;

    public TcpConnection(int id, Socket socket, ConcurrentQueue<TcpEvent> events, TcpConnectionLimits limits, Action<TcpConnection>? onClosed, Action? wake = null, TcpServerIo? io = null)
    {
        Id = id;
        _socket = socket;
        _events = events;
        _limits = limits;
        _onClosed = onClosed;
        _wake = wake;
        _io = io;
        _direct = io is not null && limits.ServerCertificate is null;
        _onReadable = _direct ? OnReadable : null;
    }

    public int Id { get; }

    /// <summary>The remote IP address as text, known once the socket is connected.</summary>
    public string Address { get; private set; } = "";

    public bool IsClosed => Volatile.Read(ref _closed) != 0;

    /// <summary>The polling thread: the connected callback was raised.</summary>
    public bool ConnectDelivered { get; set; }

    /// <summary>The polling thread: the disconnected callback was raised; later events are dropped.</summary>
    public bool DisconnectDelivered { get; set; }

    /// <summary>The polling thread: this side asked to close; data still queued for it is dropped.</summary>
    public bool LocallyClosed { get; set; }

    /// <summary>Accepted socket: TLS handshake when the server has a certificate, then the loops.</summary>
    public async Task RunAcceptedAsync()
    {
        try
        {
            _socket.NoDelay = _limits.NoDelay;
            Address = AddressText(_socket.RemoteEndPoint);
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (_limits.ServerCertificate is { } certificate)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                stream = tls;
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
                timeout.CancelAfter(_limits.HandshakeTimeout);
                await tls.AuthenticateAsServerAsync(
                    new SslServerAuthenticationOptions { ServerCertificate = certificate, ClientCertificateRequired = false },
                    timeout.Token).ConfigureAwait(false);
            }

            _stream = stream;
        }
        catch (Exception)
        {
            // A peer that fails the handshake never was a connection: nothing is reported.
            Close(null, "", notify: false, flush: false);
            return;
        }

        if (_direct)
        {
            if (IsClosed)
            {
                DisposeSocket();
                return;
            }

            StartDirect();
            return;
        }

        StartLoops();
    }

    /// <summary>Client side: resolve, connect with a timeout, TLS when asked, then the loops.</summary>
    public async Task RunConnectingAsync(string host, int port, TimeSpan connectTimeout)
    {
        TransportError kind;
        string reason;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
            timeout.CancelAfter(connectTimeout);
            await _socket.ConnectAsync(host, port, timeout.Token).ConfigureAwait(false);
            _socket.NoDelay = _limits.NoDelay;
            Address = AddressText(_socket.RemoteEndPoint);
            Stream stream = new NetworkStream(_socket, ownsSocket: false);
            if (_limits.ClientUsesTls)
            {
                var tls = new SslStream(stream, leaveInnerStreamOpen: false, _limits.CertificateValidation);
                stream = tls;
                timeout.CancelAfter(_limits.HandshakeTimeout);
                await tls.AuthenticateAsClientAsync(
                    new SslClientAuthenticationOptions { TargetHost = _limits.TlsTargetHost ?? host },
                    timeout.Token).ConfigureAwait(false);
            }

            _stream = stream;
            StartLoops();
            return;
        }
        catch (OperationCanceledException)
        {
            (kind, reason) = (TransportError.Timeout, $"Connecting to {host}:{port} timed out.");
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.HostNotFound or SocketError.NoData or SocketError.TryAgain)
        {
            (kind, reason) = (TransportError.DnsResolve, $"Could not resolve {host}: {e.Message}");
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.TimedOut)
        {
            (kind, reason) = (TransportError.Timeout, $"Connecting to {host}:{port} timed out.");
        }
        catch (SocketException e)
        {
            (kind, reason) = (TransportError.Refused, $"Could not connect to {host}:{port}: {e.Message}");
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
        {
            (kind, reason) = (TransportError.Refused, $"TLS handshake with {host}:{port} failed: {e.Message}");
        }
        catch (Exception e)
        {
            (kind, reason) = (TransportError.Unexpected, e.Message);
        }

        Close(kind, reason, notify: true, flush: false);
    }

    /// <summary>
    /// Queues one frame. False when the queue would pass the byte cap; the caller then drops the
    /// connection. Sends to a closed connection are dropped quietly.
    /// </summary>
    public bool Send(ReadOnlySpan<byte> payload, int channel)
    {
        if (IsClosed)
        {
            return true;
        }

        var size = TcpFrame.HeaderSize + payload.Length;
        if (Interlocked.Add(ref _queuedBytes, size) > _limits.MaxQueuedBytes)
        {
            Interlocked.Add(ref _queuedBytes, -size);
            return false;
        }

        if (_direct)
        {
            Append(payload, channel, size);
            return true;
        }

        var frame = ArrayPool<byte>.Shared.Rent(size);
        TcpFrame.WriteHeader(frame, payload.Length, channel);
        payload.CopyTo(frame.AsSpan(TcpFrame.HeaderSize));
        _sendQueue.Enqueue((frame, size));
        _sendSignal.Release();
        return true;
    }

    /// <summary>
    /// Closes once; later calls do nothing. With notify, queues the error (when there is one) and the
    /// disconnected event. With flush, what is queued is still written, within the linger time.
    /// </summary>
    public void Close(TransportError? error, string reason, bool notify, bool flush)
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0)
        {
            return;
        }

        if (notify)
        {
            if (error is { } kind)
            {
                _events.Enqueue(new TcpEvent(TcpEventKind.Error, this, Error: kind, Reason: reason));
                _wake?.Invoke();
            }

            _events.Enqueue(new TcpEvent(TcpEventKind.Disconnected, this));
            _wake?.Invoke();
        }

        _onClosed?.Invoke(this);
        if (_direct)
        {
            if (flush)
            {
                _ = FlushDirectAndDisposeAsync();
            }
            else
            {
                _cancel.Cancel();
                DisposeSocket();
            }

            return;
        }

        if (flush && _stream is not null)
        {
            _cancel.CancelAfter(_limits.CloseLinger);
            _sendSignal.Release();
        }
        else
        {
            _cancel.Cancel();
            DisposeSocket();
        }
    }

    private static string AddressText(EndPoint? endPoint)
    {
        if (endPoint is not IPEndPoint ip)
        {
            return "";
        }

        var address = ip.Address.IsIPv4MappedToIPv6 ? ip.Address.MapToIPv4() : ip.Address;
        return address.ToString();
    }

    private void StartLoops()
    {
        if (IsClosed)
        {
            DisposeSocket();
            return;
        }

        _events.Enqueue(new TcpEvent(TcpEventKind.Connected, this));
        _wake?.Invoke();
        _ = ReadLoopAsync(_stream!);
        _ = WriteLoopAsync(_stream!);
    }

    private async Task ReadLoopAsync(Stream stream)
    {
        var header = new byte[TcpFrame.HeaderSize];
        byte[]? buffer = null;
        var token = _cancel.Token;
        try
        {
            while (true)
            {
                await stream.ReadExactlyAsync(header, token).ConfigureAwait(false);
                var (length, channel) = TcpFrame.ReadHeader(header);
                var max = _limits.MaxPayload(channel);
                if (max == 0)
                {
                    Close(TransportError.InvalidReceive, $"Frame on unknown channel {channel}.", notify: true, flush: false);
                    return;
                }

                if (length <= 0 || length > max)
                {
                    Close(TransportError.InvalidReceive, $"Frame length {length} outside 1 to {max} on channel {channel}.", notify: true, flush: false);
                    return;
                }

                buffer = ArrayPool<byte>.Shared.Rent(length);
                await stream.ReadExactlyAsync(buffer.AsMemory(0, length), token).ConfigureAwait(false);
                if (IsClosed)
                {
                    break;
                }

                _events.Enqueue(new TcpEvent(TcpEventKind.Data, this, buffer, length, channel));
                _wake?.Invoke();
                buffer = null;
            }
        }
        catch (Exception)
        {
            // End of stream, a reset, or our own close: the peer is gone either way.
            Close(null, "", notify: true, flush: false);
        }

        if (buffer is not null)
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private async Task WriteLoopAsync(Stream stream)
    {
        var batch = ArrayPool<byte>.Shared.Rent(WriteBatchSize);
        var token = _cancel.Token;
        try
        {
            while (true)
            {
                await _sendSignal.WaitAsync(token).ConfigureAwait(false);
                var used = 0;
                while (_sendQueue.TryDequeue(out var frame))
                {
                    if (used > 0 && frame.Count > batch.Length - used)
                    {
                        await stream.WriteAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                        used = 0;
                    }

                    if (frame.Count >= batch.Length)
                    {
                        await stream.WriteAsync(frame.Buffer.AsMemory(0, frame.Count), token).ConfigureAwait(false);
                    }
                    else
                    {
                        frame.Buffer.AsSpan(0, frame.Count).CopyTo(batch.AsSpan(used));
                        used += frame.Count;
                    }

                    ArrayPool<byte>.Shared.Return(frame.Buffer);
                    Interlocked.Add(ref _queuedBytes, -frame.Count);
                }

                if (used > 0)
                {
                    await stream.WriteAsync(batch.AsMemory(0, used), token).ConfigureAwait(false);
                }

                if (IsClosed)
                {
                    break;
                }
            }
        }
        catch (Exception)
        {
            Close(null, "", notify: true, flush: false);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(batch);
            DisposeSocket();
        }
    }

    private void DisposeSocket()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
        {
            return;
        }

        try
        {
            if (_socket.Connected)
            {
                _socket.Shutdown(SocketShutdown.Both);
            }
        }
        catch (SocketException)
        {
        }
        catch (ObjectDisposedException)
        {
        }

        _stream?.Dispose();
        _socket.Dispose();
        while (_sendQueue.TryDequeue(out var frame))
        {
            ArrayPool<byte>.Shared.Return(frame.Buffer);
        }
    }
}
