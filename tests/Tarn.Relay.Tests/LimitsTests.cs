/*
 * Checks that a client which breaks a limit on message rate, byte rate, message size or room
 * creation is disconnected, while others stay. The tests share one set of small limits, except the
 * byte-rate test, which builds its own relay so that no other limit gets in first. Time moves only
 * when a test advances it, so sends between two advances count as simultaneous. During long
 * stretches the clients must send heartbeats to stay connected, and these count as messages too.
 */
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class LimitsTests : IDisposable
{
    private readonly RelayFixture _relay = new(new RelayServerOptions
    {
        MessagesPerSecond = 10,
        MessageBurst = 20,
        BytesPerSecond = 100_000,
        MaxMessageBytes = 1000,
        RoomsPerMinute = 3,
    });

    public void Dispose() => _relay.Dispose();

    private static SendDataMessage Data(int target, int size = 1) => new(new byte[size], target);

    [Fact]
    public void A_flooding_member_is_dropped_and_the_rest_of_its_room_carries_on()
    {
        TestClient host = _relay.Host("ann");
        TestClient flooder = _relay.Member("bob", host);
        TestClient steady = _relay.Member("cat", host);
        host.TakeAll();

        // The steady member sends at the allowed average for a long while (the others beat to
        // stay connected); then the flooder sends its burst and one more at once.
        for (int second = 0; second < 30; second++)
        {
            // Nine data messages and the heartbeat below make ten a second, exactly
            // MessagesPerSecond.
            for (int i = 0; i < 9; i++)
            {
                steady.Send(Data(0));
            }

            steady.SendBytes([HeartbeatMessage.Code]);
            flooder.SendBytes([HeartbeatMessage.Code]);
            host.SendBytes([HeartbeatMessage.Code]);
            _relay.Advance(TimeSpan.FromSeconds(1));
        }

        // The flooder has sent one heartbeat a second against an allowance of ten, so its full
        // burst of 20 is available here.
        for (int i = 0; i < 20; i++)
        {
            flooder.Send(Data(0));
        }

        Assert.False(flooder.WasDisconnected);
        flooder.Send(Data(0));
        Assert.True(flooder.WasDisconnected);

        Assert.False(steady.WasDisconnected);
        Assert.False(host.WasDisconnected);
        List<FakeServerTransport.Sent> toHost = host.TakeAll();
        // 30 seconds of 9 messages from the steady member, plus the flooder's burst. The flooder's
        // 21st message must not be among them.
        Assert.Equal(270 + 20, toHost.Count(sent => sent.Message[0] == (byte)OpCodes.GetData));
        Assert.Equal(flooder.ClientId, PlayerDisconnectedIn(toHost));
        Assert.Contains(_relay.Log.AtLeast(LogLevel.Warning), line => line.Contains("messages a second", StringComparison.Ordinal));

        steady.Send(Data(0));
        Assert.Single(host.TakeAll());
    }

    [Fact]
    public void A_host_may_send_its_budget_once_for_every_member()
    {
        TestClient host = _relay.Host("ann");
        TestClient[] members = [_relay.Member("bob", host), _relay.Member("cat", host), _relay.Member("mod", host)];

        // The larger budget fills at the larger rate once the room has its members.
        _relay.Advance(TimeSpan.FromSeconds(3));
        // Sends 3 × 20 = 60 messages with no time passing, three times what a plain member may
        // send at once.
        foreach (TestClient member in members)
        {
            for (int i = 0; i < 20; i++)
            {
                host.Send(Data(member.ClientId));
            }
        }

        Assert.False(host.WasDisconnected);
        Assert.All(members, member => Assert.Equal(20, member.TakeAll().Count));

        // One of these ten must bring the drop, which puts the host's burst between 60 and 69
        // messages. A budget that also counted the host itself, 4 × 20 = 80, would fail here.
        for (int i = 0; i < 10 && !host.WasDisconnected; i++)
        {
            host.Send(Data(members[0].ClientId));
        }

        Assert.True(host.WasDisconnected);
    }

    [Theory]
    [InlineData(1000, false)]
    [InlineData(1001, true)]
    public void A_message_over_the_size_limit_drops_its_sender(int messageBytes, bool dropped)
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);

        // SendData is the opcode, the payload count, the payload and the target.
        member.Send(Data(0, messageBytes - 9));
        // Taking off 1 + 4 + 4 = 9 bytes makes the whole message messageBytes long: 991 bytes of
        // payload give 1000, which is still allowed, and 992 give 1001.
        Assert.Equal(dropped, member.WasDisconnected);
        Assert.False(host.WasDisconnected);
    }

    [Fact]
    public void Sending_more_bytes_a_second_than_allowed_drops_the_sender()
    {
        using var relay = new RelayFixture(new RelayServerOptions { MessagesPerSecond = 100, MessageBurst = 100, BytesPerSecond = 2000, MaxMessageBytes = 1000 });
        TestClient host = relay.Host("ann");
        TestClient member = relay.Member("bob", host);

        // Ten messages of 1000 bytes a second: well within the message rate, five times the byte rate.
        int sent = 0;
        // Each turn sends 991 + 9 = 1000 bytes, while 0.1 seconds at 2000 a second earns only 200.
        // The 100 merely stops the loop if no drop ever comes.
        for (; sent < 100 && !member.WasDisconnected; sent++)
        {
            member.Send(Data(0, 991));
            host.SendBytes([HeartbeatMessage.Code]);
            relay.Time.Advance(TimeSpan.FromSeconds(0.1));
        }

        Assert.True(member.WasDisconnected);
        // The count includes the message that caused the drop, as sent++ runs before the condition
        // is tested again. The range leaves some freedom in how large a burst of bytes is let
        // through.
        Assert.InRange(sent, 4, 7);
        Assert.False(host.WasDisconnected);
        Assert.Contains(relay.Log.AtLeast(LogLevel.Warning), line => line.Contains("bytes a second", StringComparison.Ordinal));
    }

    [Fact]
    public void Creating_rooms_too_fast_drops_the_connection_and_the_allowance_comes_back()
    {
        TestClient patient = _relay.Authenticated("ann");
        TestClient churner = _relay.Authenticated("bob");
        // Both clients use up their three rooms in the same instant, which also shows that the
        // allowance is kept per client and not shared.
        foreach (TestClient client in new[] { patient, churner })
        {
            for (int i = 0; i < 3; i++)
            {
                client.Send(new CreateRoomMessage(4, "room", true, "Map 1", null, false, null, false, 1));
                Assert.Equal(OpCodes.RoomCreated, (OpCodes)client.TakeSingle()[0]);
                client.SendBytes([(byte)OpCodes.LeaveRoom]);
            }
        }

        churner.Send(new CreateRoomMessage(4, "room", true, "Map 1", null, false, null, false, 1));
        Assert.True(churner.WasDisconnected);

        // At three rooms a minute, 20 seconds earn back exactly one, which the create below
        // spends.
        for (int second = 0; second < 20; second++)
        {
            patient.SendBytes([HeartbeatMessage.Code]);
            _relay.Advance(TimeSpan.FromSeconds(1));
        }

        patient.Send(new CreateRoomMessage(4, "room", true, "Map 1", null, false, null, false, 1));
        Assert.Equal(OpCodes.RoomCreated, (OpCodes)patient.TakeSingle()[0]);
        Assert.False(patient.WasDisconnected);
    }

    private static int PlayerDisconnectedIn(List<FakeServerTransport.Sent> sent)
    {
        // Assert.Single fails on no notice as well as on two, so callers also learn that the
        // departure was announced exactly once.
        byte[] message = Assert.Single(sent, item => item.Message[0] == (byte)OpCodes.PlayerDisconnected).Message;
        int position = 1;
        return PlayerDisconnectedMessage.Read(message, ref position).RelayClientId;
    }
}
