/*
 * Turns marked-up text into styled runs that point into the string by start and length, so the
 * text itself is never rewritten. Parse scans once from left to right, keeping a stack of open
 * colours and a count of open bold tags. Each recognised tag first sends the text before it
 * through Flush under the old style, then changes the style. TryColor decides whether a colour tag
 * counts as recognised, and it can also be called alone.
 */
using System.Collections.Frozen;
using System.Globalization;

namespace Tarn.Engine;

/// <summary>
/// Reads the markup of UI texts: &lt;color=NAME&gt; or &lt;color=#RRGGBB&gt; (or #RRGGBBAA) up to
/// &lt;/color&gt;, and &lt;b&gt; up to &lt;/b&gt;, nested. A tag it does not know, a colour it cannot
/// read and a closing tag with nothing open stay in the text as written; a tag left open runs to the end.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Bounds the stack buffer in Parse: with 16 colours open, a further colour tag counts as
    /// unknown and stays visible. Bold needs only a counter, so it has no such limit.
    /// </summary>
    private const int MaxDepth = 16;

    /// <summary>
    /// The comparer is passed to ToFrozenDictionary as well, because the frozen copy does not take
    /// it over from the source dictionary; without it "Red" would not be found.
    /// </summary>
    private static readonly FrozenDictionary<string, Color> Named = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(1f, 0f, 0f),
        ["green"] = new(0f, 0.5f, 0f),
        ["lime"] = new(0f, 1f, 0f),
        ["blue"] = new(0f, 0f, 1f),
        ["white"] = new(1f, 1f, 1f),
        ["black"] = new(0f, 0f, 0f),
        ["yellow"] = new(1f, 0.92f, 0.016f),
        ["orange"] = new(1f, 0.65f, 0f),
        ["cyan"] = new(0f, 1f, 1f),
        ["aqua"] = new(0f, 1f, 1f),
        ["magenta"] = new(1f, 0f, 1f),
        ["purple"] = new(0.5f, 0f, 0.5f),
        ["grey"] = new(0.5f, 0.5f, 0.5f),
        ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["brown"] = new(0.65f, 0.16f, 0.16f),
    }.ToFrozenDictionary(StringComparer.OrdinalIgnoreCase);

    /// <summary>Splits the text into runs, in order; characters of tags belong to no run.</summary>
    public static void Parse(string text, Color baseColor, bool baseBold, List<TextRun> runs)
    {
        runs.Clear();
        Span<Color> colors = stackalloc Color[MaxDepth];
        var colorDepth = 0;
        var boldDepth = 0;
        // Text from here up to i is scanned but not yet emitted, and all of it has the current
        // style.
        var runStart = 0;
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] != '<')
            {
                i++;
                continue;
            }

            var close = text.IndexOf('>', i + 1);
            if (close < 0)
            {
                // With no '>' ahead, no later '<' can form a tag either, so the final Flush emits
                // the rest as plain text.
                break;
            }

            var tag = text.AsSpan(i + 1, close - i - 1);
            var known = true;
            if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
            {
                Flush(runs, runStart, i, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, baseBold || boldDepth > 0);
                boldDepth++;
            }
            else if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase) && boldDepth > 0)
            {
                Flush(runs, runStart, i, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, baseBold || boldDepth > 0);
                boldDepth--;
            }
            else if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && colorDepth > 0)
            {
                Flush(runs, runStart, i, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, baseBold || boldDepth > 0);
                colorDepth--;
            }
            else if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && colorDepth < MaxDepth &&
                TryColor(tag[6..], out var color))
            {
                Flush(runs, runStart, i, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, baseBold || boldDepth > 0);
                // Alpha is scaled by the base colour only, not by an enclosing tag, so text faded
                // to 0.5 shows an opaque tag colour at 0.5 at any nesting depth.
                colors[colorDepth++] = color with { A = color.A * baseColor.A };
            }
            else
            {
                known = false;
            }

            if (known)
            {
                runStart = close + 1;
                i = close + 1;
            }
            else
            {
                // Steps past the '<' alone, since a real tag may start before the '>' found: in "a
                // < <b>x" the first candidate is " <b", and the scan then still finds "<b>".
                i++;
            }
        }

        Flush(runs, runStart, text.Length, colorDepth > 0 ? colors[colorDepth - 1] : baseColor, baseBold || boldDepth > 0);
    }

    private static void Flush(List<TextRun> runs, int start, int end, Color color, bool bold)
    {
        // Adjacent tags, as in "<b></b>", leave nothing between them and add no run.
        if (end > start)
        {
            runs.Add(new TextRun(start, end - start, color, bold));
        }
    }

    /// <summary>A colour by name or as #RRGGBB / #RRGGBBAA, optionally in quotes.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        value = value.Trim().Trim('"');
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) ||
                !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var bits))
            {
                return false;
            }

            if (hex.Length == 6)
            {
                // Shifts RGB up and adds full alpha, so both forms unpack alike: #FF8000 becomes
                // FF8000FF.
                bits = (bits << 8) | 0xFF;
            }

            color = Color.FromBytes((byte)(bits >> 24), (byte)(bits >> 16), (byte)(bits >> 8), (byte)bits);
            return true;
        }

        var lookup = Named.GetAlternateLookup<ReadOnlySpan<char>>();
        return lookup.TryGetValue(value, out color);
    }
}
