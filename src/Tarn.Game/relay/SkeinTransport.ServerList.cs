/*
 * Fetches room lists and picks a relay through HTTP sequences that yield a request and resume once
 * it has finished. RequestServerList chooses between the relay's own list and the load balancer's;
 * both replace relayServerList, which GetServerForID searches, and then raise serverListUpdated.
 * The load balancer path also sets _serverListUpdated, the flag JoinOtherRelayAndMatch clears and
 * then polls. RequestRelayFromLoadBalancer needs no relay connection: it asks for a relay address
 * and starts the connection to it.
 */
using System.Globalization;
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game;

/// <summary>Server lists over HTTP, from the relay (compressed) or from the load balancer (plain JSON).</summary>
public sealed partial class SkeinTransport
{
    private const string ListNetworkError = "Skein | Network Error while retreiving the server list!";

    /// <summary>The headers the relay list and the relay-for-joining requests carry, in this order.</summary>
    private static readonly (string Name, string Value)[] AccessHeaders =
    [
        ("Access-Control-Allow-Credentials", "true"),
        ("Access-Control-Allow-Headers", "Accept, X-Access-Token, X-Application-Name, X-Request-Sent-Time"),
        ("Access-Control-Allow-Methods", "GET, POST, OPTIONS"),
        ("Access-Control-Allow-Origin", "*"),
    ];

    /// <summary>Fetches a new server list; needs an authenticated relay connection.</summary>
    public void RequestServerList(SkeinRegions searchRegion = SkeinRegions.Any)
    {
        // A refusal here raises no event and leaves _serverListUpdated as it was, so a join that
        // waits for the list runs to its deadline.
        if (!_isAuthenticated || !_connectedToRelay)
        {
            World.Log.Info("You must be connected to Relay to request server list!");
            return;
        }

        StartSequence(useLoadBalancer ? MasterListSequence(searchRegion) : RelayListSequence());
    }

    /// <summary>The relay's own list address for the current lobby.</summary>
    public string RelayListUrl() =>
        string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/api/compressed/servers?lobbyName=", serverIP, endpointServerPort) +
        Uri.EscapeDataString(lobbyName ?? string.Empty);

    /// <summary>
    /// The path becomes a segment with a closing slash: "masterlist" at port 7070 ends in
    /// ":7070/api/masterlist/".
    /// </summary>
    private string LoadBalancerUrl(string path) =>
        string.Format(CultureInfo.InvariantCulture, "http://{0}:{1}/api/{2}/", loadBalancerAddress, loadBalancerPort, path);

    private IEnumerator<Wait?> RelayListSequence()
    {
        var request = World.Http.Get(RelayListUrl(), Headers(null));
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Warning(ListNetworkError);
            yield break;
        }

        // The list is emptied as the answer arrives; a damaged answer leaves it empty, raises no
        // event and is logged, and the sequence ends without an unhandled error.
        relayServerList.Clear();
        List<Room> rooms;
        try
        {
            // The spread builds the list inside the try, so a failure in decompressing or parsing
            // reaches the catch before relayServerList is replaced.
            rooms = [.. JsonUtilityHelper.FromJson<Room>(CompressorExtensions.Decompress(request.Text))];
        }
        catch (Exception ex)
        {
            World.Log.Error(ex.Message);
            yield break;
        }

        // Assigned before the event, so handlers that read relayServerList see the new rooms.
        relayServerList = rooms;
        serverListUpdated?.Invoke();
    }

    private IEnumerator<Wait?> MasterListSequence(SkeinRegions searchRegion)
    {
        var headers = new Dictionary<string, string> { ["x-Region"] = ((int)searchRegion).ToString(CultureInfo.InvariantCulture) };
        var request = World.Http.Get(LoadBalancerUrl("masterlist"), headers);
        yield return request;
        if (!request.Succeeded)
        {
            World.Log.Warning(ListNetworkError);
            yield break;
        }

        // Reached only after a successful request: a network error keeps the previous list, while
        // an unreadable answer leaves it empty.
        relayServerList.Clear();
        List<Room> rooms;
        try
        {
            rooms = [.. JsonUtilityHelper.FromJson<Room>(request.Text)];
        }
        catch (Exception ex)
        {
            World.Log.Error(ex.Message);
            yield break;
        }

        relayServerList = rooms;
        serverListUpdated?.Invoke();
        // Set only once the new list is in place. Every failure exit skips it, and the waiting
        // join then gives up at its timeout.
        _serverListUpdated = true;
    }

    private IEnumerator<Wait?> RequestRelayFromLoadBalancer()
    {
        serverStatus = "Waiting for SkeinLB...";
        var request = World.Http.Get(LoadBalancerUrl("join"), Headers(region));
        yield return request;
        RelayAddress? relay = null;
        if (request.Succeeded)
        {
            try
            {
                relay = RelayAddress.FromJson(request.Text);
            }
            catch (Exception ex) when (ex is System.Text.Json.JsonException or FormatException)
            {
                // Malformed text ends up as null, so it shares the warning and exit below with a
                // failed request and an empty address.
                relay = null;
            }
        }

        if (relay is null || string.IsNullOrEmpty(relay.address))
        {
            World.Log.Warning("Skein | Network Error while getting a relay to join from Load Balancer.");
            yield break;
        }

        ConnectToRelay(relay.address, relay.port);
        // RelayListUrl uses this port, so it has to follow the chosen relay.
        endpointServerPort = relay.endpointPort;
    }

    /// <summary>
    /// Builds a new dictionary per call; a null region leaves out x-Region, otherwise the enum's
    /// number is sent as text.
    /// </summary>
    private static Dictionary<string, string> Headers(SkeinRegions? withRegion)
    {
        var headers = new Dictionary<string, string>();
        if (withRegion is { } r)
        {
            headers["x-Region"] = ((int)r).ToString(CultureInfo.InvariantCulture);
        }

        foreach (var (name, value) in AccessHeaders)
        {
            headers[name] = value;
        }

        return headers;
    }
}
