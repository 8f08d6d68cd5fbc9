namespace Tarn.Engine;

/// <summary>Starts HTTP requests for a world and hands their answers back on its main thread.</summary>
public sealed class HttpRequests
{
    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();
    private readonly World _world;
    private readonly IHttpBackend _backend;
    private readonly CancellationTokenSource _shutdown = new();

    internal HttpRequests(World world, IHttpBackend backend)
    {
        _world = world;
        _backend = backend;
    }

    public WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest(url);
        _ = RunAsync(request, headers ?? NoHeaders);
        return request;
    }

    internal void Shutdown() => _shutdown.Cancel();

    private async Task RunAsync(WebRequest request, IReadOnlyDictionary<string, string> headers)
    {
        HttpResult result;
        try
        {
            result = await _backend.GetAsync(request.Url, headers, _shutdown.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            result = new HttpResult(false, 0, [], ex.Message);
        }

        _world.Post(() => request.Complete(result));
    }
}
