/*
 * Plays the relay's side of joins that go wrong and checks where the player ends up. Each test
 * brings a session to the menu, starts JoinOpenWorld, then changes the room list or delivers
 * ServerLeft by hand and steps until the manager reacts. The outcome is read from the notice text,
 * the overlay clip, the opcodes sent and the manager's flags. List answers must be changed before
 * ServerLeft is delivered, because the manager uses the list it fetches afterwards to choose
 * between a message and a new join.
 */
using Tarn.Engine;
using Tarn.Protocol;

namespace Tarn.Game.Tests;

/// <summary>Joins that cannot succeed end in a message and the menu; a lost race for a world room's name joins the winner.</summary>
public class SessionJoinFailureTests
{
    private const string RoomName = "Meadow_Possessed School";

    /// <summary>
    /// Leaves a session connected, with a map chosen and the given rooms listed. Sent is cleared
    /// last, so later checks on opcodes see only what the join itself sends and not the log-in.
    /// </summary>
    private static SessionFixture InMenu(params Room[] rooms)
    {
        var session = new SessionFixture();
        session.World.Preferences.SetString("Map", SessionFixture.Map);
        session.Connected(rooms);
        session.Link.Sent.Clear();
        return session;
    }

    /// <summary>
    /// Gives an empty string when no notice system exists yet, so waiting for a message can start
    /// before one is shown.
    /// </summary>
    private static string Notice(SessionFixture session) => session.World.GetSystem<SessionNotice>()?.Text ?? string.Empty;

    private static bool Sent(SessionFixture session, OpCodes op) => session.Link.Sent.Any(s => s.Bytes[0] == (byte)op);

