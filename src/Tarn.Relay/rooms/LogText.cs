using System.Text;

namespace Tarn.Relay;

/// <summary>
/// Client-supplied text made safe for one log line: control characters and broken surrogates
/// become '?', and long texts are cut, so a client cannot forge lines or flood one entry. The
/// cleaning happens only when a log entry is written.
/// </summary>
public readonly struct LogText(string? raw)
{
    public const int MaxLength = 64;

    public override string ToString() => Clean(raw);

    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }

        var builder = new StringBuilder(Math.Min(text.Length, MaxLength + 1));
        for (var i = 0; i < text.Length && builder.Length < MaxLength; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                builder.Append(c).Append(text[++i]);
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || c is '\u2028' or '\u2029')
            {
                builder.Append('?');
            }
            else
            {
                builder.Append(c);
            }
        }

        if (builder.Length >= MaxLength && text.Length > MaxLength)
        {
            builder.Append('…');
        }

        return builder.ToString();
    }
}
