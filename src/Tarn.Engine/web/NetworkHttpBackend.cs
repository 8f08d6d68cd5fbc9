using System.Net.Http;

namespace Tarn.Engine;

/// <summary>HTTP over the network with the base library's client.</summary>
public sealed class NetworkHttpBackend : IHttpBackend, IDisposable
{
    /// <summary>Bodies larger than this are refused, so a hostile server cannot fill memory.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;

    public NetworkHttpBackend(TimeSpan? timeout = null)
    {
        _client = new HttpClient { Timeout = timeout ?? TimeSpan.FromSeconds(20) };
        _client.MaxResponseContentBufferSize = MaxBodyBytes;
    }

    public async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return new HttpResult(false, 0, [], $"Not an http or https address: {url}");
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in headers)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        try
        {
            using var response = await _client.SendAsync(message, cancellation).ConfigureAwait(false);
            var body = await response.Content.ReadAsByteArrayAsync(cancellation).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            return response.IsSuccessStatusCode
                ? new HttpResult(true, status, body, string.Empty)
                : new HttpResult(false, status, body, $"HTTP/1.1 {status} {response.ReasonPhrase}");
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException)
        {
            return new HttpResult(false, 0, [], ex.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
