using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>
/// The bare web server under the relay's and the balancer's endpoints: Kestrel on one address and
/// port, routing, and the caller's logger factory; no configuration files, environment variables
/// or other defaults of a web project reach it.
/// </summary>
internal static class KestrelApp
{
    public static readonly TimeSpan ShutdownTimeout = TimeSpan.FromSeconds(1);

    /// <summary>How long a client may take to send a request's headers unless the caller says otherwise.</summary>
    public static readonly TimeSpan DefaultRequestHeadersTimeout = TimeSpan.FromSeconds(5);

    /// <summary>Connections one client address may hold at once unless the caller says otherwise.</summary>
    public const int DefaultMaxConnectionsPerAddress = 64;

    /// <summary>Connections the server holds at once, from every address together.</summary>
    public const int MaxConnections = 4096;

    /// <param name="requestHeadersTimeout">A connection whose request's headers have not all come by then is closed.</param>
    /// <param name="maxConnectionsPerAddress">Connections one client address (an IPv6 /64) may hold at once; more are closed as they come. 0: no cap.</param>
    public static WebApplicationBuilder CreateBuilder(string listenAddress, int port, ILoggerFactory loggerFactory, long maxRequestBodyBytes,
        TimeSpan? requestHeadersTimeout = null, int maxConnectionsPerAddress = DefaultMaxConnectionsPerAddress)
    {
        if (!IPAddress.TryParse(listenAddress, out IPAddress? address))
        {
            throw new RelaySettingsException($"listenAddress must be an IP address, not '{listenAddress}'.");
        }

        WebApplicationBuilder builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Tarn.Relay" });
        builder.Services.AddSingleton<ILoggerFactory>(new QuietFrameworkLoggerFactory(loggerFactory));
        builder.Services.AddRoutingCore();
        builder.Services.AddSingleton<IHostLifetime, ProgramOwnedLifetime>();

        // Requests here are short: a stop waits for the ones under way at most this long.
        builder.Services.Configure<HostOptions>(options => options.ShutdownTimeout = ShutdownTimeout);
        builder.WebHost.UseKestrelCore().ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = maxRequestBodyBytes;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestLineSize = 8 * 1024;
            kestrel.Limits.MaxConcurrentConnections = MaxConnections;
            kestrel.Limits.RequestHeadersTimeout = requestHeadersTimeout ?? DefaultRequestHeadersTimeout;
            kestrel.Listen(address, port, listen =>
            {
                if (maxConnectionsPerAddress > 0)
                {
                    listen.Use(new AddressConnectionCap(maxConnectionsPerAddress).Wrap);
                }
            });
        });
        return builder;
    }

    /// <summary>Starts the app; returns the port it listens on (the free one when it asked for 0).</summary>
    /// <exception cref="RelaySettingsException">The address and port cannot be had.</exception>
    public static async Task<int> StartAsync(WebApplication app, string what, string listenAddress, int port)
    {
        try
        {
            await app.StartAsync().ConfigureAwait(false);
        }
        catch (IOException error)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new RelaySettingsException($"The {what} cannot listen on {listenAddress} port {port}: {error.Message}");
        }

        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(bound.Replace("[::]", "[::1]", StringComparison.Ordinal).Replace("0.0.0.0", "127.0.0.1", StringComparison.Ordinal)).Port;
    }
}
