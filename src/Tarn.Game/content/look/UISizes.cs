namespace Tarn.Game;

/// <summary>
/// The sizes of the game's screens in reference pixels (a 1920x1080 canvas): a few text sizes, each
/// for one kind of line, and the corner radii of panels and rows.
/// </summary>
public static class UISizes
{
    /// <summary>Hints, links and the labels of small buttons.</summary>
    public const float Small = 22f;

    /// <summary>Status lines, counts, the version, list rows.</summary>
    public const float Body = 24f;

    /// <summary>The labels of large buttons.</summary>
    public const float Label = 28f;

    /// <summary>Lines that stand alone: the welcome, the travel prompt, names, world entries.</summary>
    public const float Emphasis = 30f;

    /// <summary>A panel's heading; the HUD's custard count.</summary>
    public const float Heading = 40f;

    /// <summary>The connecting curtain's word and the event banners.</summary>
    public const float Banner = 46f;

    /// <summary>The round timer.</summary>
    public const float Timer = 44f;

    /// <summary>The respawn countdown on the death screen.</summary>
    public const float Countdown = 64f;

    /// <summary>The end of a round.</summary>
    public const float Victory = 56f;

    /// <summary>The game's name on the title screen, and the line under it.</summary>
    public const float Title = 230f;

    public const float Subtitle = 36f;

    /// <summary>A button at least this tall takes the large label.</summary>
    public const float LargeButtonHeight = 60f;

    public const float PanelCorner = 20f;

    public const float RowCorner = 14f;

    public const float IconCorner = 12f;
}
