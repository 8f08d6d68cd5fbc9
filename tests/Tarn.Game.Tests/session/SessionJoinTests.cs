/*
 * Drives the world-join logic of the session manager over a simulated relay link and web room
 * list, then checks the bytes sent and the role the manager ends in. Tests start from InMenu,
 * which gives a connected session with a chosen room list, then call JoinOpenWorld and step the
 * simulated world until a flag changes. CreatedRoom and JoinedRoomId decode the single create or
 * join message on record, so the record has to be cleared before a second message of that kind is
 * expected. The later tests drop the link or deliver a relay message, change the room list, and
 * check who hosts or joins next.
 */
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

public class SessionJoinTests
{
    /// <summary>
    /// Tests pass only "Meadow" to JoinOpenWorld and expect the manager to add the underscore and
    /// the rest. Overflow rooms append a number to this full name, starting with "#2".
    /// </summary>
    private const string RoomName = "Meadow_Possessed School";

    private static SessionFixture InMenu(params Room[] rooms)
    {
        var session = new SessionFixture();
        // JoinOpenWorld takes a world name but no map, so the map has to be in the preferences
        // before the join starts.
        session.World.Preferences.SetString("Map", SessionFixture.Map);
        session.Connected(rooms);
        // Connecting sends messages of its own. Dropping them here leaves the later checks on Sent
        // with only what the join sends.
        session.Link.Sent.Clear();
        return session;
    }

    /// <summary>
    /// Decodes the create message in wire order, which differs from the returned order: the player
    /// limit comes before the name.
    /// </summary>
    private static (string Name, int Max, string Data) CreatedRoom(SessionFixture session)
    {
        // Single throws on no match and on a second one, so reading the room also proves that
        // exactly one create message was sent.
        var bytes = session.Link.Sent.Single(s => s.Bytes[0] == (byte)OpCodes.CreateRoom).Bytes;
        // Byte 0 is the op code, so the fields start at 1. Each read moves pos on to the next
        // field.
        var pos = 1;
        var max = SkeinTools.ReadInt(bytes, ref pos);
        var name = SkeinTools.ReadString(bytes, ref pos);
        // The value is not needed, but the read is: without it pos would stay on the flag and the
        // data string would be decoded from the wrong place.
        SkeinTools.ReadBool(bytes, ref pos);
        var data = SkeinTools.ReadString(bytes, ref pos);
        return (name!, max, data!);
    }

    /// <summary>
    /// The room id is the first field after the op code. As in CreatedRoom, Single makes a missing
    /// or repeated join message fail the test.
    /// </summary>
    private static string JoinedRoomId(SessionFixture session)
    {
        var bytes = session.Link.Sent.Single(s => s.Bytes[0] == (byte)OpCodes.JoinServer).Bytes;
        var pos = 1;
        return SkeinTools.ReadString(bytes, ref pos)!;
    }

