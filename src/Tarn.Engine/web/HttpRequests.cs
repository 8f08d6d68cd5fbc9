namespace Tarn.Engine;

/// <summary>
/// Starts HTTP requests for a world and hands their answers back on its main thread, at the start of
/// a frame. Requests still running when the world shuts down are cancelled and complete as failed.
/// Called from the world's thread only.
/// </summary>
public sealed class HttpRequests
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    private readonly World _world;
    private readonly IHttpBackend _backend;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly HashSet<WebRequest> _pending = [];

    internal HttpRequests(World world, IHttpBackend backend)
    {
        _world = world;
        _backend = backend;
    }

    /// <summary>How many requests are waiting for an answer.</summary>
    public int PendingCount => _pending.Count;

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null) => Get(url, headers, maxBodyBytes: null);

    /// <summary>A GET whose answer fails once its body passes <paramref name="maxBodyBytes"/> (when given), read no further than that where the backend can.</summary>
    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers, int? maxBodyBytes)
    {
        var request = new WebRequest(url);
        if (_shutdown.IsCancellationRequested)
        {
            request.Complete(new HttpResult(false, 0, [], "The world has shut down"));
            return request;
        }

        _pending.Add(request);
        // Copied so that later changes by the caller do not reach a request already sent.
        var sent = headers is null ? NoHeaders : new Dictionary<string, string>(headers);
        _ = RunAsync(request, sent, maxBodyBytes);
        return request;
    }

    /// <summary>A POST of the body as the content type; it follows no redirect, and its answer fails past <paramref name="maxBodyBytes"/>.</summary>
    public WebRequest Post(string url, byte[] body, string contentType, int maxBodyBytes = 64 * 1024)
    {
        var request = new WebRequest(url);
        if (_shutdown.IsCancellationRequested)
        {
            request.Complete(new HttpResult(false, 0, [], "The world has shut down"));
            return request;
        }

        _pending.Add(request);
        _ = RunAsync(request, () => _backend.PostAsync(url, body.ToArray(), contentType, maxBodyBytes, _shutdown.Token));
        return request;
    }

    internal void Shutdown()
    {
        _shutdown.Cancel();
        foreach (var request in _pending)
        {
            request.Complete(new HttpResult(false, 0, [], "The request was cancelled"));
        }

        _pending.Clear();
    }

    private Task RunAsync(WebRequest request, IReadOnlyDictionary<string, string> headers, int? maxBodyBytes) =>
        RunAsync(request, () => maxBodyBytes is { } cap
            ? _backend.GetAsync(request.Url, headers, cap, _shutdown.Token)
            : _backend.GetAsync(request.Url, headers, _shutdown.Token));

    private async Task RunAsync(WebRequest request, Func<Task<HttpResult>> send)
    {
        HttpResult result;
        try
        {
            result = await send().ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            result = new HttpResult(false, 0, [], ex.Message);
        }

        _world.Post(() =>
        {
            if (_pending.Remove(request))
            {
                request.Complete(result);
            }
        });
    }
}
