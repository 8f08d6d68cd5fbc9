namespace Tarn.Engine;

/// <summary>Performs HTTP requests off the main thread: GETs, and the odd POST.</summary>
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

    /// <summary>
    /// A POST of <paramref name="body"/> as <paramref name="contentType"/>; its answer's body may be
    /// at most <paramref name="maxBodyBytes"/> long. It follows no redirect, so the body goes to the
    /// address given and nowhere else. A backend that cannot post fails it.
    /// </summary>
    Task<HttpResult> PostAsync(string url, byte[] body, string contentType, int maxBodyBytes, CancellationToken cancellation) =>
        Task.FromResult(new HttpResult(false, 0, [], "This backend does not post"));
}
