namespace Tarn.Engine;

/// <summary>Performs HTTP GET requests off the main thread.</summary>
public interface IHttpBackend
{
    Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation);

    /// <summary>
    /// A GET whose body may be at most <paramref name="maxBodyBytes"/> long; a longer one is a
    /// failure. A backend that can stop reading early does; this one reads the body, then checks it.
    /// </summary>
    async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, int maxBodyBytes, CancellationToken cancellation)
    {
        var result = await GetAsync(url, headers, cancellation).ConfigureAwait(false);
        return result.Body.Length > maxBodyBytes ? HttpResult.TooLarge(result.StatusCode, maxBodyBytes) : result;
    }
}
