using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tarn.Net;

/// <summary>
/// Writes and reads one value type of synchronised fields and call payloads: int32, uint32,
/// float32 and enums (as int32) in 4 bytes little-endian, bool in 1 byte, a vector as three
/// float32, text and byte arrays with an int32 length, a networked object as its network id.
/// The pair is chosen once per type; the hot path calls the delegates directly.
/// </summary>
public static class NetCodec<T>
{
    public static readonly Action<NetWriter, T> Write;
    public static readonly Func<NetReader, T> Read;

#pragma warning disable CA1810 // The pair depends on T and is chosen once.
    static NetCodec()
#pragma warning restore CA1810
    {
        var t = typeof(T);
        if (t == typeof(int))
        {
            Write = Cast<int>((w, v) => w.WriteInt32(v));
            Read = CastRead(r => r.ReadInt32());
        }
        else if (t == typeof(uint))
        {
            Write = Cast<uint>((w, v) => w.WriteUInt32(v));
            Read = CastRead(r => r.ReadUInt32());
        }
        else if (t == typeof(bool))
        {
            Write = Cast<bool>((w, v) => w.WriteBool(v));
            Read = CastRead(r => r.ReadBool());
        }
        else if (t == typeof(float))
        {
            Write = Cast<float>((w, v) => w.WriteSingle(v));
            Read = CastRead(r => r.ReadSingle());
        }
        else if (t == typeof(Vector3))
        {
            Write = Cast<Vector3>((w, v) => w.WriteVector3(v));
            Read = CastRead(r => r.ReadVector3());
        }
        else if (t == typeof(string))
        {
            Write = Cast<string>((w, v) => w.WriteString(v));
            Read = CastRead(r => r.ReadString());
        }
        else if (t == typeof(byte[]))
        {
            Write = Cast<byte[]>((w, v) => w.WriteByteArray(v));
            Read = CastRead(r => r.ReadByteArray());
        }
        else if (t == typeof(NetworkObject))
        {
            Write = Cast<NetworkObject>((w, v) => w.WriteUInt32(v is null || v.IsDestroyed ? 0 : v.NetId));
            Read = CastRead(r => r.ReadNetworkObject()!);
        }
        else if (t.IsEnum && Unsafe.SizeOf<T>() == sizeof(int))
        {
            Write = (w, v) => w.WriteInt32(Unsafe.As<T, int>(ref v));
            Read = r =>
            {
                var i = r.ReadInt32();
                return Unsafe.As<int, T>(ref i);
            };
        }
        else
        {
            Write = (_, _) => throw new NotSupportedException($"{t.Name} cannot travel over the network.");
            Read = _ => throw new NotSupportedException($"{t.Name} cannot travel over the network.");
            Supported = false;
            return;
        }

        Supported = true;
    }

    /// <summary>Whether values of the type can travel at all.</summary>
    public static bool Supported { get; }

    private static Action<NetWriter, T> Cast<TValue>(Action<NetWriter, TValue> write) => (Action<NetWriter, T>)(object)write;

    private static Func<NetReader, T> CastRead<TValue>(Func<NetReader, TValue> read) => (Func<NetReader, T>)(object)read;
}
