/*
 * Checks that bad input, silence and lost connections cost the relay no more than the connection
 * concerned. Each test builds its own RelayFixture, brings a client into the state in question,
 * and then looks at that client and at the others in its room. Messages left over from joining are
 * taken off first, because TakeSingle and ExpectNothing judge whatever is waiting.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class RobustnessTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    /// <summary>
    /// Each row is a reason and the message in hex, opcode first. Counts are four bytes, lowest
    /// first: in "03 10000000 AABB" the payload claims 16 bytes and two follow, and "02 FFFFFF7F"
    /// claims the largest int.
    /// </summary>
    public static TheoryData<string, string> Garbage => new()
    {
        { "empty message", string.Empty },
        { "unassigned opcode", "0F" },
        { "opcode past the table", "63 01020304" },
        { "a relay-to-client opcode", "06 01000000 AA 00000000" },
        { "opcode 0", "00" },
        { "cut short CreateRoom", "07 0A000000 05000000 6100" },
        { "string count past the end", "02 FFFFFF7F" },
        { "negative payload count", "03 FFFFFFFF 00000000" },
        { "payload past the end", "03 10000000 AABB" },
        { "SendData without its target", "03 01000000 AA" },
        { "KickPlayer cut short", "0C 0100" },
        { "UpdateRoomData flag without value", "12 01" },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_malformed_message_drops_only_its_own_connection(string why, string hex)
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        TestClient sender = _relay.Member("cat", host);
        // Clears the reports of the two joins, so that the disconnect is the one message left to
        // take.
        host.TakeAll();

        // The spaces group the fields for the reader; FromHexString would reject them.
        sender.SendBytes(Convert.FromHexString(hex.Replace(" ", string.Empty, StringComparison.Ordinal)));
        Assert.True(sender.WasDisconnected, why);
        Assert.Equal(sender.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);
        Assert.Contains(_relay.Log.AtLeast(LogLevel.Warning), line => line.Contains("Dropping", StringComparison.Ordinal));

        // The rest of the room carries on.
        member.Send(new SendDataMessage(new byte[] { 1 }, 0));
        // Exactly one message reaches the host, so the room still relays data after the drop.
        Assert.Single(host.TakeAll());
        Assert.False(member.WasDisconnected);
        Assert.False(host.WasDisconnected);
    }

    [Fact]
    public void Garbage_before_authentication_drops_the_connection_too()
    {
        TestClient client = _relay.Connect();
        client.SendBytes([0x04, 0x01]);
        Assert.True(client.WasDisconnected);
    }

    [Fact]
    public void Every_heartbeat_is_echoed_on_channel_0_before_and_after_authentication_but_not_to_a_refused_client()
    {
        TestClient fresh = _relay.Connect();
        TestClient member = _relay.Member("bob", _relay.Host("ann"));
        TestClient refused = _relay.Connect();
        // The wrong key puts this client in the refused state before its first beat.
        refused.Send(new AuthenticationResponseMessage("wrong-key"));

        foreach (TestClient client in new[] { fresh, member, refused })
        {
            // Empties what came before, so the counts below are answers to these two beats.
            client.TakeAllWithHeartbeats();
            client.SendBytes([HeartbeatMessage.Code]);
            client.SendBytes([HeartbeatMessage.Code]);
        }

        // For the fresh connection the whole list is compared: two echoes and nothing else. The
        // member's are counted among whatever else it received.
        Assert.Equal([([HeartbeatMessage.Code], 0), ([HeartbeatMessage.Code], 0)], fresh.TakeAllWithHeartbeats().Select(sent => (sent.Message, sent.Channel)));
        Assert.Equal(2, member.TakeAllWithHeartbeats().Count(sent => sent.Message is [HeartbeatMessage.Code] && sent.Channel == 0));
        Assert.Empty(refused.TakeAllWithHeartbeats());
    }

    [Fact]
    public void A_silent_connection_is_dropped_and_a_beating_one_is_kept()
    {
        TestClient host = _relay.Host("ann");
        TestClient silent = _relay.Member("bob", host);
        TestClient beating = _relay.Member("cat", host);
        host.TakeAll();

        TimeSpan step = TimeSpan.FromSeconds(3);
        // Runs once more after the last step within the limit, so the total passes it: a limit of
        // 10 seconds would give steps at 0, 3, 6 and 9, or 12 seconds in all. The beating clients
        // are silent for 3 seconds at a time.
        for (TimeSpan waited = TimeSpan.Zero; waited <= _relay.Options.IdleTimeout; waited += step)
        {
            host.SendBytes([HeartbeatMessage.Code]);
            beating.SendBytes([HeartbeatMessage.Code]);
            _relay.Advance(step);
        }

        Assert.True(silent.WasDisconnected);
        Assert.Equal(silent.ClientId, host.TakeSingle<PlayerDisconnectedMessage>(OpCodes.PlayerDisconnected, PlayerDisconnectedMessage.Read).RelayClientId);
        Assert.False(beating.WasDisconnected);
        Assert.False(host.WasDisconnected);
        beating.ExpectNothing();
    }

    [Fact]
    public void The_transport_reporting_a_dropped_connection_again_changes_nothing()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        member.SendBytes([0x63]);
        // Takes the first report of the loss, so a second one would be caught below.
        host.TakeAll();

        // The fake transport reports the disconnect of a dropped connection, as real ones do.
        _relay.Tick();
        host.ExpectNothing();
        // The host remains; counting the loss twice would show here.
        Assert.Equal(1, _relay.Relay.ConnectionCount);
    }

    [Fact]
    public void Stopping_forgets_every_room_and_connection()
    {
        _relay.Host("ann");
        _relay.Tick();
        // The room has to be listed before Stop, or the empty list afterwards would prove nothing.
        Assert.NotEmpty(_relay.Relay.GetPublicRooms(RelayFixture.Lobby));

        _relay.Relay.Stop();
        Assert.False(_relay.Transport.Started);
        Assert.Equal(0, _relay.Relay.ConnectionCount);
        Assert.Empty(_relay.Relay.GetPublicRooms(RelayFixture.Lobby));
    }
}
