/*
 * Runs the web server through which relays announce themselves and players find rooms or a relay.
 * StartAsync checks the settings, builds the server, maps the routes to the host's methods and
 * starts listening. Reports and departures pass ReadAuthenticatedAsync, which checks the secret
 * and reads the body, before they change the LoadBalancer; the room list and join requests need no
 * secret and read from that same balancer by region. Answers with a body go out through
 * WriteAsync, while an accepted report or departure is answered with a bare 204.
 */
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// The load balancer's HTTP side:
/// <list type="bullet">
/// <item>POST /api/relays: a relay's <see cref="RelayReport"/>, with "Authorization: Bearer SECRET";</item>
/// <item>DELETE /api/relays: a stopping relay's <see cref="RelayAddress"/>, with the same header;</item>
/// <item>GET /api/masterlist/: the JSON array of the rooms of the "x-Region" header's relays (0 or none: every region);</item>
/// <item>GET /api/join/: the <see cref="RelayAddress"/> a player of the "x-Region" region should connect to;</item>
/// <item>GET /healthz: "ok" and the number of live relays.</item>
/// </list>
/// The access-control headers that game clients send are accepted and ignored.
/// </summary>
public sealed class BalancerHost : IAsyncDisposable
{
    /// <summary>
    /// Shared by POST and DELETE: the HTTP method decides whether a relay reports or leaves.
    /// </summary>
    public const string ReportPath = "/api/relays";
    // Routing matches these with and without the trailing slash that the game sends.
    public const string MasterListPath = "/api/masterlist/";
    public const string JoinPath = "/api/join/";

    private readonly WebApplication _app;
    private readonly SharedSecret _secret;
    private readonly ILogger _logger;
    private readonly int _maxReportBytes;

    /// <summary>
    /// Private because a host made here has no routes and its Port is still 0; StartAsync completes
    /// both before handing it out.
    /// </summary>
    private BalancerHost(WebApplication app, LoadBalancer balancer, SharedSecret secret, int maxReportBytes, ILogger logger)
    {
        _app = app;
        Balancer = balancer;
        _secret = secret;
        _maxReportBytes = maxReportBytes;
        _logger = logger;
    }

    public LoadBalancer Balancer { get; }

    /// <summary>The port it listens on (the free one it was given when the settings asked for port 0).</summary>
    public int Port { get; private set; }

    /// <summary>Starts a balancer on the settings' listen address and balancer port.</summary>
    /// <exception cref="RelaySettingsException">No usable secret, or the address and port cannot be had.</exception>
    public static async Task<BalancerHost> StartAsync(RelaySettings settings, ILoggerFactory? loggerFactory = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(settings);
        loggerFactory ??= NullLoggerFactory.Instance;
        // Missing balancer settings are replaced by the defaults, which must then pass the same
        // checks as given ones.
        BalancerSettings options = settings.Balancer ?? new BalancerSettings();
        if (options.Secret.Length < RelaySettings.BalancerSecretMinLength)
        {
            throw new RelaySettingsException($"The balancer needs balancer.secret of at least {RelaySettings.BalancerSecretMinLength} characters (or {BalancerSettings.SecretVariable}); relays report with it.");
        }

        if (settings.Problems() is { Count: > 0 } problems)
        {
            throw new RelaySettingsException("The balancer settings cannot be run: " + string.Join(" ", problems));
        }

        // The body limit goes to the server as well as to the host, so it also holds for a body
        // whose length was not announced.
        WebApplicationBuilder builder = KestrelApp.CreateBuilder(settings.ListenAddress, options.Port, loggerFactory, options.MaxReportBytes);
        WebApplication app = builder.Build();
        var balancer = new LoadBalancer(TimeSpan.FromSeconds(options.RelayTimeoutSeconds), timeProvider);
        // Made before the routes are mapped, since the handlers are methods of this object.
        var host = new BalancerHost(app, balancer, new SharedSecret(options.Secret), options.MaxReportBytes, loggerFactory.CreateLogger<BalancerHost>());
        app.MapPost(ReportPath, host.ReportAsync);
        app.MapDelete(ReportPath, host.LeaveAsync);
        app.MapGet(MasterListPath, host.MasterListAsync);
        app.MapGet(JoinPath, host.JoinAsync);
        app.MapMethods("/healthz", ["GET", "HEAD"], context => WriteAsync(context, StatusCodes.Status200OK, "text/plain; charset=utf-8", $"ok, {balancer.Relays().Count} relays"));
        // Known only once the server listens: with port 0 in the settings, the system picks the
        // port at this point.
        host.Port = await KestrelApp.StartAsync(app, "balancer", settings.ListenAddress, options.Port).ConfigureAwait(false);
        BalancerLog.Listening(host._logger, settings.ListenAddress, host.Port, options.RelayTimeoutSeconds);
        return host;
    }

