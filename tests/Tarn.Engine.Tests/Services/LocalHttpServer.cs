/*
 * Runs a real socket server inside a test, so that client code can be driven against chosen
 * answers. The constructor starts listening and launches an accept loop, which hands each
 * connection to its own unawaited task. That task reads one request head, records it, completes
 * the first-request signal, awaits the handler and writes its answer before closing. The loop and
 * the connection tasks share the stop token, which disposal cancels.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tarn.Engine.Tests.Services;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port. Each request's head is recorded, and the
/// handler's answer is written back on a connection that is then closed.
/// </summary>
public sealed class LocalHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<ReceivedRequest, Task<Answer>> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<ReceivedRequest> _received = new();
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting the first request does not run
    /// inside the connection task and hold up its answer.
    /// </summary>
    private readonly TaskCompletionSource _firstRequest = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public LocalHttpServer(Func<ReceivedRequest, Answer> handler)
        : this(request => Task.FromResult(handler(request)))
    {
    }

    /// <summary>
    /// The handler is stored before the accept loop starts, since a connection may need it at once.
    /// Listening starts here too, so the port is known when the constructor returns.
    /// </summary>
    public LocalHttpServer(Func<ReceivedRequest, Task<Answer>> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptAsync();
    }

    /// <summary>
    /// The listener asked for port 0, so the number the system picked can be read only after the
    /// start.
    /// </summary>
    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public IReadOnlyCollection<ReceivedRequest> Received => _received;

    /// <summary>Completes once the head of the first request has been read.</summary>
    public Task FirstRequest => _firstRequest.Task;

    /// <summary>Stops accepting; connections waiting in a handler are dropped.</summary>
    public CancellationToken Stopping => _stop.Token;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a handler that waits on purpose does not keep other connections from
            // being accepted.
            _ = ServeAsync(client);
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadHeadAsync(stream);
                if (request is null)
                {
                    return;
                }

                _received.Enqueue(request);
                // Every request gets here, so the Try form is needed: setting the result a second
                // time would otherwise throw.
                _firstRequest.TrySetResult();
                var answer = await _handler(request);
                var head = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\nConnection: close\r\n");
                // Without a length the client can find the end of the body only by the connection
                // closing.
                if (answer.SendLength)
                {
                    head.Append(System.Globalization.CultureInfo.InvariantCulture, $"Content-Length: {answer.Body.Length}\r\n");
                }

                head.Append("\r\n");
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), _stop.Token);
                await stream.WriteAsync(answer.Body, _stop.Token);
            }
            catch (Exception ex) when (ex is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server is stopping.
            }
        }
    }

    /// <summary>
    /// Gives null when the client closes before the blank line. Reading byte by byte stops exactly
    /// behind the head, so a request body stays unread; the loop also ends at 65,536 bytes.
    /// </summary>
    private async Task<ReceivedRequest?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new List<byte>();
        var one = new byte[1];
        while (head.Count < 64 * 1024)
        {
            if (await stream.ReadAsync(one, _stop.Token) == 0)
            {
                return null;
            }

            head.Add(one[0]);
            if (head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n')
            {
                break;
            }
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var requestLine = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return new ReceivedRequest(requestLine[0], requestLine[1], headers);
    }

    public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers);

    public sealed record Answer(int Status, string Reason, byte[] Body, bool SendLength = true)
    {
        public static Answer Ok(string text) => new(200, "OK", Encoding.UTF8.GetBytes(text));
    }
}
