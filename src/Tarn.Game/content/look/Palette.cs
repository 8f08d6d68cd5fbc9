using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Every colour of the game's screens, named for what it is for. Panels are dark and a little
/// see-through so the world shows behind them; text is a warm white; one accent marks focus,
/// selection and the thing to press; red is kept for danger. A screen takes its colours from here
/// and from nowhere else, and the renderer draws the controls in <see cref="Controls"/>.
/// </summary>
public static class Palette
{
    /// <summary>Behind a group of controls or a HUD box: menus, forms, the timer, the round's band.</summary>
    public static readonly Color Panel = new(0.05f, 0.06f, 0.09f, 0.84f);

    /// <summary>The face of a button or drop-down before its state tint lights or dims it.</summary>
    public static readonly Color Face = new(0.09f, 0.1f, 0.14f, 0.86f);

    /// <summary>Where the player types or a value runs: text fields, slider tracks, toggle boxes.</summary>
    public static readonly Color Well = new(0.03f, 0.035f, 0.05f, 0.88f);

    /// <summary>A row of a list, lifted a little off its panel.</summary>
    public static readonly Color Row = new(1f, 1f, 1f, 0.05f);

    /// <summary>The hairline round a panel or control without the focus.</summary>
    public static readonly Color Edge = new(1f, 1f, 1f, 0.16f);

    /// <summary>The one accent: focus, selection, fills, the primary button, links, good news.</summary>
    public static readonly Color Accent = new(0.96f, 0.62f, 0.26f);

    /// <summary>Text on dark panels and over the world.</summary>
    public static readonly Color Ink = new(0.97f, 0.95f, 0.91f);

    /// <summary>Text on the accent or on a light surface: the primary button's label, a chat bubble.</summary>
    public static readonly Color InkOnLight = new(0.08f, 0.06f, 0.05f);

    /// <summary>A light surface over the world: a chat bubble.</summary>
    public static readonly Color Bubble = Ink.WithAlpha(0.92f);

    /// <summary>Secondary text: hints, counts, status lines.</summary>
    public static readonly Color Muted = new(0.72f, 0.72f, 0.78f);

    /// <summary>Placeholders and disabled values.</summary>
    public static readonly Color Faint = Ink.WithAlpha(0.42f);

    /// <summary>Danger only: the event banners of an invasion, the end of time, death.</summary>
    public static readonly Color Danger = new(1f, 0.25f, 0.2f);

    /// <summary>The player's health.</summary>
    public static readonly Color Health = new(0.85f, 0.12f, 0.15f);

    /// <summary>The trail a falling health bar leaves, showing what was just lost.</summary>
    public static readonly Color HealthTrail = new(1f, 1f, 1f, 0.85f);

    /// <summary>Over the world while the player is dead.</summary>
    public static readonly Color DeathVeil = new(0.25f, 0f, 0.02f, 0.55f);

    /// <summary>Marks a custard on screen, in the custard's own gold.</summary>
    public static readonly Color Custard = new(1f, 0.85f, 0.3f, 0.85f);

    /// <summary>Covers the world while it is out of reach (the connecting curtain).</summary>
    public static readonly Color Curtain = new(0.02f, 0.02f, 0.05f, 0.78f);

    /// <summary>Lies over the world behind a menu that pauses play.</summary>
    public static readonly Color Dim = new(0f, 0f, 0f, 0.45f);

    /// <summary>Under text that stands on the world or the sky, so it reads on any background.</summary>
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    /// <summary>Under the HUD's large messages, which must read over the brightest effects.</summary>
    public static readonly Color HardShadow = new(0f, 0f, 0f, 0.85f);

    /// <summary>How the renderer draws the controls themselves, in the colours above.</summary>
    public static readonly ControlColors Controls = new()
    {
        Face = Face,
        Well = Well,
        Edge = Edge,
        Accent = Accent,
        Ink = Ink,
        Faint = Faint,
        Handle = new Color(0.85f, 0.85f, 0.85f),
        Knob = new Color(0.8f, 0.8f, 0.85f, 0.75f),
    };
}