    /// <summary>
    /// Stops serving but keeps the server's resources, which DisposeAsync releases.
    /// </summary>
    public Task StopAsync() => _app.StopAsync();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>
    /// Takes a relay's first report and its later ones alike, and answers 204 to both.
    /// </summary>
    private async Task ReportAsync(HttpContext context)
    {
        // Null means the refusal has already been written, so nothing more may be sent.
        if (await ReadAuthenticatedAsync(context, BalancerJsonContext.Default.RelayReport).ConfigureAwait(false) is not { } report)
        {
            return;
        }

        // Checked before the balancer sees the report, so one with a problem changes nothing
        // there.
        if (LoadBalancer.Problem(report) is { } problem)
        {
            await WriteProblemAsync(context, StatusCodes.Status400BadRequest, problem).ConfigureAwait(false);
            return;
        }

        // Has to be asked before Report, which would make the relay known. It serves the log
        // alone: a relay is logged when it appears, not at each repeated report.
        bool known = Balancer.Relays().Any(status => status.Relay.address == report.Relay.address && status.Relay.port == report.Relay.port);
        Balancer.Report(report);
        if (!known)
        {
            BalancerLog.Registered(_logger, new LogText(report.Relay.address), report.Relay.port, report.Relay.serverRegion);
        }

        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private async Task LeaveAsync(HttpContext context)
    {
        if (await ReadAuthenticatedAsync(context, BalancerJsonContext.Default.RelayAddress).ConfigureAwait(false) is not { } relay)
        {
            return;
        }

        // A relay that is not listed also gets 204, so a repeated departure does no harm; just the
        // log line is left out.
        if (Balancer.Remove(relay))
        {
            BalancerLog.Left(_logger, new LogText(relay.address), relay.port);
        }

        context.Response.StatusCode = StatusCodes.Status204NoContent;
    }

    private Task MasterListAsync(HttpContext context) =>
        RequestValues.TryRegion(context.Request, out SkeinRegions region)
            ? WriteAsync(context, StatusCodes.Status200OK, "application/json; charset=utf-8", Balancer.MasterListJson(region))
            : WriteProblemAsync(context, StatusCodes.Status400BadRequest, "x-Region must be one region number from 0 to 6.");

    /// <summary>
    /// A bad region header is the caller's mistake and gives 400; a valid one for which the
    /// balancer has no relay gives 503.
    /// </summary>
    private Task JoinAsync(HttpContext context)
    {
        if (!RequestValues.TryRegion(context.Request, out SkeinRegions region))
        {
            return WriteProblemAsync(context, StatusCodes.Status400BadRequest, "x-Region must be one region number from 0 to 6.");
        }

        return Balancer.Join(region) is { } relay
            ? WriteAsync(context, StatusCodes.Status200OK, "application/json; charset=utf-8", JsonSerializer.Serialize(relay, BalancerJsonContext.Default.RelayAddress))
            : WriteProblemAsync(context, StatusCodes.Status503ServiceUnavailable, "No relay is running.");
    }

    /// <summary>The JSON body of a request that carries the secret; null when it was refused (the answer is written).</summary>
    private async Task<T?> ReadAuthenticatedAsync<T>(HttpContext context, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        where T : class
    {
        // The secret is checked before the body is read, so a refused caller's JSON is not parsed.
        // With no Authorization header, or with several, null is compared instead of picking one.
        if (!_secret.Matches(context.Request.Headers.Authorization.Count == 1 ? context.Request.Headers.Authorization[0] : null))
        {
            BalancerLog.Unauthorized(_logger, context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            context.Response.Headers.WWWAuthenticate = "Bearer";
            await WriteProblemAsync(context, StatusCodes.Status401Unauthorized, "The report does not carry the balancer's secret.").ConfigureAwait(false);
            return null;
        }

        // Refuses by the announced length without reading. A chunked body announces none; null
        // compared with the limit is false, so it passes here and is measured while it is read.
        if (context.Request.ContentLength > _maxReportBytes)
        {
            await WriteProblemAsync(context, StatusCodes.Status413PayloadTooLarge, $"A report holds at most {_maxReportBytes} bytes.").ConfigureAwait(false);
            return null;
        }

        try
        {
            // The JSON text null is valid but yields no record. Throwing sends it to the same 400
            // answer as broken JSON, and keeps the rule that a null result means an answer was
            // written.
            return await JsonSerializer.DeserializeAsync(context.Request.Body, type, context.RequestAborted).ConfigureAwait(false)
                ?? throw new JsonException("null");
        }
        catch (JsonException)
        {
            await WriteProblemAsync(context, StatusCodes.Status400BadRequest, "The body is not JSON of the expected record.").ConfigureAwait(false);
            return null;
        }
        catch (Microsoft.AspNetCore.Http.BadHttpRequestException error) when (error.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's limit was reached during reading, which gives the same answer as too
            // large an announced length. Bad requests with another status are not caught by this
            // filter.
            await WriteProblemAsync(context, StatusCodes.Status413PayloadTooLarge, $"A report holds at most {_maxReportBytes} bytes.").ConfigureAwait(false);
            return null;
        }
    }

    private static Task WriteProblemAsync(HttpContext context, int status, string text) => WriteAsync(context, status, "text/plain; charset=utf-8", text);

    private static Task WriteAsync(HttpContext context, int status, string contentType, string text)
    {
        // Encoded first because Content-Length counts bytes, not characters: "é" is one character
        // but two bytes in UTF-8.
        byte[] body = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength = body.Length;
        // Status and headers are set above because they can't be changed once the body starts. The
        // token ends the write when the client has gone.
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
