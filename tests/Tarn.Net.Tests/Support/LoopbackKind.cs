using Tarn.Engine;

namespace Tarn.Net.Tests;

public sealed class LoopbackKind : ITransportKind
{
    private readonly LoopbackHub _hub = new();

    public bool UsesSockets => false;

    public Transport AddServer(SceneObject managerObject) => managerObject.AddComponent(new LoopbackTransport { Hub = _hub, Address = "host" });

    public Transport AddClient(SceneObject managerObject) => managerObject.AddComponent(new LoopbackTransport { Hub = _hub });

    public string Target(Transport client, Transport server) => ((LoopbackTransport)server).Address;
}
