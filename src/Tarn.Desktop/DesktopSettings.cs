/*
 * Holds the settings a run starts with and layers the command line over them. WithOverrides leaves
 * this object as it is and returns a new one, which startup then adjusts with the stored display
 * preferences. The result is not a deep copy: graphics and chat stay shared with the source, and
 * so do the endpoints unless a relay option calls for CopyEndpoints.
 */
namespace Tarn.Desktop;

/// <summary>The program's settings file: defaults here, the file's values over them, the command line over both.</summary>
public sealed class DesktopSettings
{
    public const string FileName = "settings.json";

    public WindowSettings Window { get; set; } = new();

    public EndpointSettings Endpoints { get; set; } = new();

    /// <summary>Whether the log keeps its debug lines (each remote call, each relay request refused); off by default.</summary>
    public bool DebugLog { get; set; }

    public GraphicsSettings Graphics { get; set; } = new();

    public ChatFileSettings Chat { get; set; } = new();

    /// <summary>The settings with the command line's choices applied.</summary>
    public DesktopSettings WithOverrides(CommandLineOptions options)
    {
        // Built afresh so that later writes to the result's window stay out of the source. Each
        // dimension falls back alone: 1280x720 with only a width of 1920 gives 1920x720.
        var window = new WindowSettings
        {
            Width = options.Width ?? Window.Width,
            Height = options.Height ?? Window.Height,
            Fullscreen = Window.Fullscreen,
            VSync = Window.VSync,
            TargetFrameRate = Window.TargetFrameRate,
        };
        var endpoints = Endpoints;
        if (options.RelayHost is not null || options.RelayHttp is not null || options.Transport is not null || options.Direct)
        {
            endpoints = CopyEndpoints(Endpoints);
            // The option can only turn the direct path on; without it, a true from the file
            // stands.
            endpoints.DirectConnect |= options.Direct;
            if (options.RelayHost is not null)
            {
                endpoints.RelayHost = options.RelayHost;
                endpoints.RelayPort = options.RelayPort ?? endpoints.RelayPort;
            }

            if (options.RelayHttp is { } web)
            {
                // Drops any path or query. When the address names no port, Port gives the scheme's
                // default, such as 443 for https.
                endpoints.RelayWeb = web.GetLeftPart(UriPartial.Authority);
                endpoints.RelayHttpPort = web.Port;
            }

            endpoints.RelayTransport = options.Transport ?? endpoints.RelayTransport;
        }

        return new DesktopSettings { Window = window, Endpoints = endpoints, DebugLog = DebugLog, Graphics = Graphics, Chat = Chat };
    }

    /// <summary>
    /// Properties are copied by hand: one left out here would revert to its default whenever a
    /// relay option is given.
    /// </summary>
    private static EndpointSettings CopyEndpoints(EndpointSettings e) => new()
    {
        RelayHost = e.RelayHost,
        RelayPort = e.RelayPort,
        RelayHttpPort = e.RelayHttpPort,
        RelayWeb = e.RelayWeb,
        RelayTransport = e.RelayTransport,
        RelayTimeoutSeconds = e.RelayTimeoutSeconds,
        DirectConnect = e.DirectConnect,
        RelayUseTls = e.RelayUseTls,
        RelayCertificateFingerprint = e.RelayCertificateFingerprint,
        UseLoadBalancer = e.UseLoadBalancer,
        LoadBalancerAddress = e.LoadBalancerAddress,
        LoadBalancerPort = e.LoadBalancerPort,
        RelayAddressEndpoint = e.RelayAddressEndpoint,
        NewsEndpoint = e.NewsEndpoint,
        NewsPictureMaxBytes = e.NewsPictureMaxBytes,
        WebPage = e.WebPage,
        AccountSite = e.AccountSite,
        AuthenticationKey = e.AuthenticationKey,
    };
}
