/*
 * Checks how player account components learn their relay id, name, group and moderator state. One
 * test runs a real host through a loopback transport, with a relay transport on the same session
 * object; the others call the component directly or let the world step. An id leads to a
 * player-info request on the relay link, and the hand-built answer delivered back fills in the
 * component. The offline variant takes its id from the relay transport itself.
 */
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game.Tests;

public class PlayerAccountInfoTests
{
    [Fact]
    public void The_host_gives_its_own_player_its_relay_id_and_asks_the_relay_once()
    {
        // Authenticated clears what was sent during the handshake, so the request compared below
        // is the whole traffic since then.
        var host = new RelayFixture().Authenticated(clientId: 5);
        var hub = new LoopbackHub();
        var session = host.World.FindWithTag(Tags.NetworkManager)!;
        var loopback = new LoopbackTransport { Hub = hub, Address = "host" };
        var template = host.World.CreateTemplate("Player");
        template.AddComponent<NetworkObject>();
        template.AddComponent<PlayerAccountInfo>();
        var manager = session.AddComponent(new NetworkManager { Transport = loopback, PlayerTemplate = template });

        manager.StartHost();
        host.Step(0.1f);

        var info = Assert.Single(host.World.FindObjectsOfType<PlayerAccountInfo>());
        Assert.Equal(5, info.playerClientID);
        // 0x16 is opcode 22, followed by id 5 as a little-endian int. Comparing the full list also
        // proves that the request went out once over the six world steps.
        Assert.Equal([Convert.FromHexString("1605000000")], host.Link.Sent.Select(s => s.Bytes));

        host.Link.Deliver(RelayBytes.Op(23).Int(5).String("Sam").Int(2).Bool(false).Build());
        Assert.Equal(("Sam", 2, false), (info.playerName, info.groupID, info.isModerator));
        Assert.Null(info.Owner.Find(ObjectNames.IsModerator));
    }

    /// <summary>
    /// A request needs the old id to be 0 and the name to be empty: 0 to 4 with no name asks, while
    /// a known name or a change from 3 to 4 stays silent.
    /// </summary>
    [Theory]
    [InlineData(0, 4, "", true)]
    [InlineData(0, 4, "Known", false)]
    [InlineData(3, 4, "", false)]
    public void The_relay_is_asked_only_when_the_id_first_arrives_and_no_name_is_known(int oldId, int newId, string name, bool asks)
    {
        var f = new RelayFixture().Authenticated();
        var info = f.World.CreateObject("player").AddComponent(new PlayerAccountInfo { playerName = name });

        info.SetPlayerData(oldId, newId);

        Assert.Equal(asks, f.Link.Sent.Count == 1);
    }

    [Fact]
    public void Every_moderator_answer_adds_a_marker_and_a_plain_answer_removes_none()
    {
        var f = new RelayFixture().Authenticated();
        var info = f.World.CreateObject("player").AddComponent(new PlayerAccountInfo());

        info.SetPlayerInfoValues("Mod", 1, true);
        info.SetPlayerInfoValues("Mod", 1, true);
        info.SetPlayerInfoValues("Mod", 1, false);

        // Two moderator answers leave two marker children, and the plain answer clears the flag
        // but not the markers, so the marker count does not mirror isModerator.
        Assert.Equal(2, info.Owner.Children.Count(c => c.Name == ObjectNames.IsModerator));
        Assert.False(info.isModerator);
    }

    [Fact]
    public void The_offline_account_takes_the_transport_id_and_asks_the_relay()
    {
        var f = new RelayFixture().Authenticated(clientId: 9);
        var offline = f.World.CreateObject("lobby account").AddComponent(new PlayerAccountInfoOffline());
        f.Step(1f / 60);

        Assert.Equal(9, offline.playerClientID);
        Assert.Equal(Convert.FromHexString("1609000000"), f.Link.LastSent);

        f.Link.Deliver(RelayBytes.Op(23).Int(9).String("Me").Int(0).Bool(true).Build());
        Assert.True(offline.isModerator);
        Assert.NotNull(offline.Owner.Find(ObjectNames.IsModerator));
    }
}
