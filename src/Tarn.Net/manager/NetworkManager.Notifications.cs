namespace Tarn.Net;

/// <summary>
/// What a game class overrides. The layer's own work for each event is done before the
/// notification runs, so an override need not call the base method.
/// </summary>
public partial class NetworkManager
{
    /// <summary>The server is running (on a host, before its own client starts).</summary>
    public virtual void OnServerStarted()
    {
    }

    public virtual void OnServerStopped()
    {
    }

    /// <summary>After both the host's client and its server have stopped.</summary>
    public virtual void OnHostStopped()
    {
    }

    /// <summary>On the server: a client connected (the host's own is connection 0).</summary>
    public virtual void OnServerConnected(NetworkConnection conn)
    {
    }

    /// <summary>On the server: a client went; the objects it owned are already destroyed.</summary>
    public virtual void OnServerDisconnected(NetworkConnection conn)
    {
    }

    /// <summary>On the server: a client has the ordered scene and has been sent every object.</summary>
    public virtual void OnServerReady(NetworkConnection conn)
    {
    }

    /// <summary>On the server: a ready connection needs its player object; by default a copy of <see cref="PlayerTemplate"/>.</summary>
    public virtual void OnServerAddPlayer(NetworkConnection conn)
    {
        if (PlayerTemplate is null)
        {
            return;
        }

        var player = World.Instantiate(PlayerTemplate);
        AddPlayerForConnection(conn, player);
    }

    /// <summary>On the server: a scene it ordered has loaded here.</summary>
    public virtual void OnServerSceneChanged(string sceneName)
    {
    }

    /// <summary>A client is starting (it connects next).</summary>
    public virtual void OnClientStarted()
    {
    }

    public virtual void OnClientStopped()
    {
    }

    /// <summary>The client's connection to the server is up.</summary>
    public virtual void OnClientConnected()
    {
    }

    /// <summary>The client's connection to the server went, the transport ended an attempt that never connected (<see cref="ClientConnectFailed"/>), or the client was stopped while connected.</summary>
    public virtual void OnClientDisconnected()
    {
    }

    /// <summary>A scene load ordered by the server has finished on this client (the host's own included).</summary>
    public virtual void OnClientSceneChanged()
    {
    }
}
