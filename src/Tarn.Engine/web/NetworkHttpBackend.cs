using System.Net.Http;

namespace Tarn.Engine;

/// <summary>HTTP over the network with the base library's client.</summary>
public sealed class NetworkHttpBackend : IHttpBackend, IDisposable
{
    /// <summary>Bodies larger than this are refused unless the constructor says otherwise, so a hostile server cannot fill memory.</summary>
    public const int MaxBodyBytes = 16 * 1024 * 1024;

    private readonly HttpClient _client;

    // Posts carry secrets: they go to the address given, never on to where a redirect points.
    private readonly HttpClient _postClient;
    private readonly TimeSpan _timeout;
    private readonly int _maxBodyBytes;

    /// <param name="timeout">Longest time a whole request may take, body included; 20 seconds when null.</param>
    /// <param name="maxBodyBytes">Largest body accepted; a larger answer is an error.</param>
    public NetworkHttpBackend(TimeSpan? timeout = null, int maxBodyBytes = MaxBodyBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBodyBytes);
        _timeout = timeout ?? TimeSpan.FromSeconds(20);
        _maxBodyBytes = maxBodyBytes;
        // The client's own timeout covers only the headers; the linked token below covers the body too.
        _client = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
        _postClient = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation) =>
        GetAsync(url, headers, _maxBodyBytes, cancellation);

    /// <summary>A GET that stops reading, and fails, once the body passes the smaller of this request's cap and the backend's.</summary>
    public async Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, int maxBodyBytes, CancellationToken cancellation)
    {
        var cap = Math.Clamp(maxBodyBytes, 0, _maxBodyBytes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failure(0, "Not an http or https address");
        }

        using var message = new HttpRequestMessage(HttpMethod.Get, uri);
        foreach (var (name, value) in headers)
        {
            if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0 || !message.Headers.TryAddWithoutValidation(name, value))
            {
                return Failure(0, $"The request header '{name}' is not valid");
            }
        }

        return await SendAsync(_client, message, cap, cancellation).ConfigureAwait(false);
    }

    /// <summary>A POST that follows no redirect; its answer is capped as a GET's is.</summary>
    public async Task<HttpResult> PostAsync(string url, byte[] body, string contentType, int maxBodyBytes, CancellationToken cancellation)
    {
        var cap = Math.Clamp(maxBodyBytes, 0, _maxBodyBytes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            return Failure(0, "Not an http or https address");
        }

        using var message = new HttpRequestMessage(HttpMethod.Post, uri) { Content = new ByteArrayContent(body) };
        message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        return await SendAsync(_postClient, message, cap, cancellation).ConfigureAwait(false);
    }

    private async Task<HttpResult> SendAsync(HttpClient client, HttpRequestMessage message, int cap, CancellationToken cancellation)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        deadline.CancelAfter(_timeout);
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                return Failure(status, $"HTTP/1.1 {status} {response.ReasonPhrase}".TrimEnd());
            }

            if (response.Content.Headers.ContentLength > cap)
            {
                return HttpResult.TooLarge(status, cap);
            }

            var body = await ReadCappedAsync(response.Content, cap, deadline.Token).ConfigureAwait(false);
            return body is null ? HttpResult.TooLarge(status, cap) : new HttpResult(true, status, body, string.Empty);
        }
        catch (OperationCanceledException) when (cancellation.IsCancellationRequested)
        {
            return Failure(0, "The request was cancelled");
        }
        catch (OperationCanceledException)
        {
            return Failure(0, $"The request timed out after {_timeout.TotalSeconds:0.#} seconds");
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException)
        {
            return Failure(0, ex.Message);
        }
    }

    public void Dispose()
    {
        _client.Dispose();
        _postClient.Dispose();
    }

    private static HttpResult Failure(int status, string error) => new(false, status, [], error);

    /// <summary>The whole body, or null when it is longer than the cap.</summary>
    private static async Task<byte[]?> ReadCappedAsync(HttpContent content, int cap, CancellationToken cancellation)
    {
        var stream = await content.ReadAsStreamAsync(cancellation).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            using var body = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int read;
            while ((read = await stream.ReadAsync(buffer, cancellation).ConfigureAwait(false)) > 0)
            {
                if (body.Length + read > cap)
                {
                    return null;
                }

                body.Write(buffer, 0, read);
            }

            return body.ToArray();
        }
    }
}
