/*
 * Checks which SendData messages the relay passes on, to whom and in what form. RelayFixture
 * supplies a relay on a fake transport, and its TestClients send messages and collect what the
 * relay sends back. The tests set up a room through Host and Member, send, then read the
 * receivers' inboxes, so notices left from joining or kicking must be drained before an inbox is
 * expected to be empty. The last test goes round the clients and calls the transport's callback
 * itself to measure allocation.
 */
using Tarn.Net;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

public sealed class ForwardingTests : IDisposable
{
    private readonly RelayFixture _relay = new();

    public void Dispose() => _relay.Dispose();

    [Theory]
    [InlineData(Transport.ReliableChannel)]
    [InlineData(Transport.UnreliableChannel)]
    public void Data_goes_from_member_to_host_and_back_on_its_own_channel(int channel)
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);

        member.Send(new SendDataMessage(new byte[] { 1, 2, 3 }, SendDataMessage.HostTarget), channel);
        FakeServerTransport.Sent atHost = Assert.Single(host.TakeAll());
        Assert.Equal(channel, atHost.Channel);
        // The member sent a target, but the host receives the sender's id in its place. The bytes
        // are opcode 06, the count 3 as 03000000, the payload 010203 and the member's id.
        Assert.Equal("06" + "03000000010203" + Int(member.ClientId), Convert.ToHexString(atHost.Message));

        host.Send(new SendDataMessage(new byte[] { 9, 8 }, member.ClientId), channel);
        FakeServerTransport.Sent atMember = Assert.Single(member.TakeAll());
        Assert.Equal(channel, atMember.Channel);
        Assert.Equal("06" + "020000000908" + Int(host.ClientId), Convert.ToHexString(atMember.Message));
    }

    [Fact]
    public void The_largest_payload_the_transport_carries_is_forwarded_whole()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        // Subtracting the overhead makes the encoded SendData exactly MaxPacketSize long. The
        // forwarded message has the same layout, with a sender id where the target was, so it fits
        // exactly too.
        byte[] payload = new byte[_relay.Transport.MaxPacketSize - SendDataMessage.Overhead];
        Random.Shared.NextBytes(payload);

        member.Send(new SendDataMessage(payload, 0));
        // Reading starts after the opcode byte at index 0.
        int position = 1;
        GetDataMessage delivered = GetDataMessage.Read(Assert.Single(host.TakeAll()).Message, ref position);
        Assert.Equal(payload, delivered.Payload.ToArray());
        Assert.Equal(member.ClientId, delivered.SenderId);
    }

    [Fact]
    public void A_host_reaches_each_member_separately()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);

        host.Send(new SendDataMessage(new byte[] { 7 }, cat.ClientId));
        bob.ExpectNothing();
        Assert.Single(cat.TakeAll());
    }

    [Fact]
    public void Data_never_leaves_its_room_or_goes_from_member_to_member()
    {
        TestClient host = _relay.Host("ann");
        TestClient bob = _relay.Member("bob", host);
        TestClient cat = _relay.Member("cat", host);
        TestClient otherHost = _relay.Host("mod");
        TestClient outsider = _relay.Member("bob", otherHost);
        TestClient loner = _relay.Authenticated("cat");
        // The loner is logged in but has no room, which covers senders that the relay can't tie to
        // any host.
        TestClient[] everyone = [host, bob, cat, otherHost, outsider, loner];

        bob.Send(new SendDataMessage(new byte[] { 1 }, cat.ClientId));        // member to member
        bob.Send(new SendDataMessage(new byte[] { 1 }, otherHost.ClientId));  // member to another room's host
        host.Send(new SendDataMessage(new byte[] { 1 }, outsider.ClientId));  // host to another room's member
        host.Send(new SendDataMessage(new byte[] { 1 }, otherHost.ClientId)); // host to another host
        host.Send(new SendDataMessage(new byte[] { 1 }, 0));                  // host to itself
        loner.Send(new SendDataMessage(new byte[] { 1 }, 0));                 // no room at all
        loner.Send(new SendDataMessage(new byte[] { 1 }, host.ClientId));

        // Checked only after all the sends, so a stray message shows up in whichever inbox it
        // landed. Badly addressed data is dropped without a penalty: the senders stay connected.
        foreach (TestClient client in everyone)
        {
            client.ExpectNothing();
            Assert.False(client.WasDisconnected);
        }
    }

    [Fact]
    public void A_kicked_member_no_longer_reaches_its_old_host()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        host.Send(new KickPlayerMessage(member.ClientId));
        // Empties both inboxes of whatever the kick produced, so that the checks below see only
        // the data sent after it.
        member.TakeAll();
        host.TakeAll();

        member.Send(new SendDataMessage(new byte[] { 1 }, 0));
        host.Send(new SendDataMessage(new byte[] { 1 }, member.ClientId));
        host.ExpectNothing();
        member.ExpectNothing();
    }

    [Fact]
    public void Forwarding_allocates_nothing_per_message()
    {
        TestClient host = _relay.Host("ann");
        TestClient member = _relay.Member("bob", host);
        // A ready-made SendData: opcode 03, count 4, payload 01020304 and target 0, which means
        // the host. Building both messages once keeps their allocations out of the measured loop.
        var toHost = new ArraySegment<byte>(Convert.FromHexString("03" + "0400000001020304" + "00000000"));
        var toMember = new ArraySegment<byte>(Convert.FromHexString("03" + "0400000001020304" + Int(member.ClientId)));

        // Straight into the callback, as a transport delivers, so that only the relay's own work is measured.
        Action<int, ArraySegment<byte>, int> deliver = _relay.Transport.OnServerDataReceived!;
        // Sends are still counted while recording is off, which the check of SendCount relies on.
        _relay.Transport.RecordSends = false;
        // One delivery each way before measuring, so that one-time costs such as JIT compilation
        // and first use fall outside the loop.
        deliver(member.ConnectionId, toHost, 1);
        deliver(host.ConnectionId, toMember, 1);
        int sentBefore = _relay.Transport.SendCount;

        // Counts this thread alone, so tests running in parallel don't disturb it. It also means
        // that only work done inside the callback is seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            deliver(member.ConnectionId, toHost, 1);
            deliver(host.ConnectionId, toMember, 1);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 1000 rounds of two messages. Without this check, a relay that dropped everything would
        // pass as free of allocation.
        Assert.Equal(2000, _relay.Transport.SendCount - sentBefore);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Gives the four bytes in the machine's order: on a little-endian one 5 becomes 05000000,
    /// matching the order of the count in the messages.
    /// </summary>
    private static string Int(int value) => Convert.ToHexString(BitConverter.GetBytes(value));
}
