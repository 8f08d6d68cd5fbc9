/*
 * Configures and starts the web application, maps its endpoints and answers most of them itself;
 * token requests and account pages go to their own classes. StartAsync builds the host, maps the
 * routes and only then listens, so a request can arrive before Attach has set the room loop.
 * Handlers that need the loop read that shared field once and answer 503 while it is null, whereas
 * the public address, news and token routes work without it. News files are read from disk on each
 * request, up to a size limit. DisposeAsync stops the web application and leaves the room loop
 * alone.
 */
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The relay's HTTP side: the room list of a lobby as the compressed list text, the relay's
/// public address, the operator's news text, the account pages and a health check. It starts
/// before the room loop (so that the loop's room records can name its port) and serves the
/// room list once <see cref="Attach"/> has handed it the loop.
/// </summary>
internal sealed class RelayWebHost : IAsyncDisposable
{
    public const string ListPath = "/api/compressed/servers";
    public const string ServerPath = "/Tarn/server";
    public const string NewsPath = "/Tarn/news";
    public const string NewsPicturePath = "/Tarn/news/picture";
    public const string HealthPath = "/healthz";
    public const string MetricsPath = "/metrics";

    // A store that takes longer than this to find one account is as good as down.
    private static readonly TimeSpan StoreAnswerTimeout = TimeSpan.FromSeconds(3);

    private const string PlainText = "text/plain; charset=utf-8";

    // The compressed text of each published list, kept while the loop's snapshot holds that list.
    private readonly ConditionalWeakTable<Room[], string> _compressed = [];
    private readonly WebApplication _app;
    private readonly RelaySettings _settings;
    private readonly string _publicAddress;
    private readonly ILogger _logger;
    private readonly IAccountStore _accounts;
    /// <summary>
    /// Null until Attach. It is written and read with Volatile because requests run on other
    /// threads, and each handler copies it to a local so that its check and its use see the same
    /// value.
    /// </summary>
    private RelayServer? _server;

    private RelayWebHost(WebApplication app, RelaySettings settings, string publicAddress, IAccountStore accounts, ILogger logger)
    {
        _accounts = accounts;
        _app = app;
        _settings = settings;
        _publicAddress = publicAddress;
        _logger = logger;
    }

    /// <summary>The HTTP port it listens on.</summary>
    public int Port { get; private set; }

    /// <exception cref="RelaySettingsException">The address and port cannot be had.</exception>
    public static async Task<RelayWebHost> StartAsync(RelaySettings settings, string publicAddress, IAccountStore accounts, ICredentialChecker checker, ILoggerFactory loggerFactory, TimeProvider time)
    {
        WebApplicationBuilder builder = KestrelApp.CreateBuilder(
            settings.ListenAddress,
            settings.HttpPort,
            loggerFactory,
            maxRequestBodyBytes: 16 * 1024,
            TimeSpan.FromSeconds(settings.Web.RequestHeadersTimeoutSeconds),
            settings.Web.MaxConnectionsPerAddress);

        // The keys of the form tokens live in memory for as long as the process.
        builder.Services.AddDataProtection();
        // With the repository set here, the framework does not pick a key folder of its own. The
        // null encryptor leaves the key XML unencrypted, and that XML is held only in the
        // repository's list.
        builder.Services.Configure<KeyManagementOptions>(options =>
        {
            options.XmlRepository = new MemoryXmlRepository();
            options.XmlEncryptor = new NullXmlEncryptor();
        });
        builder.Services.AddAntiforgery(options =>
        {
            // The cookie's path limits it to the account pages, the one place where forms are
            // served and posted.
            options.Cookie.Name = "tarn-form";
            options.Cookie.Path = AccountPages.Path;
            options.Cookie.SameSite = SameSiteMode.Strict;
            options.Cookie.HttpOnly = true;
            options.FormFieldName = "form-token";
            // HtmlPage sends X-Frame-Options itself, so the antiforgery service must not add its
            // own value.
            options.SuppressXFrameOptionsHeader = true;
        });

        WebApplication app = builder.Build();
        ILogger logger = loggerFactory.CreateLogger<RelayWebHost>();
        // Created before the routes because they bind to its instance methods; its Port stays 0
        // until the server has started.
        var host = new RelayWebHost(app, settings, publicAddress, accounts, logger);
        app.MapGet(ListPath, host.ListAsync);
        app.MapGet(ServerPath, context => WriteTextAsync(context, StatusCodes.Status200OK, host._publicAddress));
        app.MapGet(NewsPath, host.NewsAsync);
        app.MapGet(NewsPicturePath, host.NewsPictureAsync);
        app.MapMethods(HealthPath, ["GET", "HEAD"], host.HealthAsync);
        app.MapGet(MetricsPath, host.MetricsAsync);
        app.MapPost(Tarn.Protocol.LoginToken.Path, new TokenEndpoint(checker, accounts, logger).PostAsync);
        if (settings.Web.AccountPages)
        {
            // One limiter serves all requests for the life of the app; one per request would start
            // every count at zero.
            var limiter = new RegistrationLimiter(settings.Web.RegistrationsPerAddress, TimeSpan.FromSeconds(settings.Web.RegistrationWindowSeconds), time);
            var pages = new AccountPages(accounts, settings.Web, limiter, app.Services.GetRequiredService<IAntiforgery>(), logger);
            app.MapGet(AccountPages.Path, pages.GetAsync);
            app.MapPost(AccountPages.Path, pages.PostAsync);
        }

        // The port is known only after the start, since a configured 0 lets the system choose. If
        // the address is taken, the call disposes the app before it throws, so nothing is left to
        // release here.
        host.Port = await KestrelApp.StartAsync(app, "relay's web endpoints", settings.ListenAddress, settings.HttpPort).ConfigureAwait(false);
        WebLog.Listening(logger, settings.ListenAddress, host.Port);
        return host;
    }