    [Fact]
    public void An_empty_list_hosts_the_world_room_and_loads_the_map()
    {
        var session = InMenu();
        // The local player is counted on top of the listed rooms, so an empty list gives 1 and not
        // 0.
        Assert.Equal(1, session.Manager.totalPlayers);

        session.Manager.JoinOpenWorld(false, "Meadow");
        // Checked before any step: the call itself puts up the connecting clip, and the list is
        // dealt with in later frames.
        Assert.Equal(TarnNetworkManager.ConnectingClip, session.Overlay.CurrentClipName);
        Assert.True(session.StepUntil(() => !session.Manager.requestingToJoin));
        session.Step();

        // The server data is three parts joined by bars: the map, the application version and a
        // number. That number is 1 for a world room and 2 in the collect rooms listed below.
        Assert.Equal((RoomName, 100, "Possessed School|1.4.2|1"), CreatedRoom(session));
        Assert.True(session.Manager.IsHost);
        Assert.Equal(SessionFixture.Map, session.World.CurrentSceneName);
        Assert.Equal("Meadow", session.World.Preferences.GetString("WorldName"));
        Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.JoinServer);
    }

    /// <summary>
    /// Makes a copy with no place left by raising the player count to the room's own limit; the
    /// room passed in keeps its count.
    /// </summary>
    private static Room Full(Room room) => room with { currentPlayers = room.maxPlayers };

    /// <summary>
    /// Each row holds a label, the rooms in list order and the id to be joined. Earlier in the list
    /// counts as older, and age beats the number: "#3" listed before the plain name is chosen. Full
    /// rooms, rooms of other worlds and rooms whose data ends in 2 are passed over even when they
    /// come first.
    /// </summary>
    public static TheoryData<string, Room[], string> Lists => new()
    {
        { "the oldest of two rooms of one name", [SessionFixture.WorldRoom(RoomName, "first"), SessionFixture.WorldRoom("Other_Possessed School", "other"), SessionFixture.WorldRoom(RoomName, "second")], "first" },
        { "a name in another Unicode composition", [SessionFixture.WorldRoom("Me\u0301adow_Possessed School", "decomposed")], "decomposed" },
        { "the overflow room when the world room is full", [Full(SessionFixture.WorldRoom(RoomName, "full")), SessionFixture.WorldRoom(RoomName + "#2", "overflow")], "overflow" },
        { "the oldest room with a place, whatever its number", [SessionFixture.WorldRoom(RoomName + "#3", "three"), SessionFixture.WorldRoom(RoomName, "one")], "three" },
        { "the world room past a collect room of its name", [SessionFixture.WorldRoom(RoomName, "collect", data: SessionFixture.Map + "|1.4.2|2"), SessionFixture.WorldRoom(RoomName, "world")], "world" },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_listed_world_room_is_joined(string what, Room[] rooms, string joinedId)
    {
        // The Unicode row lists the name with "e" plus a combining accent, while the player asks
        // for the single character U+00E9. The two differ as code units, so a join proves that the
        // comparison treats equivalent forms as equal. The choice hangs on the word "Unicode" in
        // the row's label, so keep it there when rewording.
        var world = what.Contains("Unicode", StringComparison.Ordinal) ? "M\u00e9adow" : "Meadow";
        var session = InMenu(rooms);
        session.Manager.JoinOpenWorld(false, world);
        Assert.True(session.StepUntil(() => !session.Manager.requestingToJoin));

        Assert.Equal(joinedId, JoinedRoomId(session));
        // Joining also hands the chosen room's server data to the transport. The lookup by id
        // needs ids that are unique within a row.
        Assert.Equal(rooms.Single(r => r.serverId == joinedId).serverData, session.Transport.extraServerData);
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.CreateRoom);
        Assert.True(session.World.Log.Contains(LogLevel.Information, joinedId));
        // The total sums the players of every listed room, also those the join passed over, plus
        // one for the local player.
        Assert.Equal(1 + rooms.Sum(r => r.currentPlayers), session.Manager.totalPlayers);
    }

    /// <summary>
    /// Each row ends with the name to be hosted: the plain name if no world room holds it,
    /// otherwise the lowest free number from 2 up. With the plain name and "#3" taken the result is
    /// "#2"; with only "#2" taken it is the plain name. A collect room does not occupy a name, so
    /// the last row still hosts the plain one.
    /// </summary>
    public static TheoryData<string, Room[], string> FullWorlds => new()
    {
        { "a full world room", [Full(SessionFixture.WorldRoom(RoomName, "a"))], RoomName + "#2" },
        { "a full world room and a full overflow room", [Full(SessionFixture.WorldRoom(RoomName, "a")), Full(SessionFixture.WorldRoom(RoomName + "#2", "b"))], RoomName + "#3" },
        { "the lowest free number", [Full(SessionFixture.WorldRoom(RoomName, "a")), Full(SessionFixture.WorldRoom(RoomName + "#3", "c"))], RoomName + "#2" },
        { "only overflow rooms, all full", [Full(SessionFixture.WorldRoom(RoomName + "#2", "b"))], RoomName },
        { "a collect room of the world's name", [SessionFixture.WorldRoom(RoomName, "collect", data: SessionFixture.Map + "|1.4.2|2")], RoomName },
    };

    [Theory]
    [MemberData(nameof(FullWorlds))]
    public void When_no_room_of_the_world_has_a_place_the_player_hosts_the_next_free_name(string what, Room[] rooms, string hostedName)
    {
        // The label is there to tell the rows apart in the test report; the discard marks the
        // parameter as used on purpose.
        _ = what;
        var session = InMenu(rooms);
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => !session.Manager.requestingToJoin));
        Assert.Equal((hostedName, RoomDescriptor.WorldRoomPlayers), (CreatedRoom(session).Name, CreatedRoom(session).Max));
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.JoinServer);
    }

    /// <summary>
    /// The listed room differs from the wanted name only in its first letter's case. Hosting
    /// instead of joining shows that the tolerance for Unicode forms does not extend to case.
    /// </summary>
    [Fact]
    public void A_room_name_that_differs_in_case_is_another_room()
    {
        var session = InMenu(SessionFixture.WorldRoom("meadow_Possessed School", "lower"));
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => !session.Manager.requestingToJoin));
        Assert.Equal(RoomName, CreatedRoom(session).Name);
    }

    [Fact]
    public void A_second_join_while_one_runs_is_ignored()
    {
        var session = InMenu();
        // The list was already requested while connecting, so the check below compares against
        // this count instead of expecting exactly one request.
        var listRequests = session.Requests(session.ListUrl);
        session.Manager.JoinOpenWorld(false, "Meadow");
        session.Manager.JoinOpenWorld(false, "Elsewhere");
        Assert.True(session.StepUntil(() => !session.Manager.requestingToJoin));
        // The extra second gives a second join that was queued instead of ignored time to show up
        // as another list request or room.
        session.Step(1f);

        Assert.Equal(listRequests + 1, session.Requests(session.ListUrl));
        Assert.Equal(RoomName, CreatedRoom(session).Name);
        Assert.Equal("Meadow", session.World.Preferences.GetString("WorldName"));
    }

    [Fact]
    public void A_list_that_never_comes_keeps_the_join_waiting_and_a_lost_link_ends_it()
    {
        var session = InMenu();
        // With its answer removed, the list request made by the join brings no rooms, not even an
        // empty list. An empty list would lead to hosting.
        session.Http.Answers.Remove(session.ListUrl);
        session.Manager.JoinOpenWorld(false, "Meadow");
        session.Step(20f);
        Assert.True(session.Manager.requestingToJoin);
        Assert.Equal(TarnNetworkManager.ConnectingClip, session.Overlay.CurrentClipName);

        session.Link.Lose();
        session.Step();
        Assert.False(session.Manager.requestingToJoin);
        // Losing the link has to end the join outright, without falling back to hosting.
        Assert.False(session.Manager.IsServer);
    }

    [Fact]
    public void Client_disconnect_outside_the_open_world_exits_and_in_it_asks_for_a_list()
    {
        var session = InMenu();
        var mechanics = FakeMechanics.AddTo(session.World, GameMode.COLLECT);
        // The manager picks up the mechanics during a step. Without it the disconnect below would
        // have no mechanics to exit.
        session.Step();
        Assert.Same(mechanics, session.Manager.mechanics);

        // Taken before both disconnects, so the "+ 2" further down covers the pair and not the
        // open-world one alone.
        var before = session.Requests(session.ListUrl);
        session.Manager.OnClientDisconnected();
        Assert.Equal(1, mechanics.Exits);
        Assert.True(session.World.Log.Contains(LogLevel.Information, "Client disconnected!"));

        mechanics.Mode = GameMode.OPEN_WORLD;
        session.Manager.OnClientDisconnected();
        session.Step(0.1f);
        Assert.Equal(1, mechanics.Exits);
        Assert.Equal(before + 2, session.Requests(session.ListUrl));
        // How far the reconnection has come after a tenth of a second is left open: waiting to
        // connect, joining and already hosting each count as being on the way back.
        Assert.True(session.Manager.automaticallyConnect || session.Manager.requestingToJoin || session.Manager.IsServer);
    }

    [Fact]
    public void Prevent_on_disconnect_silences_the_disconnect_handler_and_the_frame_step()
    {
        var session = InMenu();
        FakeMechanics.AddTo(session.World, GameMode.COLLECT);
        session.Step();
        session.World.Log.Clear();
        var before = session.Requests(session.ListUrl);
        session.Manager.preventOnDisconnect = true;
        // Being without ready credentials would bring up the login form in the frame step. The
        // form staying hidden below is the sign that the step was skipped.
        session.Manager.credentialsReady = false;

        session.Manager.OnClientDisconnected();
        session.Step(0.5f);

        Assert.False(session.World.Log.Contains(LogLevel.Information, "Client disconnected!"));
        Assert.Equal(before, session.Requests(session.ListUrl));
        Assert.False(session.Manager.loginMenuParent!.ActiveSelf);
    }

    [Fact]
    public void An_open_world_list_re_joins_once_and_never_while_hosting()
    {
        var session = InMenu();
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsHost));
        // With open-world mechanics present an arriving list can start a join, so the lists
        // requested below would do harm if hosting did not hold it back.
        FakeMechanics.AddTo(session.World, GameMode.OPEN_WORLD);
        session.Step();

        // Lists keep coming while this program hosts the world room: none of them joins again.
        for (var i = 0; i < 3; i++)
        {
            session.Transport.RequestServerList(SkeinRegions.Any);
            session.Step(0.2f);
        }

        // The record still holds the first hosting, so one create message in total means the later
        // lists added none.
        Assert.Single(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.CreateRoom);
        Assert.False(session.Manager.automaticallyConnect);
        Assert.False(session.Manager.requestingToJoin);
    }

    [Fact]
    public void A_host_whose_relay_link_drops_hosts_the_world_room_again_when_the_relay_is_back()
    {
        var session = InMenu();
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsHost));
        session.Step();
        FakeMechanics.AddTo(session.World, GameMode.OPEN_WORLD);
        session.Step();

        session.Link.Lose();
        session.Step();
        Assert.False(session.Manager.IsServer);
        // Removes the first create message; otherwise CreatedRoom would find two at the end and
        // throw.
        session.Link.Sent.Clear();

        // The retry connects again; the relay authenticates, the list is empty: host again.
        Assert.True(session.StepUntil(() => session.Link.Connects.Count == 2, 6f));
        session.AcceptAndAuthenticate();
        Assert.True(session.StepUntil(() => session.Manager.IsHost, 3f));
        Assert.Equal(RoomName, CreatedRoom(session).Name);
    }

    /// <summary>
    /// Brings a session to the point where it is a full member of a room hosted by someone else,
    /// with open-world mechanics running.
    /// </summary>
    private static SessionFixture MemberInWorld()
    {
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "old"));
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsClient));
        // IsClient is already true once the join is under way; IsClientConnected needs this answer
        // from the relay.
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerJoined).Int(5).Build());
        session.Step();
        Assert.True(session.Manager.IsClientConnected);
        FakeMechanics.AddTo(session.World, GameMode.OPEN_WORLD);
        session.Step();
        return session;
    }

    [Fact]
    public void A_member_whose_relay_restarts_waits_for_its_host_to_come_back_and_joins_it()
    {
        var session = MemberInWorld();

        // The relay goes: the room with it. The retry connects again, and the list is empty.
        session.ListRooms();
        session.Link.Lose();
        session.Step();
        Assert.False(session.Manager.IsClient);
        Assert.True(session.StepUntil(() => session.Link.Connects.Count == 2, 6f));
        session.Link.Sent.Clear();
        session.AcceptAndAuthenticate();

        // The host may be a retry behind: the member gives it a few seconds, then joins its room.
        session.Step(3f);
        Assert.False(session.Manager.IsClient);
        Assert.True(session.Manager.requestingToJoin);
        // The new id shows that the member reads a fresh list. Joining from memory would have sent
        // "old".
        session.ListRooms(SessionFixture.WorldRoom(RoomName, "new"));
        Assert.True(session.StepUntil(() => session.Manager.IsClient, 3f));
        Assert.Equal("new", JoinedRoomId(session));
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.CreateRoom);
    }

    /// <summary>
    /// Here the link stays up and only the room closes, so unlike after a relay restart there is no
    /// host to wait for and the member may take over.
    /// </summary>
    [Fact]
    public void A_member_whose_host_goes_while_the_relay_stays_hosts_the_world_room_within_moments()
    {
        var session = MemberInWorld();
        session.ListRooms();
        session.Link.Sent.Clear();
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerLeft).Build());

        // The relay closed the room because its host went: nobody comes back to it.
        Assert.True(session.StepUntil(() => session.Manager.IsHost, TarnNetworkManager.HostGoneSpreadSeconds + 1f));
        Assert.Equal(RoomName, CreatedRoom(session).Name);
    }

    [Fact]
    public void A_member_whose_host_goes_joins_the_room_another_member_hosted_first()
    {
        var session = MemberInWorld();
        session.ListRooms(SessionFixture.WorldRoom(RoomName, "taken over"));
        // MemberInWorld left a join message for "old" on record, and JoinedRoomId accepts only
        // one.
        session.Link.Sent.Clear();
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerLeft).Build());

        Assert.True(session.StepUntil(() => session.Manager.IsClient, TarnNetworkManager.HostGoneSpreadSeconds + 1f));
        Assert.Equal("taken over", JoinedRoomId(session));
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.CreateRoom);
    }

    /// <summary>
    /// Stops earlier than MemberInWorld: no ServerJoined is delivered and no mechanics is added.
    /// The second join therefore has to come from what the manager remembers of the first.
    /// </summary>
    [Fact]
    public void A_join_cut_off_by_a_lost_relay_link_joins_again_once_the_link_is_back()
    {
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "old"));
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsClient));

        // The relay goes before the world has loaded; it comes back with the room open again.
        session.ListRooms(SessionFixture.WorldRoom(RoomName, "again"));
        session.Link.Lose();
        session.Step();
        Assert.False(session.Manager.IsClient);
        Assert.True(session.StepUntil(() => session.Link.Connects.Count == 2, 6f));
        session.Link.Sent.Clear();
        session.AcceptAndAuthenticate();

        Assert.True(session.StepUntil(() => session.Manager.IsClient, 3f));
        Assert.Equal("again", JoinedRoomId(session));
    }

    [Fact]
    public void A_join_given_up_does_not_come_back_with_the_relay_link()
    {
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "old"));
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsClient));
        // Cancelling must also drop the remembered join, which the preceding test shows would
        // otherwise resume after a reconnect.
        session.Manager.CancelConnecting();
        session.Step();

        session.ListRooms(SessionFixture.WorldRoom(RoomName, "again"));
        session.Link.Lose();
        session.Step();
        Assert.True(session.StepUntil(() => session.Link.Connects.Count == 2, 6f));
        session.Link.Sent.Clear();
        session.AcceptAndAuthenticate();
        // The preceding test expects its join within these same three seconds, and a room with a
        // place is listed, so silence here means the join was really given up.
        session.Step(3f);
        Assert.DoesNotContain(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.JoinServer);
    }

    /// <summary>
    /// The same handler runs twice. Without the teleport flag it keeps the player and asks for its
    /// actor data; with the flag it destroys the player and resets the flag, so that the next scene
    /// change is an ordinary one.
    /// </summary>
    [Fact]
    public void A_scene_ordered_by_the_host_asks_for_the_player_s_actor_and_a_travel_drops_the_old_player()
    {
        var session = InMenu();
        var player = session.World.CreateObject("Player");
        player.Tag = Tags.Player;
        var link = player.AddComponent<ActorParent>();
        player.AddComponent<PlayerController>();
        session.Step();

        session.Manager.OnClientSceneChanged();
        Assert.True(link.requestFromPlayerData);
        Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);

        session.Manager.teleportToAnotherLocation = true;
        session.Manager.OnClientSceneChanged();
        session.Step();
        Assert.True(player.IsDestroyed);
        Assert.False(session.Manager.teleportToAnotherLocation);
    }
}
