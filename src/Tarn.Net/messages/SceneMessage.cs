namespace Tarn.Net;

/// <summary>Orders a client to load a scene. Layout: id, scene name as text (empty: stay in the current scene).</summary>
public readonly record struct SceneMessage(string SceneName)
{
    public void Write(NetWriter writer)
    {
        writer.WriteByte(MessageId.Scene);
        writer.WriteString(SceneName);
    }

    /// <summary>Reads what follows the id byte.</summary>
    public static SceneMessage Read(NetReader reader) => new(reader.ReadString());
}
