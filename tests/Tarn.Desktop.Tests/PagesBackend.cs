using Tarn.Engine;

namespace Tarn.Desktop.Tests;

/// <summary>An HTTP backend that answers every request from the embedded relay's pages, in-process; a restarted relay brings new pages.</summary>
public sealed class PagesBackend(EmbeddedRelayPages pages) : IHttpBackend
{
    public EmbeddedRelayPages Pages { get; set; } = pages;

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        var (status, body) = Pages.Answer(new Uri(url));
        return Task.FromResult(new HttpResult(status == 200, status, body, status == 200 ? string.Empty : "Not found"));
    }
}
