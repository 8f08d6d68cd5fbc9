namespace Tarn.Net.Tests.Transports;

/// <summary>
/// Records every callback of one transport, and whether each was raised from an update hook on the
/// thread that pumps it (a callback from a socket thread is a fault).
/// </summary>
public sealed class TransportProbe
{
    private int _pumpThread = -1;

    public TransportProbe(Transport transport)
    {
        Transport = transport;
        transport.OnClientConnected = () => Record(() => ClientConnects++);
        transport.OnClientDataReceived = (segment, channel) => Record(() => ClientData.Add((segment.ToArray(), channel)));
        transport.OnClientDisconnected = () => Record(() => ClientDisconnects++);
        transport.OnClientError = (kind, reason) => Record(() => ClientErrors.Add((kind, reason)));
        transport.OnServerConnected = id => Record(() => ServerConnects.Add(id));
        transport.OnServerDataReceived = (id, segment, channel) => Record(() => ServerData.Add((id, segment.ToArray(), channel)));
        transport.OnServerDisconnected = id => Record(() => ServerDisconnects.Add(id));
        transport.OnServerError = (id, kind, reason) => Record(() => ServerErrors.Add((id, kind, reason)));
    }

    public Transport Transport { get; }

    public int ClientConnects { get; private set; }

    public int ClientDisconnects { get; private set; }

    public List<(byte[] Payload, int Channel)> ClientData { get; } = [];

    public List<(TransportError Kind, string Reason)> ClientErrors { get; } = [];

    public List<int> ServerConnects { get; } = [];

    public List<(int Id, byte[] Payload, int Channel)> ServerData { get; } = [];

    public List<int> ServerDisconnects { get; } = [];

    public List<(int Id, TransportError Kind, string Reason)> ServerErrors { get; } = [];

    /// <summary>Callbacks raised outside an update hook or on another thread.</summary>
    public int StrayCallbacks { get; private set; }

    public int EventCount =>
        ClientConnects + ClientDisconnects + ClientData.Count + ClientErrors.Count +
        ServerConnects.Count + ServerData.Count + ServerDisconnects.Count + ServerErrors.Count;

    /// <summary>Runs one frame's worth of the transport's hooks.</summary>
    public void Update()
    {
        _pumpThread = Environment.CurrentManagedThreadId;
        try
        {
            Transport.ServerEarlyUpdate();
            Transport.ClientEarlyUpdate();
            Transport.ServerLateUpdate();
            Transport.ClientLateUpdate();
        }
        finally
        {
            _pumpThread = -1;
        }
    }

    private void Record(Action record)
    {
        if (_pumpThread != Environment.CurrentManagedThreadId)
        {
            StrayCallbacks++;
        }

        record();
    }
}
