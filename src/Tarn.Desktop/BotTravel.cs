using System.Globalization;
using System.Text.Json.Serialization;

namespace Tarn.Desktop;

/// <summary>A destination a bot travels to from the world it is in, from --travel MAP[:LOCATION]; without a location the travel point's own is used.</summary>
public sealed record BotTravel(string Map, int? Location)
{
    /// <summary>Reads MAP or MAP:LOCATION, LOCATION a whole number from 0; a map name may itself hold colons, so the last one splits.</summary>
    public static (BotTravel Value, string? Error) Parse(string name, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var colon = text.LastIndexOf(':');
        if (colon > 0 && int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var location))
        {
            return (new BotTravel(text[..colon], location), null);
        }

        return text.Trim().Length == 0
            ? (new BotTravel(string.Empty, null), $"{name} needs a map name, as MAP or MAP:LOCATION.")
            : (new BotTravel(text, null), null);
    }
}

/// <summary>One arrival of a travelling bot: the scene it arrived in and the start location it was given.</summary>
public sealed record BotTravelArrival(
    [property: JsonPropertyName("scene")] string Scene,
    [property: JsonPropertyName("location")] int Location);
