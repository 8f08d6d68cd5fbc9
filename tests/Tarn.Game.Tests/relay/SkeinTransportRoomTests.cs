/*
 * Covers rooms as seen by a member and by a host: joining, hosting, relayed data, kicks, room
 * updates and the ways a room ends. A test calls the transport, compares the message it sent, then
 * delivers the relay's reply and checks the events. A host deals with two kinds of id: the relay's
 * client ids on the wire and its own connection ids, counted from 1, in callbacks and calls. Most
 * tests need an authenticated link first, because joining and hosting are refused without the
 * relay.
 */
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

public class SkeinTransportRoomTests
{
    [Fact]
    public void Join_without_relay_reports_a_disconnect()
    {
        // The link has been asked to connect but never accepted, so the join fails at once through
        // the disconnect callback instead of leaving the caller waiting.
        var f = new RelayFixture();
        f.Transport.ClientConnect("abc");
        Assert.Equal(["client disconnected"], f.Events);
        Assert.True(f.World.Log.Contains(LogLevel.Information, "Not connected to relay!"));
        Assert.Empty(f.Link.Sent);
    }

    [Fact]
    public void Member_joins_and_exchanges_data_through_the_relay()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ClientConnect("abc");

        Assert.Equal(RelayBytes.Op(2).String("abc").Bool(false).String("0.0.0.0").Build(), f.Link.LastSent);
        // The transport reports itself connected as soon as the join is sent, yet the connected
        // callback waits for the relay's opcode 5.
        Assert.True(f.Transport.ClientConnected());
        Assert.Empty(f.Events);

        f.Link.Deliver(RelayBytes.Op(5).Int(77).Build());
        Assert.Equal(["client connected"], f.Events);

        // A trailing sender id is accepted and ignored by a member.
        f.Link.Deliver(RelayBytes.Op(6).Bytes([1, 2, 3]).Int(0).Build(), channel: 1);
        Assert.Equal("client data 010203 on 1", f.Events[^1]);

        var array = new byte[] { 9, 9, 4, 5, 9 };
        f.Transport.ClientSend(new ArraySegment<byte>(array, 2, 2), 1);
        // Only the segment's two bytes, 4 and 5, may be sent, not the array around them. A member
        // ends the message with id 0, and the channel is passed to the link unchanged.
        Assert.Equal(RelayBytes.Op(3).Bytes([4, 5]).Int(0).Build(), f.Link.Sent[^1].Bytes);
        Assert.Equal(1, f.Link.Sent[^1].Channel);

