using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The program's chat settings, kept by the world: how many lines a second the host relays from one sender.</summary>
public sealed class ChatSettings : WorldSystem
{
    public const float DefaultLinesPerSecond = 2f;
    public const int DefaultLineBurst = 5;

    /// <summary>Lines a second one sender may keep up.</summary>
    public float LinesPerSecond { get; init; } = DefaultLinesPerSecond;

    /// <summary>Lines one sender may send at once after a quiet spell.</summary>
    public int LineBurst { get; init; } = DefaultLineBurst;

    public static ChatSettings Of(World world) => world.GetSystem<ChatSettings>() ?? new ChatSettings();
}
