using System.Numerics;

namespace Tarn.Net;

/// <summary>
/// An object for a client to create (or, for a scene object, to enable) with its full state.
/// Layout: id, flags byte, network id as a variable-length number, then the scene id as a uint64
/// for a scene object or the template id as a uint32 otherwise, position (3 float32), rotation
/// (4 float32), and to the end of the message the full state of each networked behaviour in order.
/// </summary>
public readonly record struct SpawnMessage(
    SpawnFlags Flags,
    uint NetId,
    ulong SceneId,
    uint TemplateId,
    Vector3 Position,
    Quaternion Rotation,
    ArraySegment<byte> State)
{
    private const SpawnFlags KnownFlags = SpawnFlags.Owned | SpawnFlags.LocalPlayer | SpawnFlags.SceneObject;

    public bool IsSceneObject => (Flags & SpawnFlags.SceneObject) != 0;

    public void Write(NetWriter writer)
    {
        WriteHeader(writer);
        writer.WriteBytes(State);
    }

    /// <summary>Writes everything but the state, which follows in the same writer.</summary>
    public void WriteHeader(NetWriter writer)
    {
        writer.WriteByte(MessageId.Spawn);
        writer.WriteByte((byte)Flags);
        writer.WriteVarUInt(NetId);
        if (IsSceneObject)
        {
            writer.WriteUInt64(SceneId);
        }
        else
        {
            writer.WriteUInt32(TemplateId);
        }

        writer.WriteVector3(Position);
        writer.WriteQuaternion(Rotation);
    }

    /// <summary>Reads what follows the id byte; the state is a segment of the reader's bytes.</summary>
    public static SpawnMessage Read(NetReader reader)
    {
        var flags = (SpawnFlags)reader.ReadByte();
        if ((flags & ~KnownFlags) != 0)
        {
            throw new NetReadException($"Unknown spawn flags {(byte)flags}.");
        }

        var netId = reader.ReadVarUInt();
        ulong sceneId = 0;
        uint templateId = 0;
        if ((flags & SpawnFlags.SceneObject) != 0)
        {
            sceneId = reader.ReadUInt64();
        }
        else
        {
            templateId = reader.ReadUInt32();
        }

        var position = reader.ReadVector3();
        var rotation = reader.ReadQuaternion();
        return new SpawnMessage(flags, netId, sceneId, templateId, position, rotation, reader.ReadRest());
    }
}
