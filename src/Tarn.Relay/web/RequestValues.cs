using System.Globalization;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>Reads the query and header values that the endpoints take, refusing anything malformed.</summary>
internal static class RequestValues
{
    /// <summary>Lobby names longer than this are refused; the game's are short words.</summary>
    public const int MaxLobbyNameLength = 256;

    public const string RegionHeader = "x-Region";

    /// <summary>The lobby of a list request: missing or empty is the empty lobby; two values, control characters or a long name are refused.</summary>
    public static bool TryLobbyName(HttpRequest request, out string lobbyName)
    {
        lobbyName = string.Empty;
        StringValues values = request.Query["lobbyName"];
        if (values.Count > 1)
        {
            return false;
        }

        string text = values.Count == 1 ? values[0] ?? string.Empty : string.Empty;
        if (text.Length > MaxLobbyNameLength || text.AsSpan().IndexOfAnyInRange('\0', '\u001f') >= 0 || text.Contains('\u007f', StringComparison.Ordinal))
        {
            return false;
        }

        lobbyName = text;
        return true;
    }

    /// <summary>The region of the x-Region header: missing is <see cref="SkeinRegions.Any"/>; anything but one decimal region number is refused.</summary>
    public static bool TryRegion(HttpRequest request, out SkeinRegions region)
    {
        region = SkeinRegions.Any;
        StringValues values = request.Headers[RegionHeader];
        if (values.Count == 0)
        {
            return true;
        }

        if (values.Count > 1 || values[0] is not { Length: > 0 and <= 4 } text ||
            !int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int number) ||
            !Enum.IsDefined((SkeinRegions)number))
        {
            return false;
        }

        region = (SkeinRegions)number;
        return true;
    }
}
