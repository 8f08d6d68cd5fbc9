/*
 * Instantiates a template that holds a network manager and checks that the copy gets a separate
 * transport with the same settings.
 */
using Tarn.Engine;

namespace Tarn.Net.Tests;

public sealed class ManagerCopyTests
{
    [Fact]
    public void A_copied_manager_owns_a_transport_of_its_own_and_can_host_beside_the_original()
    {
        var world = new World(new WorldOptions { Seed = 1 });
        var hub = new LoopbackHub();
        var template = world.CreateTemplate("NetworkManager");
        var original = template.AddComponent(new NetworkManager { Transport = new LoopbackTransport { Hub = hub, Address = "host", LatencyFrames = 2 }, PersistAcrossScenes = false });

        var copy = world.Instantiate(template).GetComponent<NetworkManager>()!;

        var transport = Assert.IsType<LoopbackTransport>(copy.Transport);
        Assert.NotSame(original.Transport, transport);
        Assert.Equal(("host", 2), (transport.Address, transport.LatencyFrames));
        // Only the copy is started, so an active transport on the original would mean that the two
        // share state.
        copy.StartServer();
        Assert.True(transport.ServerActive());
        Assert.False(original.Transport!.ServerActive());
        world.Shutdown();
    }
}
