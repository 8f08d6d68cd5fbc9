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

    public static WebApplicationBuilder CreateBuilder(string listenAddress, int port, ILoggerFactory loggerFactory, long maxRequestBodyBytes)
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
            kestrel.Limits.MaxConcurrentConnections = 4096;
            kestrel.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(10);
            kestrel.Listen(address, port);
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
