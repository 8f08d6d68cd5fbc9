using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Name colours of the account groups in the chat. The relay gives every account a group id
/// from 0 up; the usual groups have a colour each, any other id gets <see cref="Other"/>.
/// Red is kept for danger, so no group wears it.
/// </summary>
public static class GroupColors
{
    /// <summary>For a group id the table has no entry for.</summary>
    public static readonly Color Other = Palette.Muted;

    /// <summary>By group id: players, then the groups an operator can hand out.</summary>
    public static Color[] Table() =>
    [
        Palette.Ink,
        new(0.55f, 0.8f, 1f),
        new(0.5f, 0.9f, 0.55f),
        Palette.Accent,
        new(0.78f, 0.6f, 1f),
        new(1f, 0.85f, 0.35f),
        new(0.4f, 0.9f, 0.9f),
        new(1f, 0.6f, 0.78f),
    ];

    /// <summary>The colour of a group in a table, or <see cref="Other"/> for an id outside it.</summary>
    public static Color Of(IReadOnlyList<Color> table, int groupID) =>
        groupID >= 0 && groupID < table.Count ? table[groupID] : Other;
}
