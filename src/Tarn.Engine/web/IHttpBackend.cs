namespace Tarn.Engine;

/// <summary>Performs HTTP GET requests off the main thread.</summary>
public interface IHttpBackend
{
    Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation);
}
