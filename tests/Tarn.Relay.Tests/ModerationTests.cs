using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class ModerationTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    [Fact]
    public void Moderation_from_a_non_moderator_is_ignored()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient troll = _relay.Authenticated("cat");

        troll.Send(new RequestRoomShutdownMessage(host.RoomId));
        troll.Send(new RequestKickPlayerMessage(member.ClientId));
        troll.Send(new RequestKickPlayerMessage(host.ClientId));
        host.Send(new RequestKickPlayerMessage(member.ClientId)); // a host is no moderator either

        host.ExpectNothing();
        member.ExpectNothing();
        troll.ExpectNothing();
        Assert.Equal(1, _relay.Relay.RoomCount);
    }

    [Fact]
    public void A_moderator_closes_any_room_and_its_members_are_told()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient moderator = _relay.Authenticated("mod");

        moderator.Send(new RequestRoomShutdownMessage(host.RoomId));
        member.ExpectSignal(OpCodes.ServerLeft);
        Assert.Equal(0, _relay.Relay.RoomCount);

        // The old host is back to a plain client: its data goes nowhere and it may host again.
        host.Send(new SendDataMessage(new byte[] { 1 }, member.ClientId));
        member.ExpectNothing();
        host.Send(new CreateRoomMessage(4, "again", true, null, null, false, null, false, 1));
        Assert.Equal(OpCodes.RoomCreated, (OpCodes)host.TakeSingle()[0]);

        moderator.Send(new RequestRoomShutdownMessage("NoSuchRoomAtAll12345"));
        moderator.ExpectNothing();
    }

    [Fact]
    public void A_moderator_kick_removes_a_member_as_its_host_would()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient moderator = _relay.Authenticated("mod");

        moderator.Send(new RequestKickPlayerMessage(member.ClientId));
        member.ExpectSignal(OpCodes.ServerLeft);
        Assert.Equal(member.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);
        moderator.ExpectNothing();
    }

    [Fact]
    public void A_moderator_kick_of_a_host_closes_its_room()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient moderator = _relay.Authenticated("mod");

        moderator.Send(new RequestKickPlayerMessage(host.ClientId));
        member.ExpectSignal(OpCodes.ServerLeft);
        Assert.Equal(0, _relay.Relay.RoomCount);
    }
}