    [Fact]
    public void A_world_room_of_another_version_is_not_joined_and_the_player_is_told()
    {
        // The room has the wanted name but carries version 1.3.0, while the fixture's platform
        // reports 1.4.2. Both numbers must appear in the message.
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "old", data: SessionFixture.Map + "|1.3.0|1"));
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => Notice(session).Length > 0));

        Assert.Contains("1.3.0", Notice(session), StringComparison.Ordinal);
        Assert.Contains("1.4.2", Notice(session), StringComparison.Ordinal);
        // Opening a new room is ruled out as well, since the name is already in use by the other
        // version.
        Assert.False(Sent(session, OpCodes.JoinServer) || Sent(session, OpCodes.CreateRoom));
        Assert.False(session.Manager.requestingToJoin);
        Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);

        // Joining again from the menu starts afresh.
        session.ListRooms();
        // The list is now empty, so the same name leads to hosting. The old message must be gone
        // as soon as the call returns, before any step.
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.Equal(string.Empty, Notice(session));
        Assert.True(session.StepUntil(() => session.Manager.IsHost));
    }

    public static TheoryData<string, bool, string> Refusals => new()
    {
        { "full", false, "The world's room is full." },
        { "gone", false, "The world's room has closed." },
        { "full", true, "The world's room is full." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_join_the_relay_turns_down_ends_with_the_reason_and_the_menu(string why, bool inWorld, string message)
    {
        // With 99 of 100 places taken the room still looks open, so the manager does send the
        // join.
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "room", players: 99));
        var mechanics = inWorld ? FakeMechanics.AddTo(session.World, GameMode.OPEN_WORLD) : null;
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => Sent(session, OpCodes.JoinServer)));

        // Someone took the last place (or the host left) between the list and the join.
        if (why == "full")
        {
            // The refusal itself carries no reason. The manager has to look at a new list: the
            // room at 100 of 100 means full, and a list without the room means closed.
            session.ListRooms(SessionFixture.WorldRoom(RoomName, "room", players: 100));
        }
        else
        {
            session.ListRooms();
        }

        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerLeft).Build());
        Assert.True(session.StepUntil(() => Notice(session).Length > 0), "no message for the refused join");

        Assert.Equal(message, Notice(session));
        Assert.False(session.Manager.IsClient);
        Assert.False(session.Manager.requestingToJoin);
        Assert.True(session.World.Log.Contains(LogLevel.Warning, message));
        if (mechanics is not null)
        {
            // In a world the player is sent out to the menu, exactly once; in the menu there is
            // nothing to leave, so only the overlay fades.
            Assert.Equal(1, mechanics.Exits);
        }
        else
        {
            Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);
        }

        // No re-join follows on its own.
        session.Step(2f);
        // Single counts over the whole test, so after two more seconds the refused join must still
        // be the only one.
        Assert.Single(session.Link.Sent, s => s.Bytes[0] == (byte)OpCodes.JoinServer);
        Assert.False(Sent(session, OpCodes.CreateRoom));
    }

    [Fact]
    public void A_host_whose_world_room_name_was_taken_first_joins_the_room_that_took_it()
    {
        // No rooms are listed, so the manager finds nothing to join and hosts the world itself.
        var session = InMenu();
        session.Manager.JoinOpenWorld(false, "Meadow");
        Assert.True(session.StepUntil(() => session.Manager.IsHost));
        Assert.True(Sent(session, OpCodes.CreateRoom));

        // The world scene has begun to load, its mode not set yet.
        var mechanics = FakeMechanics.AddTo(session.World, GameMode.NONE);
        session.Step();

        // Another program opened the world room first: the relay answers ServerLeft, not RoomCreated.
        session.ListRooms(SessionFixture.WorldRoom(RoomName, "winner"));
        session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerLeft).Build());
        // A host is client and server at once, so the server side must be ruled out to know that
        // it has really changed roles.
        Assert.True(session.StepUntil(() => session.Manager.IsClient && !session.Manager.IsServer), "the refused host did not join again");
        Assert.True(session.StepUntil(() => Sent(session, OpCodes.JoinServer)));

        // Single also fails if the join was sent twice. Reading starts at 1 to skip the opcode.
        var join = session.Link.Sent.Single(s => s.Bytes[0] == (byte)OpCodes.JoinServer).Bytes;
        var pos = 1;
        Assert.Equal("winner", SkeinTools.ReadString(join, ref pos));
        Assert.Equal(string.Empty, Notice(session));
        // The change from host to client must happen inside the world, without a trip through the
        // menu or a message.
        Assert.Equal(0, mechanics.Exits);
    }

    [Fact]
    public void A_host_refused_again_and_again_gives_up_with_a_message()
    {
        var session = InMenu();
        session.Manager.JoinOpenWorld(false, "Meadow");
        // The bound is inclusive: a limit of n means n + 1 refusals. Each of the first n must be
        // followed by another attempt to host, and the last one ends in the message.
        for (var i = 0; i <= TarnNetworkManager.MaxHostRefusals; i++)
        {
            // Waiting for requestingToJoin to clear makes sure the new attempt has settled before
            // it is refused in turn.
            Assert.True(session.StepUntil(() => session.Manager.IsHost && !session.Manager.requestingToJoin), $"attempt {i + 1} did not host");
            session.Link.Deliver(RelayBytes.Op((byte)OpCodes.ServerLeft).Build());
            session.Step();
        }

        Assert.False(session.Manager.IsServer);
        Assert.Contains("would not open a room", Notice(session), StringComparison.Ordinal);
        session.Step(2f);
        Assert.False(session.Manager.IsServer || session.Manager.requestingToJoin);
    }

    [Fact]
    public void The_curtain_s_cancel_gives_up_a_join_that_waits_and_a_log_in_that_never_connects()
    {
        var session = InMenu(SessionFixture.WorldRoom(RoomName, "room"));
        // Without a list answer the join has nothing to decide on, so it is still waiting after
        // two seconds when it gets cancelled.
        session.Http.Answers.Remove(session.ListUrl);
        session.Manager.JoinOpenWorld(false, "Meadow");
        session.Step(2f);
        Assert.True(session.Manager.requestingToJoin);

        session.Manager.CancelConnecting();
        Assert.False(session.Manager.requestingToJoin);
        Assert.Equal(TarnNetworkManager.ConnectingFadeClip, session.Overlay.CurrentClipName);
        session.ListRooms(SessionFixture.WorldRoom(RoomName, "room"));
        // The list comes back with a matching room and is asked for again, to prove that a late
        // answer does not revive the cancelled join.
        session.Transport.RequestServerList(SkeinRegions.Any);
        session.Step(2f);
        Assert.False(Sent(session, OpCodes.JoinServer) || Sent(session, OpCodes.CreateRoom));

        // Before the relay is reached, the same button cancels the log-in.
        var offline = new SessionFixture();
        offline.LogIn();
        // The address has been fetched but the link is not accepted, so the log-in is still
        // pending and credentialsReady is what cancelling has to reset.
        Assert.True(offline.Manager.credentialsReady);
        offline.Manager.CancelConnecting();
        Assert.False(offline.Manager.credentialsReady);
    }
}
