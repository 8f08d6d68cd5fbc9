using System.Net;

namespace Tarn.Desktop;

/// <summary>
/// Serves <see cref="EmbeddedRelayPages"/> over HTTP on loopback, so that another game on this
/// machine that uses this program's relay reads the same room lists.
/// </summary>
public sealed class EmbeddedRelayWeb : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly EmbeddedRelayPages _pages;
    private readonly Task _loop;

    private EmbeddedRelayWeb(EmbeddedRelayPages pages, int port)
    {
        _pages = pages;
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(ServeAsync);
    }

    /// <summary>Starts serving, or gives the reason it cannot (the port is taken, say).</summary>
    public static (EmbeddedRelayWeb? Web, string? Error) TryStart(EmbeddedRelayPages pages, int port)
    {
        try
        {
            return (new EmbeddedRelayWeb(pages, port), null);
        }
        catch (HttpListenerException ex)
        {
            return (null, ex.Message);
        }
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            try
            {
                var (status, body) = _pages.Answer(context.Request.Url ?? new Uri("http://127.0.0.1/"));
                context.Response.StatusCode = status;
                context.Response.ContentType = "text/plain; charset=utf-8";
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or IOException or ObjectDisposedException)
            {
                // The client went; the next request is served as usual.
            }
        }
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _loop.GetAwaiter().GetResult();
        }
        catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException)
        {
        }
    }
}
