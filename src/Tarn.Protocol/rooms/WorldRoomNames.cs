using System.Globalization;
using System.Text;

namespace Tarn.Protocol;

/// <summary>
/// The names of open-world rooms, which the relay keeps unique and the game looks worlds up by.
/// A world's first room carries the world room name itself; when it is full the next one is named
/// with "#2", then "#3" and so on. Names are compared after normalisation form C, case-sensitive.
/// </summary>
public static class WorldRoomNames
{
    public const char OverflowMark = '#';

    /// <summary>The game-mode code that marks an open world in the room data text ("map|version|1").</summary>
    public const string OpenWorldCode = "1";

    private const int GameModeField = 2;

    /// <summary>Whether a room data text announces an open world: its third "|" field is the open-world code.</summary>
    public static bool IsOpenWorldData(string? data)
    {
        var fields = (data ?? string.Empty).Split('|');
        return fields.Length > GameModeField && fields[GameModeField] == OpenWorldCode;
    }

    /// <summary>The name of a world's room number <paramref name="index"/>: the first is the world room name, later ones carry "#" and the number.</summary>
    public static string Numbered(string worldRoomName, int index) =>
        index <= 1 ? worldRoomName : worldRoomName + OverflowMark + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Two room names that name the same room, compared in normalisation form C.</summary>
    public static bool SameName(string? a, string? b) =>
        a is not null && b is not null && string.Equals(a.Normalize(NormalizationForm.FormC), b.Normalize(NormalizationForm.FormC), StringComparison.Ordinal);

    /// <summary>The number of the world's room that <paramref name="listed"/> names (1 for the world room name itself), or 0 when it names none of them.</summary>
    public static int NumberOf(string? listed, string worldRoomName)
    {
        if (listed is null)
        {
            return 0;
        }

        var name = listed.Normalize(NormalizationForm.FormC);
        var world = worldRoomName.Normalize(NormalizationForm.FormC);
        if (string.Equals(name, world, StringComparison.Ordinal))
        {
            return 1;
        }

        if (name.Length <= world.Length + 1 || !name.StartsWith(world, StringComparison.Ordinal) || name[world.Length] != OverflowMark)
        {
            return 0;
        }

        var digits = name.AsSpan(world.Length + 1);
        return digits[0] != '0' && int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var index) && index >= 2 ? index : 0;
    }
}
