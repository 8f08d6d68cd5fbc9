namespace Tarn.Net;

/// <summary>A client has loaded the ordered scene and wants the objects. Layout: the id alone.</summary>
public readonly record struct ReadyMessage
{
    public void Write(NetWriter writer) => writer.WriteByte(MessageId.Ready);

    /// <summary>Reads what follows the id byte (nothing).</summary>
    public static ReadyMessage Read(NetReader reader) => default;
}
