using System.Text;
using Tarn.Engine;
using Tarn.Protocol;
using Tarn.Relay;

namespace Tarn.EndToEnd.Tests;

/// <summary>
/// Answers the relay transport's list request from the relay's own public room list, as the
/// relay's list endpoint does: the compressed text of the lobby's rooms. Other addresses fail.
/// </summary>
public sealed class RelayListBackend(RelayServer relay) : IHttpBackend
{
    private const string ListPath = "/api/compressed/servers";

    public Task<HttpResult> GetAsync(string url, IReadOnlyDictionary<string, string> headers, CancellationToken cancellation)
    {
        var uri = new Uri(url);
        if (uri.AbsolutePath.TrimEnd('/') != ListPath)
        {
            return Task.FromResult(new HttpResult(false, 404, [], "Not found"));
        }

        const string lobbyKey = "lobbyName=";
        var query = uri.Query.TrimStart('?');
        var lobby = query.StartsWith(lobbyKey, StringComparison.Ordinal) ? Uri.UnescapeDataString(query[lobbyKey.Length..]) : string.Empty;
        var text = RoomListText.ToCompressedText(relay.GetPublicRooms(lobby));
        return Task.FromResult(new HttpResult(true, 200, Encoding.UTF8.GetBytes(text), string.Empty));
    }
}