        Assert.Throws<InvalidOperationException>(() => f.Transport.ClientConnect("other"));
    }

    // Room ids are case-sensitive: the address a host gives out must lead a member to that very room.
    [Theory]
    [InlineData("AbCdEfGhJkLmNpQrStUv")]
    [InlineData("lower")]
    [InlineData("with space/and?query#hash%")]
    public void A_join_by_the_hosts_address_joins_the_room_with_its_id_unchanged(string roomId)
    {
        var host = new RelayFixture().Authenticated();
        host.Transport.ServerStart();
        host.Link.Deliver(RelayBytes.Op(10).String(roomId).Build());
        var address = host.Transport.ServerUri();

        var member = new RelayFixture().Authenticated();
        // The address goes through text and is parsed again, as when a player passes it on. Uri
        // lower-cases its host part, so a mixed-case id has to travel elsewhere in the address,
        // and characters such as / ? # and % must survive escaping.
        member.Transport.ClientConnect(new Uri(address.ToString()));

        Assert.Equal(RelayBytes.Op(2).String(roomId).Bool(false).String("0.0.0.0").Build(), member.Link.LastSent);
        Assert.Equal("skein", address.Scheme);
    }

    [Fact]
    public void A_join_by_an_address_without_a_path_takes_the_room_id_from_the_host_part()
    {
        var member = new RelayFixture().Authenticated();
        // With no path to read, the host part serves as the room id. It is already lower case
        // here, so Uri leaves it unchanged.
        member.Transport.ClientConnect(new Uri("skein://abc"));

        Assert.Equal(RelayBytes.Op(2).String("abc").Bool(false).String("0.0.0.0").Build(), member.Link.LastSent);
    }

    [Fact]
    public void Server_left_ends_membership_and_is_ignored_otherwise()
    {
        var f = new RelayFixture().Authenticated();
        // No room has been joined yet, so opcode 8 must not raise a disconnect.
        f.Link.Deliver(RelayBytes.Op(8).Build());
        Assert.Empty(f.Events);

        f.Transport.ClientConnect("abc");
        f.Link.Deliver(RelayBytes.Op(8).Build());
        Assert.Equal(["client disconnected"], f.Events);
        Assert.False(f.Transport.ClientConnected());
    }

    [Fact]
    public void A_room_the_relay_closes_tells_its_host_and_its_member_why()
    {
        var host = new RelayFixture().Authenticated();
        var closed = new List<RoomEndReason>();
        host.Transport.roomClosed += closed.Add;
        host.Transport.ServerStart();
        host.Link.Deliver(RelayBytes.Op(10).String("Room").Build());
        // The byte after opcode 8 is the reason. A host hears it through roomClosed and gets no
        // connection event, while a member gets the disconnect callback and reads LastRoomEnd.
        host.Link.Deliver(RelayBytes.Op(8).Byte(1).Build());
        Assert.Equal([RoomEndReason.ClosedByModerator], closed);
        Assert.Empty(host.Events);

        var member = new RelayFixture().Authenticated();
        member.Transport.ClientConnect("abc");
        member.Link.Deliver(RelayBytes.Op(8).Byte(2).Build());
        Assert.Equal(["client disconnected"], member.Events);
        Assert.Equal(RoomEndReason.RemovedByModerator, member.Transport.LastRoomEnd);

        // The next join starts with no reason; a bare ServerLeft gives none.
        member.Transport.ClientConnect("abc");
        Assert.Equal(RoomEndReason.None, member.Transport.LastRoomEnd);
        member.Link.Deliver(RelayBytes.Op(8).Build());
        Assert.Equal(RoomEndReason.None, member.Transport.LastRoomEnd);
    }

    [Fact]
    public void Client_disconnect_leaves_the_room_without_a_callback()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ClientConnect("abc");
        f.Transport.ClientDisconnect();
        // Leaving by one's own call sends opcode 11 and raises no event, unlike a room ended by
        // the relay, so callers must not wait for the callback.
        Assert.Equal([(byte)0x0B], f.Link.LastSent);
        Assert.Empty(f.Events);
        Assert.False(f.Transport.ClientConnected());
    }

    [Fact]
    public void Hosting_sends_create_room_and_maps_members_from_one()
    {
        var f = new RelayFixture(t =>
        {
            t.serverName = "Room";
            t.extraServerData = "Map 1";
            t.lobbyName = "L";
            t.maxServerPlayers = 8;
        }).Authenticated();

        f.Transport.ServerStart();
        // The field order is part of the wire format; the values set in the fixture appear as the
        // player limit 8, then the server name, the extra data and the lobby name.
        Assert.Equal(
            RelayBytes.Op(7).Int(8).String("Room").Bool(true).String("Map 1").String("L").Bool(false).String("0.0.0.0").Bool(false).Int(1).Build(),
            f.Link.LastSent);

        f.Link.Deliver(RelayBytes.Op(10).String("ROOMid").Build());
        Assert.Equal("ROOMid", f.Transport.serverId);

        f.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        f.Link.Deliver(RelayBytes.Op(5).Int(43).Build());
        // Relay ids 42 and 43 became connections 1 and 2. A repeated join of 42 is logged as an
        // error and must neither raise an event nor use up a connection id.
        f.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        Assert.Equal(["server connected 1", "server connected 2"], f.Events);
        Assert.True(f.World.Log.Contains(LogLevel.Error, "Duplicate first or second"));

        Assert.Equal("?", f.Transport.ServerGetClientAddress(0));
        Assert.Equal("42", f.Transport.ServerGetClientAddress(1));

        f.Link.Deliver(RelayBytes.Op(6).Bytes([7]).Int(43).Build(), channel: 1);
        // Id 999 belongs to no member, so its data is dropped and the last event is still the one
        // from 43, reported as connection 2.
        f.Link.Deliver(RelayBytes.Op(6).Bytes([8]).Int(999).Build());
        Assert.Equal("server data 2 07 on 1", f.Events[^1]);

        f.Transport.ServerSend(2, new ArraySegment<byte>([5, 6]), 0);
        // Sending translates the other way: connection 2 becomes relay id 43 at the end of the
        // message. An unknown connection throws rather than sending.
        Assert.Equal(RelayBytes.Op(3).Bytes([5, 6]).Int(43).Build(), f.Link.LastSent);
        Assert.ThrowsAny<KeyNotFoundException>(() => f.Transport.ServerSend(9, new ArraySegment<byte>([1]), 0));

        // A kick waits for the relay's word before the member is gone.
        f.Transport.ServerDisconnect(1);
        Assert.Equal(RelayBytes.Op(12).Int(42).Build(), f.Link.LastSent);
        Assert.DoesNotContain("server disconnected 1", f.Events);
        f.Link.Deliver(RelayBytes.Op(9).Int(42).Build());
        // The first opcode 9 removes the member, so the repeat finds no one and raises nothing.
        f.Link.Deliver(RelayBytes.Op(9).Int(42).Build());
        Assert.Single(f.Events, "server disconnected 1");
    }

    [Fact]
    public void Restarting_a_host_hands_out_ids_from_one_again()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ServerStart();
        f.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        f.Transport.ServerStop();
        Assert.Equal([(byte)0x0B], f.Link.LastSent);
        f.Transport.ServerStart();
        // The same relay id is accepted again and gets connection 1, so stopping has to clear both
        // the member map and the counter; otherwise this would be a duplicate or connection 2.
        f.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        Assert.Equal(["server connected 1", "server connected 1"], f.Events);
    }

    [Fact]
    public void Stop_and_updates_send_nothing_when_not_hosting()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ServerStop();
        f.Transport.UpdateRoomName("x");
        // Stopping or renaming without a room must not reach the relay, which would otherwise
        // receive a leave or update for a room this client does not host.
        Assert.Empty(f.Link.Sent);
    }

    [Fact]
    public void Room_updates_set_exactly_one_flag()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ServerStart();
        f.Transport.UpdateRoomPlayerCount(12);
        // Opcode 18 is followed by four flags, each with its value right after it when set. Here
        // the fourth flag is set and followed by 12 (0C000000).
        Assert.Equal(Convert.FromHexString("12" + "00" + "00" + "00" + "01" + "0C000000"), f.Link.LastSent);
        f.Transport.UpdateRoomName("   ");
        // A blank name still sets the first flag and is written as a zero-length string, so the
        // update is sent instead of being skipped.
        Assert.Equal(Convert.FromHexString("12" + "01" + "00000000" + "00" + "00" + "00"), f.Link.LastSent);
    }

    [Fact]
    public void Hosting_needs_the_relay_and_no_other_role()
    {
        var f = new RelayFixture();
        f.Transport.ServerStart();
        Assert.True(f.World.Log.Contains(LogLevel.Information, "Not connected to relay! Server failed to start."));
        Assert.False(f.Transport.ServerActive());

        f.Authenticated();
        // The relay is now ready, so the refusal that follows comes from the member role alone.
        f.Transport.ClientConnect("abc");
        f.Transport.ServerStart();
        Assert.True(f.World.Log.Contains(LogLevel.Information, "Cannot host while already hosting or connected!"));
        Assert.False(f.Transport.ServerActive());
    }

    [Fact]
    public void Losing_the_relay_ends_relay_memberships_and_members()
    {
        var host = new RelayFixture().Authenticated();
        host.Transport.ServerStart();
        host.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        host.Link.Deliver(RelayBytes.Op(5).Int(43).Build());
        host.Link.Lose();
        Assert.Equal(["server connected 1", "server connected 2", "server disconnected 1", "server disconnected 2"], host.Events);
        // Every member is reported as disconnected, in connection order, but the server role
        // itself stays active until it is stopped.
        Assert.True(host.Transport.ServerActive());

        var member = new RelayFixture().Authenticated();
        member.Transport.ClientConnect("abc");
        // The join was sent but not yet confirmed with opcode 5, and losing the relay still
        // reports a disconnect.
        member.Link.Lose();
        Assert.Equal(["client disconnected"], member.Events);
        Assert.False(member.Transport.ClientConnected());
    }

    [Fact]
    public void Send_data_that_fits_the_buffer_exactly()
    {
        // The send buffer is sized when connecting, so connect after setting the size.
        var h = new RelayFixture(t => t.connectOnAwake = false);
        h.Link.MaxPacketSize = 100;
        h.Transport.ConnectToRelay();
        h.Authenticated();
        h.Transport.ClientConnect("abc");
        // The message is 1 byte of opcode, 4 of length, 91 of payload and 4 of id, which is
        // exactly 100. One more payload byte makes 101 and must throw.
        h.Transport.ClientSend(new ArraySegment<byte>(new byte[91]), 0);
        Assert.Equal(100, h.Link.LastSent.Length);
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Transport.ClientSend(new ArraySegment<byte>(new byte[92]), 0));
    }
}
