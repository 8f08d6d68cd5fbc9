/*
 * Pins the wire format of the network messages. Bytes runs a message's Write on a fresh writer and
 * returns the result, which starts with a one-byte message id. The round-trip theory consumes that
 * id, picks the matching Read and writes the message again, while the layout test compares with
 * literal bytes, so an error made alike in Read and Write still shows. Two further tests look at
 * the fields of a spawn and at its flag check.
 */
using System.Numerics;

namespace Tarn.Net.Tests;

public sealed class MessageRoundTripTests
{
    /// <summary>
    /// Written without a length of its own: in the layouts below these three bytes simply end the
    /// message.
    /// </summary>
    private static readonly byte[] Payload = [0xAA, 0x00, 0xFF];

    /// <summary>Each message with its exact bytes; reading them back must give the message and writing it again the same bytes.</summary>
    public static TheoryData<string, byte[]> Messages => new()
    {
        { "scene", Bytes(w => new SceneMessage("Possessed School").Write(w)) },
        { "scene, stay", Bytes(w => new SceneMessage(string.Empty).Write(w)) },
        { "ready", Bytes(w => default(ReadyMessage).Write(w)) },
        { "destroy", Bytes(w => new DestroyMessage(300).Write(w)) },
        { "destroy, largest id", Bytes(w => new DestroyMessage(uint.MaxValue).Write(w)) },
        { "state update", Bytes(w => new StateUpdateMessage(5, Payload).Write(w)) },
        { "command", Bytes(w => new CommandMessage(129, 7, Payload).Write(w)) },
        { "command, no arguments", Bytes(w => new CommandMessage(1, 0, default).Write(w)) },
        { "rpc", Bytes(w => new RpcMessage(2, 130, Payload).Write(w)) },
        { "spawn from template", Bytes(w => new SpawnMessage(SpawnFlags.Owned | SpawnFlags.LocalPlayer, 9, 0, 0xDEADBEEF, new Vector3(1, 2, 3), new Quaternion(0, 0.5f, 0, 0.75f), Payload).Write(w)) },
        { "spawn placed in scene", Bytes(w => new SpawnMessage(SpawnFlags.SceneObject, 10, 0x0123456789ABCDEF, 0, Vector3.Zero, Quaternion.Identity, default).Write(w)) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_reads_back_and_writes_the_same_bytes(string name, byte[] bytes)
    {
        // Read methods start after the id byte, so it has to be consumed here before one of them
        // is chosen.
        var reader = new NetReader(bytes);
        var id = reader.ReadByte();
        using var again = new NetWriter();
        switch (id)
        {
            case MessageId.Scene: SceneMessage.Read(reader).Write(again); break;
            case MessageId.Ready: ReadyMessage.Read(reader).Write(again); break;
            case MessageId.Spawn: SpawnMessage.Read(reader).Write(again); break;
            case MessageId.Destroy: DestroyMessage.Read(reader).Write(again); break;
            case MessageId.StateUpdate: StateUpdateMessage.Read(reader).Write(again); break;
            case MessageId.Command: CommandMessage.Read(reader).Write(again); break;
            case MessageId.Rpc: RpcMessage.Read(reader).Write(again); break;
            default: Assert.Fail($"{name}: unknown id {id}"); break;
        }

        // Fails if Read left bytes over, which comparing the rewritten bytes alone would not pin
        // to the reader.
        reader.EnsureEnd();
        Assert.Equal(bytes, again.ToArray());
    }

    [Fact]
    public void The_layouts_are_the_documented_ones()
    {
        Assert.Equal([1, 2, 0, 0, 0, (byte)'h', (byte)'i'], Bytes(w => new SceneMessage("hi").Write(w)));
        Assert.Equal([2], Bytes(w => default(ReadyMessage).Write(w)));
        // Ids take seven bits per byte, low group first, with the top bit set when more follow.
        // 300 is 2 * 128 + 44, giving 0x80 + 44 = 0xAC and then 0x02; 129 below becomes 0x81,
        // 0x01.
        Assert.Equal([4, 0xAC, 0x02], Bytes(w => new DestroyMessage(300).Write(w)));
        Assert.Equal([6, 0x81, 0x01, 7, 0xAA, 0x00, 0xFF], Bytes(w => new CommandMessage(129, 7, Payload).Write(w)));
        Assert.Equal([7, 2, 0x82, 0x01, 0xAA, 0x00, 0xFF], Bytes(w => new RpcMessage(2, 130, Payload).Write(w)));
        Assert.Equal([5, 5, 0xAA, 0x00, 0xFF], Bytes(w => new StateUpdateMessage(5, Payload).Write(w)));

        // Id 3, flags 1, net id 9, then 0x01020304 low byte first, three floats of position and
        // four of rotation, then the payload. The scene id of 0 passed here takes no bytes, as
        // SceneObject is not among the flags.
        var spawn = Bytes(w => new SpawnMessage(SpawnFlags.Owned, 9, 0, 0x01020304, new Vector3(1, 0, 0), Quaternion.Identity, Payload).Write(w));
        Assert.Equal(
            [3, 1, 9, 4, 3, 2, 1, 0, 0, 0x80, 0x3F, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x80, 0x3F, 0xAA, 0x00, 0xFF],
            spawn);
    }

    [Fact]
    public void A_spawn_reads_back_field_for_field()
    {
        // With SceneObject set the 64-bit scene id is sent, so its full value must come back.
        var bytes = Bytes(w => new SpawnMessage(SpawnFlags.SceneObject | SpawnFlags.Owned, 77, 0xFEDCBA9876543210, 0, new Vector3(-1, 2.5f, 3), new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), Payload).Write(w));
        var reader = new NetReader(bytes);
        reader.ReadByte();
        var spawn = SpawnMessage.Read(reader);
        Assert.Equal(SpawnFlags.SceneObject | SpawnFlags.Owned, spawn.Flags);
        Assert.Equal(77u, spawn.NetId);
        Assert.Equal(0xFEDCBA9876543210, spawn.SceneId);
        Assert.Equal(new Vector3(-1, 2.5f, 3), spawn.Position);
        Assert.Equal(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f), spawn.Rotation);
        Assert.Equal(Payload, spawn.State.ToArray());
    }

    [Fact]
    public void A_spawn_with_unknown_flags_is_malformed()
    {
        // The array starts at the flags, 0x08, with no message id in front, because Read expects
        // that to be consumed already.
        var reader = new NetReader(new byte[] { 0x08, 1, 0, 0, 0, 0 });
        Assert.Throws<NetReadException>(() => SpawnMessage.Read(reader));
    }

    private static byte[] Bytes(Action<NetWriter> write)
    {
        // The array is taken before the writer is disposed on leaving the method.
        using var w = new NetWriter();
        write(w);
        return w.ToArray();
    }
}
