/*
 * Covers what moderators may do to rooms and players, and what happens to clients that ask for the
 * same without the right. Each test gets its own RelayFixture, signs in a host, a member and a
 * third client, and then reads the messages each of them received. The requests of "mod" are
 * carried out, while those of "ann", "bob" and "cat" are refused. Refusals are silent towards the
 * sender, so the abuse tests look at the log and at whether the connection was dropped.
 */
using Microsoft.Extensions.Logging;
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

        // The sender hears nothing either, so a refused request cannot be told from one that named
        // an unknown target.
        host.ExpectNothing();
        member.ExpectNothing();
        troll.ExpectNothing();
        Assert.Equal(1, _relay.Relay.RoomCount);
    }

    [Fact]
    public void A_client_that_keeps_asking_for_what_it_may_not_is_dropped_and_its_warnings_are_rate_limited()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient troll = _relay.Authenticated("cat");

        // A few refused requests, spread out, are forgiven; the log hears of the first ones only.
        for (int i = 0; i < 20; i++)
        {
            // One refused request a second for ten seconds, then ten seconds without any, which is
            // the quiet spell the later warning needs.
            if (i < 10)
            {
                troll.Send(new RequestRoomShutdownMessage(host.RoomId));
            }

            // Keeps the host and the member from being dropped as silent while the clock moves on.
            host.SendBytes([HeartbeatMessage.Code]);
            member.SendBytes([HeartbeatMessage.Code]);
            _relay.Advance(TimeSpan.FromSeconds(1));
        }

        Assert.False(troll.WasDisconnected);
        // Ten requests were refused, but the log holds no more than the burst.
        Assert.Equal(_relay.Options.ClientWarningBurst, Warnings("but is no moderator"));

        // After a quiet spell the next warning says how many were left out.
        troll.Send(new RequestRoomShutdownMessage(host.RoomId));
        // Seven left out of ten means that three were logged, which is the burst checked above.
        Assert.Contains(_relay.Log.AtLeast(LogLevel.Warning), line => line.Contains("7 more warnings about this client were not logged", StringComparison.Ordinal));

        // A flood of them drops the client, with one line that says why; the room stays.
        int warningsBefore = Warnings("but is no moderator");
        // The loop does not advance the clock, so these requests get no time to be forgiven. The
        // cap of 1000 makes a relay that drops nobody fail at the assertion below instead of
        // looping forever.
        for (int i = 0; i < 1000 && !troll.WasDisconnected; i++)
        {
            troll.Send(new RequestRoomShutdownMessage(host.RoomId));
        }

        Assert.True(troll.WasDisconnected);
        Assert.Equal(1, Warnings("keeps sending requests it may not make"));
        // The baseline was taken after the single request above, so this counts the flood alone:
        // at most one more refusal line beside the one that explains the drop.
        Assert.True(Warnings("but is no moderator") - warningsBefore <= 1);
        Assert.Equal(1, _relay.Relay.RoomCount);
        Assert.False(host.WasDisconnected);
        Assert.False(member.WasDisconnected);
    }

    [Fact]
    public void A_client_that_asks_about_every_id_learns_nothing_of_strangers_and_is_dropped()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient prober = _relay.Authenticated("cat");

        // Stops as soon as the relay drops the prober; reaching 100 without a drop fails the next
        // assertion.
        for (int id = 1; id <= 100 && !prober.WasDisconnected; id++)
        {
            prober.Send(new RequestPlayerInfoMessage(id));
        }

        Assert.True(prober.WasDisconnected);
        // An answer is read as the opcode byte followed by the four bytes of a client id. Answers
        // about other ids are let through; one that carries the member's id fails the test.
        Assert.DoesNotContain(prober.TakeAll(), sent => sent.Message[0] == (byte)OpCodes.GetPlayerInfo && sent.Message.AsSpan(1, 4).SequenceEqual(BitConverter.GetBytes(member.ClientId)));
        Assert.False(host.WasDisconnected);
    }

    /// <summary>
    /// Counts over the whole log of the test, so a caller interested in one phase subtracts a count
    /// taken earlier.
    /// </summary>
    private int Warnings(string text) => _relay.Log.AtLeast(LogLevel.Warning).Count(line => line.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_moderator_closes_any_room_and_its_members_are_told()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient moderator = _relay.Authenticated("mod");

        moderator.Send(new RequestRoomShutdownMessage(host.RoomId));
        // The message is two bytes, the opcode and the reason, and the host gets the same reason
        // as its members.
        Assert.Equal([(byte)OpCodes.ServerLeft, (byte)RoomEndReason.ClosedByModerator], member.TakeSingle());
        Assert.Equal([(byte)OpCodes.ServerLeft, (byte)RoomEndReason.ClosedByModerator], host.TakeSingle());
        Assert.Equal(0, _relay.Relay.RoomCount);

        // The old host is back to a plain client: its data goes nowhere and it may host again.
        host.Send(new SendDataMessage(new byte[] { 1 }, member.ClientId));
        member.ExpectNothing();
        // A client that still counted as a host could not create a room, so RoomCreated shows that
        // its old role is gone.
        host.Send(new CreateRoomMessage(4, "again", true, null, null, false, null, false, 1));
        Assert.Equal(OpCodes.RoomCreated, (OpCodes)host.TakeSingle()[0]);

        // An unknown room id is passed over without an answer, even for a moderator.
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
        Assert.Equal([(byte)OpCodes.ServerLeft, (byte)RoomEndReason.RemovedByModerator], member.TakeSingle());
        // The host gets the same report as for a member that leaves by itself, so it needs no
        // special case for moderators.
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
        // One kick gives two reasons: the member's room was closed, while the host was itself
        // removed.
        Assert.Equal([(byte)OpCodes.ServerLeft, (byte)RoomEndReason.ClosedByModerator], member.TakeSingle());
        Assert.Equal([(byte)OpCodes.ServerLeft, (byte)RoomEndReason.RemovedByModerator], host.TakeSingle());
        Assert.Equal(0, _relay.Relay.RoomCount);
    }
}
