/*
 * Turns each network callback overridden here into one line of text, so that a test can check
 * which callbacks ran and in what order.
 */
using Tarn.Net;

namespace Tarn.EndToEnd.Tests;

/// <summary>The session's network manager: writes down the notifications a game class would act on.</summary>
public sealed class SessionManager : NetworkManager
{
    /// <summary>
    /// Oldest first; nothing here clears it, so a later check still sees earlier entries.
    /// </summary>
    public List<string> Events { get; } = [];

    public override void OnServerConnected(NetworkConnection conn) => Events.Add($"server connected {conn.Id}");

    public override void OnServerDisconnected(NetworkConnection conn) => Events.Add($"server disconnected {conn.Id}");

    public override void OnClientConnected() => Events.Add("client connected");

    public override void OnClientDisconnected() => Events.Add("client disconnected");

    public override void OnClientStopped() => Events.Add("client stopped");

    public override void OnServerStopped() => Events.Add("server stopped");
}
