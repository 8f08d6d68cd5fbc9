/*
 * Follows data messages from the link to the callbacks of the layer above, for a host and for a
 * member. The first test compares array identity and offsets to show that no copy is made, and the
 * second throws from a callback to show that the receive path survives it. Both first join or
 * host, since relayed data needs a role to be delivered to.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The relay receive path: payloads handed on without a copy, and errors that stop one message only.</summary>
public class SkeinTransportReceiveTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_relayed_payload_reaches_the_replication_layer_as_a_view_into_the_received_buffer(bool host)
    {
        var f = new RelayFixture().Authenticated();
        if (host)
        {
            f.Transport.ServerStart();
            // Relay id 42 has to be a known member first, because a host looks up the sender id at
            // the end of the message.
            f.Link.Deliver(RelayBytes.Op(5).Int(42).Build());
        }
        else
        {
            f.Transport.ClientConnect("abc");
            f.Link.Deliver(RelayBytes.Op(5).Int(77).Build());
        }

        ArraySegment<byte> seen = default;
        byte[] bytesSeen = [];
        // The bytes are copied inside the callback, since a view lasts only as long as its buffer
        // keeps its contents.
        f.Transport.OnClientDataReceived = (data, _) => (seen, bytesSeen) = (data, data.ToArray());
        f.Transport.OnServerDataReceived = (_, data, _) => (seen, bytesSeen) = (data, data.ToArray());

        byte[] message = RelayBytes.Op(6).Bytes([1, 2, 3]).Int(42).Build();
        var pooled = new byte[message.Length + 20];
        message.CopyTo(pooled, 8);
        f.Link.Deliver(new ArraySegment<byte>(pooled, 8, message.Length));

        Assert.Same(pooled, seen.Array);
        // The message starts at 8 in the buffer, and the opcode (1 byte) and length (4 bytes)
        // precede the payload, so the view starts at 13.
        Assert.Equal((8 + 5, 3), (seen.Offset, seen.Count));
        Assert.Equal(new byte[] { 1, 2, 3 }, bytesSeen);
    }

    [Fact]
    public void Another_error_while_handling_a_message_is_logged_with_its_stack_and_the_next_message_is_handled()
    {
        var f = new RelayFixture().Authenticated();
        f.Transport.ClientConnect("abc");
        f.Link.Deliver(RelayBytes.Op(5).Int(77).Build());
        var handled = new List<byte>();
        f.Transport.OnClientDataReceived = (data, _) =>
        {
            if (data[0] == 0xBA)
            {
                throw new InvalidOperationException("The layer could not take it.");
            }

            handled.Add(data[0]);
        };

        f.Link.Deliver(RelayBytes.Op(6).Bytes([0xBA]).Int(0).Build());
        f.Link.Deliver(RelayBytes.Op(6).Bytes([0x01]).Int(0).Build());

        Assert.Equal([0x01], handled);
        // The message was decoded properly and failed in the callback, so it is logged as a
        // handling error and not counted as unreadable.
        Assert.Equal(0, f.Transport.UnreadableRelayMessages);
        var error = Assert.Single(f.World.Log.OfLevel(LogLevel.Error)).Message;
        Assert.Contains("Skein | Handling a message from the relay (GetData) failed: System.InvalidOperationException: The layer could not take it.", error, StringComparison.Ordinal);
        // The throwing callback's stack frame carries this method's name, so finding it proves
        // that the stack trace was logged.
        Assert.Contains(nameof(Another_error_while_handling_a_message_is_logged_with_its_stack_and_the_next_message_is_handled), error, StringComparison.Ordinal);
    }
}
