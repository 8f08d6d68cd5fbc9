using System.Text;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.Desktop.Tests;

/// <summary>
/// The relay's room list and relay-address answers, computed in-process from a relay so that
/// session tests need no HTTP server. Anything else is not found.
/// </summary>
public sealed class EmbeddedRelayPages(RelayServer relay, string relayAddress)
{
    public const string ListPath = "/api/compressed/servers";

    /// <summary>The status and plain-text body for a request path and its lobby name query.</summary>
    public (int Status, string Body) Answer(string path, string? lobbyName) => path switch
    {
        ListPath => (200, RoomListText.ToCompressedText(relay.GetPublicRooms(lobbyName ?? string.Empty))),
        Game.RelayAddressSource.EndpointPath => (200, relayAddress),
        _ => (404, "Not found"),
    };

    /// <summary>Answers a full URL, as an HTTP backend would.</summary>
    public (int Status, byte[] Body) Answer(Uri url)
    {
        string? lobby = null;
        foreach (var part in url.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var equals = part.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0 && part[..equals] == "lobbyName")
            {
                lobby = Uri.UnescapeDataString(part[(equals + 1)..]);
            }
        }

        var (status, body) = Answer(url.AbsolutePath, lobby);
        return (status, Encoding.UTF8.GetBytes(body));
    }
}