    /// <summary>Hands over the room loop whose lists are served.</summary>
    public void Attach(RelayServer server) => Volatile.Write(ref _server, server);

    public async ValueTask DisposeAsync()
    {
        // Stopping first gives requests under way up to KestrelApp.ShutdownTimeout to finish
        // before the services they use are disposed.
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private Task ListAsync(HttpContext context)
    {
        if (!RequestValues.TryLobbyName(context.Request, out string lobby))
        {
            return WriteTextAsync(context, StatusCodes.Status400BadRequest, "lobbyName must be one name of at most 256 characters without control characters.");
        }

        if (Volatile.Read(ref _server) is not { } server)
        {
            return WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "The relay is starting.");
        }

        // The cache goes by the array's identity, not its contents: requests that get the same
        // array share one compressed string, and a new array gets a new one. A published array
        // must therefore not be changed in place, or the old text would go on being served. A list
        // that is not an array is compressed on each request.
        IReadOnlyList<Room> rooms = server.GetPublicRooms(lobby);
        string text = rooms is Room[] published
            ? _compressed.GetValue(published, list => RoomListText.ToCompressedText(list))
            : RoomListText.ToCompressedText(rooms);
        return WriteTextAsync(context, StatusCodes.Status200OK, text);
    }

    private async Task NewsAsync(HttpContext context)
    {
        string? path = NewsFilePath();
        // Stays empty when no file is set, found or readable, so the client gets 200 with an empty
        // body rather than an error.
        byte[] news = [];
        if (path is not null)
        {
            try
            {
                news = await ReadCappedAsync(path, _settings.Web.MaxNewsBytes, context.RequestAborted).ConfigureAwait(false);
            }
            catch (Exception error) when (error is FileNotFoundException or DirectoryNotFoundException)
            {
                // Having no news file is normal and is not logged. This case must come before the
                // next one, because both exceptions derive from IOException.
                news = [];
            }
            catch (Exception error) when (error is IOException or UnauthorizedAccessException)
            {
                WebLog.NewsUnreadable(_logger, path, error.Message);
            }
        }

        context.Response.ContentType = PlainText;
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = news.Length;
        await context.Response.Body.WriteAsync(news, context.RequestAborted).ConfigureAwait(false);
    }

