using Tarn.Game;

namespace Tarn.Desktop;

/// <summary>
/// Works out from the endpoint settings how the session reaches its relay: the relay's host when
/// one is set, the relay-address endpoint when only a web address is set, or the relay this
/// program runs itself (or finds on this machine) when nothing is set.
/// </summary>
public static class SessionPlan
{
    /// <summary>Whether no relay is configured, so the game uses its own on loopback.</summary>
    public static bool UsesEmbeddedRelay(EndpointSettings e) =>
        e.RelayHost.Length == 0 && e.RelayWeb.Length == 0 && e.RelayAddressEndpoint.Length == 0 && !e.UseLoadBalancer;

    /// <summary>The session settings; with the embedded relay, every endpoint points at it.</summary>
    public static SessionSettings Settings(EndpointSettings e)
    {
        var embedded = UsesEmbeddedRelay(e);
        var host = embedded ? EmbeddedRelay.Address : e.RelayHost;
        var web = e.RelayWeb.Length > 0 ? e.RelayWeb.TrimEnd('/')
            : "http://" + (host.Length > 0 ? host : "localhost") + ":" + e.RelayHttpPort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        RelayAddressSource source = host.Length > 0 ? RelayAddressSource.Fixed(host)
            : e.RelayAddressEndpoint.Length > 0 ? RelayAddressSource.Endpoint(e.RelayAddressEndpoint)
            : RelayAddressSource.EndpointOnSite(web);
        return new SessionSettings
        {
            Link = new RelayLinkOptions
            {
                Host = host,
                Port = (ushort)e.RelayPort,
                HttpPort = (ushort)e.RelayHttpPort,
                Kind = e.RelayTransport == "udp" ? RelayLinkKind.Udp : RelayLinkKind.Tcp,
                RelayTimeoutSeconds = (float)e.RelayTimeoutSeconds,
                UseTls = e.RelayUseTls && e.RelayTransport != "udp",
                CertificateFingerprint = e.RelayCertificateFingerprint,
                AuthenticationKey = e.AuthenticationKey,
                UseLoadBalancer = e.UseLoadBalancer,
                LoadBalancerAddress = e.LoadBalancerAddress,
                LoadBalancerPort = (ushort)e.LoadBalancerPort,
                ConnectOnCreate = false,
                Direct = e.DirectConnect,
            },
            AddressSource = source,
            AccountSite = embedded || e.AccountSite.Length == 0 ? web : e.AccountSite,
            WebPage = e.WebPage,
            NewsEndpoint = embedded || e.NewsEndpoint.Length == 0 ? web + "/Tarn/news" : e.NewsEndpoint,
            NewsPictureMaxBytes = Math.Max(0, e.NewsPictureMaxBytes),
        };
    }
}
