/*
 * Follows a room through its life: creation, listing, joining, leaving, kicking, updating and
 * closing. The tests send messages as hosts and members of a RelayFixture, then compare what each
 * client received with the public list and counts the relay reports. TakeSingle and ExpectNothing
 * look at all that is waiting for a client, so the order of sends and checks decides which request
 * an answer belongs to. The later tests add the rule that public open-world rooms in one lobby may
 * not share a name; Creates turns the relay's answer into a yes or no for them.
 */
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class RoomTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    [Fact]
    public void A_created_room_gets_an_unguessable_id_and_is_listed_in_its_lobby()
    {
        TestClient host = _relay.Host("ann", maxPlayers: 4, name: "Ann's room");
        TestClient other = _relay.Host("bob");
        Assert.True(host.RoomId!.Length >= 16);
        Assert.NotEqual(host.RoomId, other.RoomId);
        Assert.All(host.RoomId, c => Assert.True(char.IsAsciiLetterOrDigit(c)));

        TestClient member = _relay.Member("cat", host);
        _relay.Tick();

        // Two rooms are in this lobby by now, so the one under test is picked by its id.
        Room listed = Assert.Single(_relay.Relay.GetPublicRooms(RelayFixture.Lobby), room => room.serverId == host.RoomId);
        // The member list leaves out the host but the player count includes it: one client listed,
        // two players counted.
        Assert.Equal(
            new Room
            {
                serverName = "Ann's room",
                maxPlayers = 4,
                serverId = host.RoomId,
                serverData = "Map 1",
                hostId = host.ClientId,
                clients = [member.ClientId],
                currentPlayers = 2,
                relayInfo = _relay.Options.Address,
            },
            listed);
    }

    [Fact]
    public void Only_public_rooms_of_the_asked_lobby_are_listed()
    {
        TestClient open = _relay.Host("ann");
        _relay.Host("bob", isPublic: false);
        TestClient noLobby = _relay.Host("cat", lobby: null);
        _relay.Tick();

        Assert.Equal([open.RoomId], _relay.Relay.GetPublicRooms(RelayFixture.Lobby).Select(room => room.serverId));
        // A room made with a null lobby is filed under the empty name, and asking with null finds
        // it there too.
        Assert.Equal([noLobby.RoomId], _relay.Relay.GetPublicRooms(string.Empty).Select(room => room.serverId));
        Assert.Equal([noLobby.RoomId], _relay.Relay.GetPublicRooms(null).Select(room => room.serverId));
        Assert.Empty(_relay.Relay.GetPublicRooms("elsewhere"));
    }

    [Fact]
    public void Both_forms_of_the_join_admit_a_member()
    {
        TestClient host = _relay.Host("ann");
        TestClient plain = _relay.Member("bob", host);

        TestClient shortForm = _relay.Authenticated("cat");
        var buffer = new byte[64];
        // WriteShort moves this forward as it writes, so the slice sends the message without the
        // unused rest of the 64 bytes.
        int length = 0;
        JoinServerMessage.WriteShort(buffer, ref length, host.RoomId);
        shortForm.SendBytes(buffer[..length]);
        // Joiner and host both get ServerJoined with the joiner's id, so each side knows the new
        // member by the same number.
        Assert.Equal(shortForm.ClientId, shortForm.TakeSingle<ServerJoinedMessage>(OpCodes.ServerJoined, ServerJoinedMessage.Read).RelayClientId);
        Assert.Equal(shortForm.ClientId, host.TakeSingle<ServerJoinedMessage>(OpCodes.ServerJoined, ServerJoinedMessage.Read).RelayClientId);
        Assert.NotEqual(plain.ClientId, shortForm.ClientId);
    }

    public static TheoryData<string> RefusedJoins => new() { "unknown room", "blank room id", "full room" };

    [Theory]
    [MemberData(nameof(RefusedJoins))]
    public void A_join_that_cannot_be_honoured_is_answered_with_ServerLeft(string why)
    {
        // The host takes one of the two places and bob the other, which makes this the full room.
        TestClient host = _relay.Host("ann", maxPlayers: 2);
        _relay.Member("bob", host);

        TestClient joiner = _relay.Authenticated("cat");
        // The first two cases need an id of their own; the last arm, for "full room", uses the
        // real id, so that fullness is the sole reason to refuse.
        string? roomId = why switch
        {
            "unknown room" => "NoSuchRoomAtAll12345",
            "blank room id" => null,
            _ => host.RoomId,
        };
        joiner.Send(new JoinServerMessage(roomId, false, "0.0.0.0"));
        joiner.ExpectSignal(OpCodes.ServerLeft);
        // A failed join is not reported to the host.
        host.ExpectNothing();
        Assert.False(joiner.WasDisconnected);

        // The refused client is still free to host.
        joiner.Send(new CreateRoomMessage(4, "mine", true, null, null, false, null, false, 1));
        Assert.Equal(OpCodes.RoomCreated, (OpCodes)joiner.TakeSingle()[0]);
    }

    [Fact]
    public void A_member_that_leaves_is_reported_to_its_host_and_may_join_again()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);

        member.SendBytes([(byte)OpCodes.LeaveRoom]);
        Assert.Equal(member.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);
        // The leaver gets no confirmation; the host is the one told.
        member.ExpectNothing();

        member.Send(new JoinServerMessage(host.RoomId, false, "0.0.0.0"));
        Assert.Equal(OpCodes.ServerJoined, (OpCodes)member.TakeSingle()[0]);
    }

    [Fact]
    public void A_host_that_leaves_closes_its_room_for_every_member()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);

        host.SendBytes([(byte)OpCodes.LeaveRoom]);
        bob.ExpectSignal(OpCodes.ServerLeft);
        cat.ExpectSignal(OpCodes.ServerLeft);
        host.ExpectNothing();
        Assert.Empty(_relay.Relay.GetPublicRooms(RelayFixture.Lobby));

        // The id of a closed room stays unusable: a later join is answered as for an unknown room.
        TestClient late = _relay.Authenticated("mod");
        late.Send(new JoinServerMessage(host.RoomId, false, "0.0.0.0"));
        late.ExpectSignal(OpCodes.ServerLeft);
    }

    [Fact]
    public void Lost_connections_are_reported_as_leaving()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);

        // A lost connection has the same effect as a LeaveRoom message: the host hears of a lost
        // member, and a lost host closes the room.
        bob.Lose();
        Assert.Equal(bob.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);

        host.Lose();
        cat.ExpectSignal(OpCodes.ServerLeft);
        Assert.Equal(0, _relay.Relay.RoomCount);
        // Of three connections two are lost. Cat stays connected although its room is gone.
        Assert.Equal(1, _relay.Relay.ConnectionCount);
    }

    [Fact]
    public void Only_the_host_kicks_and_only_members_of_its_own_room()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);
        TestClient otherHost = _relay.Host("mod");
        // A second connection of user bob, in another room, while the first is still open; kicks
        // go by client id and not by user.
        TestClient stranger = _relay.Member("bob", otherHost);

        // Four kicks that must do nothing: a member against a member, a member against the host,
        // the host against someone in another room, and the host against itself.
        cat.Send(new KickPlayerMessage(bob.ClientId));
        cat.Send(new KickPlayerMessage(host.ClientId));
        host.Send(new KickPlayerMessage(stranger.ClientId));
        host.Send(new KickPlayerMessage(host.ClientId));
        // Checked before the permitted kick, so that its messages cannot be confused with effects
        // of the four refused ones.
        foreach (TestClient client in new[] { host, bob, cat, otherHost, stranger })
        {
            client.ExpectNothing();
        }

        host.Send(new KickPlayerMessage(bob.ClientId));
        bob.ExpectSignal(OpCodes.ServerLeft);
        Assert.Equal(bob.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);
        // A kick ends the membership, not the connection.
        Assert.False(bob.WasDisconnected);
    }

    [Fact]
    public void The_host_updates_its_room_and_a_member_cannot()
    {
        TestClient host = _relay.Host("ann", maxPlayers: 2);
        TestClient member = _relay.Member("bob", host);

        member.Send(UpdateRoomDataMessage.ForRoomName("hijacked"));
        host.Send(UpdateRoomDataMessage.ForRoomName("   "));
        host.Send(UpdateRoomDataMessage.ForRoomData("2|Dark Forest"));
        host.Send(UpdateRoomDataMessage.ForMaxPlayers(1000));
        _relay.Tick();

        Room room = Assert.Single(_relay.Relay.GetPublicRooms(RelayFixture.Lobby));
        // A blank name is not refused: it is stored as the empty string.
        Assert.Equal(string.Empty, room.serverName);
        Assert.Equal("2|Dark Forest", room.serverData);
        // A limit of 1000 is cut down to the largest the options allow, not turned away.
        Assert.Equal(_relay.Options.MaxPlayersPerRoom, room.maxPlayers);

        host.Send(UpdateRoomDataMessage.ForVisibility(false));
        _relay.Tick();
        // A hidden room drops out of the public list.
        Assert.Empty(_relay.Relay.GetPublicRooms(RelayFixture.Lobby));
    }

    [Fact]
    public void A_client_in_a_room_cannot_create_or_join_another()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient other = _relay.Host("cat");

        // These three requests get no answer at all, unlike a failed join by a client without a
        // room, which is told ServerLeft.
        member.Send(new JoinServerMessage(other.RoomId, false, "0.0.0.0"));
        member.Send(new CreateRoomMessage(4, "second", true, null, RelayFixture.Lobby, false, null, false, 1));
        host.Send(new CreateRoomMessage(4, "second", true, null, RelayFixture.Lobby, false, null, false, 1));
        foreach (TestClient client in new[] { host, member, other })
        {
            client.ExpectNothing();
        }

        // Neither request for a "second" room has added one.
        Assert.Equal(2, _relay.Relay.RoomCount);
    }

    /// <summary>
    /// Name and data of an open-world room. The last field of the data tells the kinds apart here:
    /// "School|1.0|2" is a room of another kind and may share the name.
    /// </summary>
    private const string World = "Lanternfall_School";
    private const string WorldData = "School|1.0|1";

    /// <summary>An admitted connection of a user the fixture does not know by default.</summary>
    private TestClient Someone(string user)
    {
        // The account has to be known to the checker before the user signs in.
        _relay.Checker.AddAccount(user, user + "-password");
        return _relay.Authenticated(user);
    }

    /// <summary>
    /// Asks for a room and reports whether it was made. ServerLeft is the relay's refusal and has
    /// to leave the connection open; any other answer throws, so that it cannot pass for a refusal.
    /// TakeSingle expects one message, so the client must have nothing else waiting.
    /// </summary>
    private static bool Creates(TestClient client, string name, string data, bool isPublic = true, string lobby = RelayFixture.Lobby)
    {
        client.Send(new CreateRoomMessage(100, name, isPublic, data, lobby, false, "0.0.0.0", false, 1));
        byte[] answer = client.TakeSingle();
        Assert.False(client.WasDisconnected);
        return (OpCodes)answer[0] switch
        {
            OpCodes.RoomCreated => true,
            OpCodes.ServerLeft => false,
            var other => throw new Xunit.Sdk.XunitException($"CreateRoom answered with {other}"),
        };
    }

    [Theory]
    [InlineData(World, WorldData, true, RelayFixture.Lobby, false)]
    [InlineData(World + "#2", WorldData, true, RelayFixture.Lobby, true)]
    [InlineData("lanternfall_school", WorldData, true, RelayFixture.Lobby, true)]
    [InlineData(World, "School|1.0|2", true, RelayFixture.Lobby, true)]
    [InlineData(World, WorldData, false, RelayFixture.Lobby, true)]
    [InlineData(World, WorldData, true, "another lobby", true)]
    public void A_second_public_open_world_room_of_a_taken_name_is_refused(string name, string data, bool isPublic, string lobby, bool created)
    {
        TestClient first = _relay.Authenticated("ann");
        // This name is written with the single character é. Further down it is asked for as e
        // followed by a combining accent, which has to count as equal.
        Assert.True(Creates(first, "Caf\u00E9_School", WorldData));
        Assert.True(Creates(_relay.Authenticated("bob"), World, WorldData));

        TestClient second = _relay.Authenticated("cat");
        // Bob's room has the plain World name. A repeat is refused when name, data, visibility and
        // lobby all match; each other row changes one of them and is accepted, including the
        // lower-case name, so case matters.
        Assert.Equal(created, Creates(second, name, data, isPublic, lobby));

        // A refused host is still free to host under another name, and the same name is free again once the first room is gone.
        if (!created)
        {
            Assert.True(Creates(second, World + "#2", WorldData));
        }

        // The same name written with a combining accent is the same name.
        Assert.False(Creates(Someone("dan"), "Cafe\u0301_School", WorldData));
        // The host's leaving closes its room, which frees the name for the next request.
        first.SendBytes([(byte)OpCodes.LeaveRoom]);
        Assert.True(Creates(Someone("eve"), "Caf\u00E9_School", WorldData));
    }

    [Fact]
    public void A_room_may_not_take_a_taken_open_world_name_by_an_update()
    {
        Assert.True(Creates(_relay.Authenticated("ann"), World, WorldData));
        TestClient bob = _relay.Authenticated("bob");
        Assert.True(Creates(bob, World + "#2", WorldData));
        TestClient cat = _relay.Authenticated("cat");
        // Allowed beside the first room because its data makes it another kind of room.
        Assert.True(Creates(cat, World, "School|1.0|2"));

        // An open world renamed to a taken name, and a collect room of that name turned into an open world.
        bob.Send(UpdateRoomDataMessage.ForRoomName(World));
        cat.Send(UpdateRoomDataMessage.ForRoomData(WorldData));
        _relay.Tick();
        // All three rooms are as they were created, so a forbidden update is dropped and the room
        // keeps its old name and data. The expected order is that of creation.
        Assert.Equal(
            [(World, WorldData), (World + "#2", WorldData), (World, "School|1.0|2")],
            _relay.Relay.GetPublicRooms(RelayFixture.Lobby).Select(room => (room.serverName, room.serverData)));
    }

    [Fact]
    public void Rooms_are_listed_oldest_first()
    {
        // The other users, ann, bob and cat, are known to the fixture already.
        foreach (string user in new[] { "dan", "eve", "fay" })
        {
            _relay.Checker.AddAccount(user, user + "-password");
        }

        // ToList runs the query here and once, so the four rooms exist in this order before bob
        // leaves.
        var hosts = new[] { "ann", "bob", "cat", "dan" }.Select(user => _relay.Host(user, name: user)).ToList();
        // Leaves a gap in the middle. If a new room took over the freed place, eve would be listed
        // between ann and cat; the expected order puts it after dan.
        hosts[1].SendBytes([(byte)OpCodes.LeaveRoom]);
        _relay.Host("eve", name: "eve");
        _relay.Host("fay", name: "fay");
        _relay.Tick();
        Assert.Equal(["ann", "cat", "dan", "eve", "fay"], _relay.Relay.GetPublicRooms(RelayFixture.Lobby).Select(room => room.serverName));
    }
}