    private async Task NewsPictureAsync(HttpContext context)
    {
        // A relative name is resolved against the data directory: news/a.png under /srv/tarn
        // becomes /srv/tarn/news/a.png. The inner call is needed because the base path has to be
        // absolute.
        string? path = _settings.Web.NewsPictureFile is { Length: > 0 } file && _settings.DataDirectory is { Length: > 0 } folder
            ? Path.GetFullPath(file, Path.GetFullPath(folder))
            : null;
        byte[]? picture = null;
        try
        {
            // A picture over the limit is not sent at all, while news text is cut at its limit:
            // part of a text can still be read. Exists is tested first because Length throws for a
            // missing file.
            if (path is not null && new FileInfo(path) is { Exists: true } info && info.Length <= _settings.Web.MaxNewsPictureBytes)
            {
                picture = await ReadCappedAsync(path, _settings.Web.MaxNewsPictureBytes, context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (Exception error) when (error is IOException or UnauthorizedAccessException)
        {
            WebLog.NewsUnreadable(_logger, path ?? string.Empty, error.Message);
        }

        if (picture is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // The type follows the file name, not the content: .jpg and .jpeg in any case give
        // image/jpeg, any other name image/png. The path cannot be null here, since a picture was
        // read from it.
        context.Response.ContentType = path!.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) ? "image/jpeg" : "image/png";
        context.Response.Headers.CacheControl = "no-cache";
        context.Response.ContentLength = picture.Length;
        await context.Response.Body.WriteAsync(picture, context.RequestAborted).ConfigureAwait(false);
    }

    /// <summary>"ok" only while the room loop takes connections and the account store answers.</summary>
    private async Task HealthAsync(HttpContext context)
    {
        if (Volatile.Read(ref _server) is not { } server)
        {
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "starting").ConfigureAwait(false);
            return;
        }

        if (!server.IsAccepting)
        {
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "not accepting connections").ConfigureAwait(false);
            return;
        }

        // Find is synchronous, so it runs on a pool thread and the wait for it is bounded. A
        // timeout or a store error ends in the 503 below; only a cancellation after the client
        // itself has gone passes through the filter, so it is not logged as a store failure.
        try
        {
            // Any name will do: the question is whether the store answers, not what.
            await Task.Run(() => _accounts.Find("healthz"), context.RequestAborted).WaitAsync(StoreAnswerTimeout, context.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception error) when (error is not OperationCanceledException || !context.RequestAborted.IsCancellationRequested)
        {
            WebLog.StoreUnhealthy(_logger, error.GetType().Name);
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "the account store does not answer").ConfigureAwait(false);
            return;
        }

        await WriteTextAsync(context, StatusCodes.Status200OK, "ok").ConfigureAwait(false);
    }

    private async Task MetricsAsync(HttpContext context)
    {
        if (Volatile.Read(ref _server) is not { } server)
        {
            await WriteTextAsync(context, StatusCodes.Status503ServiceUnavailable, "The relay is starting.").ConfigureAwait(false);
            return;
        }

        // Names the Prometheus text format, and must be set before the export starts writing to
        // the body.
        context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
        await server.Metrics.Registry.CollectAndExportAsTextAsync(context.Response.Body, context.RequestAborted).ConfigureAwait(false);
    }

    private string? NewsFilePath() =>
        _settings.Web.NewsFile is { Length: > 0 } file && _settings.DataDirectory is { Length: > 0 } folder
            ? Path.GetFullPath(file, Path.GetFullPath(folder))
            : null;

    private static async Task<byte[]> ReadCappedAsync(string path, int maxBytes, CancellationToken cancellation)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, useAsync: true);
        await using (stream.ConfigureAwait(false))
        {
            // Sized to the smaller of limit and file: with a limit of 1000, a file of 5000 bytes
            // yields its first 1000 and one of 300 yields all 300.
            var buffer = new byte[(int)Math.Min(maxBytes, Math.Max(0, stream.Length))];
            int total = 0;
            int read;
            // One read may return fewer bytes than asked for, so it repeats until the buffer is
            // full or a read returns 0 at the end of the file.
            while (total < buffer.Length && (read = await stream.ReadAsync(buffer.AsMemory(total), cancellation).ConfigureAwait(false)) > 0)
            {
                total += read;
            }

            // A file that shrank after its length was taken leaves the buffer part empty; trimming
            // keeps zero bytes out of the response and its Content-Length right.
            return total == buffer.Length ? buffer : buffer[..total];
        }
    }

    private static Task WriteTextAsync(HttpContext context, int status, string text)
    {
        // Encoded first because Content-Length counts bytes, not characters: é is one character
        // but two bytes.
        byte[] body = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = PlainText;
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
