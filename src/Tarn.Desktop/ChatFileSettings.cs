namespace Tarn.Desktop;

/// <summary>The chat's part of the settings file: the flood limit a host applies to each sender.</summary>
public sealed class ChatFileSettings
{
    /// <summary>Lines a second the host relays from one sender, kept up over time.</summary>
    public float LinesPerSecond { get; set; } = Tarn.Game.ChatSettings.DefaultLinesPerSecond;

    /// <summary>Lines one sender may send at once after a quiet spell.</summary>
    public int LineBurst { get; set; } = Tarn.Game.ChatSettings.DefaultLineBurst;
}
