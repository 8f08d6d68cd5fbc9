using System.Numerics;

namespace Tarn.Engine;

/// <summary>A line or block of text in the game's font; lines break at "\n".</summary>
public sealed class UIText : UIGraphic
{
    public string Text { get; set; } = string.Empty;

    /// <summary>Height of a line in reference pixels.</summary>
    public float FontSize { get; set; } = 28f;

    public bool Bold { get; set; }

    /// <summary>Whether &lt;color=…&gt; and &lt;b&gt; tags in the text are read as markup (see <see cref="RichText"/>).</summary>
    public bool RichText { get; set; } = true;

    public TextAlignment Alignment { get; set; } = TextAlignment.TopLeft;

    /// <summary>Extra space between letters, in reference pixels.</summary>
    public float LetterSpacing { get; set; }

    /// <summary>A soft drop shadow behind the letters; transparent for none.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>How far the shadow falls, in reference pixels.</summary>
    public Vector2 ShadowOffset { get; set; } = new(2f, 3f);
}
