/*
 * Turns each network manager callback into a line of text in Events, so that a test can check
 * which ones ran and in what order. Connection callbacks add the connection's id and scene
 * callbacks the scene's name.
 */
namespace Tarn.Net.Tests;

/// <summary>A network manager that writes down every notification, as a game class would override them.</summary>
public sealed class RecordingManager : NetworkManager
{
    public List<string> Events { get; } = [];

    public override void OnServerStarted() => Events.Add("server started");

    public override void OnServerStopped() => Events.Add("server stopped");

    public override void OnHostStopped() => Events.Add("host stopped");

    public override void OnServerConnected(NetworkConnection conn) => Events.Add($"server connected {conn.Id}");

    public override void OnServerDisconnected(NetworkConnection conn) => Events.Add($"server disconnected {conn.Id}");

    public override void OnServerSceneChanged(string sceneName) => Events.Add($"server scene changed {sceneName}");

    public override void OnClientStarted() => Events.Add("client started");

    public override void OnClientStopped() => Events.Add("client stopped");

    public override void OnClientConnected() => Events.Add("client connected");

    public override void OnClientDisconnected() => Events.Add("client disconnected");

    /// <summary>
    /// This callback is given no scene name, so the line takes the one the world holds at that
    /// moment.
    /// </summary>
    public override void OnClientSceneChanged() => Events.Add($"client scene changed {World.CurrentSceneName}");
}
