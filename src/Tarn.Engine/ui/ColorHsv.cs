/*
 * Converts between RGB and HSV, with hue as a fraction of a turn starting at red. ToRgb clamps
 * saturation and value, so channels above 1 do not survive a round trip.
 */
namespace Tarn.Engine;

/// <summary>A colour as hue, saturation and value, each 0 to 1, with alpha.</summary>
public readonly record struct ColorHsv(float H, float S, float V, float A = 1f)
{
    public static ColorHsv FromRgb(Color c)
    {
        var max = Math.Max(c.R, Math.Max(c.G, c.B));
        var min = Math.Min(c.R, Math.Min(c.G, c.B));
        var delta = max - min;
        var h = 0f;
        if (delta > 0f)
        {
            if (max == c.R)
            {
                h = (c.G - c.B) / delta;
            }
            else if (max == c.G)
            {
                h = 2f + ((c.B - c.R) / delta);
            }
            else
            {
                h = 4f + ((c.R - c.G) / delta);
            }

            h /= 6f;
            // A red leaning to blue comes out negative: (1, 0, 0.5) gives -0.083, which wraps to
            // 0.917.
            if (h < 0f)
            {
                h += 1f;
            }
        }

        return new ColorHsv(h, max <= 0f ? 0f : delta / max, max, c.A);
    }

    public Color ToRgb()
    {
        var h = (H - MathF.Floor(H)) * 6f;
        var s = Math.Clamp(S, 0f, 1f);
        var v = Math.Clamp(V, 0f, 1f);
        // Rounding can lift h to exactly 6 for a tiny negative H; the remainder brings that back
        // to red.
        var sector = (int)h % 6;
        var f = h - MathF.Floor(h);
        var p = v * (1f - s);
        var q = v * (1f - (s * f));
        var t = v * (1f - (s * (1f - f)));
        // H 0.25 at full S and V has h 1.5, so sector 1 and f 0.5, giving (0.5, 1, 0).
        return sector switch
        {
            0 => new Color(v, t, p, A),
            1 => new Color(q, v, p, A),
            2 => new Color(p, v, t, A),
            3 => new Color(p, q, v, A),
            4 => new Color(t, p, v, A),
            _ => new Color(v, p, q, A),
        };
    }
}
