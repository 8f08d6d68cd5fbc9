using System.Net;

namespace Tarn.Game;

/// <summary>
/// Where the session manager learns the relay server's address: a web endpoint that answers with
/// the address as plain text, or a fixed address (a relay given on the command line, or the one
/// this program runs itself).
/// </summary>
public sealed record RelayAddressSource
{
    /// <summary>Path of the relay-address endpoint on its web site.</summary>
    public const string EndpointPath = "/Tarn/server";

    private RelayAddressSource(string? endpointUrl, string? fixedAddress)
    {
        EndpointUrl = endpointUrl;
        FixedAddress = fixedAddress;
    }

    /// <summary>The endpoint to fetch the address from, or null for a fixed address.</summary>
    public string? EndpointUrl { get; }

    /// <summary>The address itself, or null when it is fetched.</summary>
    public string? FixedAddress { get; }

    public bool IsFixed => FixedAddress is not null;

    /// <summary>Fetches the address from this URL on every attempt that has no address yet.</summary>
    public static RelayAddressSource Endpoint(string url) => new(url ?? string.Empty, null);

    /// <summary>The endpoint on a web site: the site's address (scheme, host, port) followed by <see cref="EndpointPath"/>.</summary>
    public static RelayAddressSource EndpointOnSite(string siteAddress) => Endpoint((siteAddress ?? string.Empty).TrimEnd('/') + EndpointPath);

    public static RelayAddressSource Fixed(string address) => new(null, address ?? string.Empty);

    /// <summary>
    /// The relay's address from an endpoint's answer, or null when the answer is not one: a failed
    /// request, an error status, or a body that is not a bare host name or IP address (an error
    /// page, HTML, a URL, text with spaces). Surrounding white space and a trailing line break are
    /// allowed.
    /// </summary>
    public static string? ReadAnswer(bool succeeded, int statusCode, string body)
    {
        if (!succeeded || statusCode is < 200 or > 299)
        {
            return null;
        }

        var text = (body ?? string.Empty).Trim();
        if (text.Length is 0 or > 253)
        {
            return null;
        }

        foreach (var c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c))
            {
                return null;
            }
        }

        if (IPAddress.TryParse(text, out _) && text.Contains('.', StringComparison.Ordinal) != text.Contains(':', StringComparison.Ordinal))
        {
            return text;
        }

        return Uri.CheckHostName(text) == UriHostNameType.Dns && !text.StartsWith('.') ? text : null;
    }

    public override string ToString() => IsFixed ? "fixed " + FixedAddress : "endpoint " + EndpointUrl;
}
