/*
 * Pairs a kind with one slot per type. Each factory fills the matching slot and gives the others
 * fixed blanks, so equal values compare equal.
 */
namespace Tarn.Engine;

/// <summary>One stored preference: text, integer or float.</summary>
public readonly record struct PreferenceValue(PreferenceKind Kind, string Text, int Integer, float Float)
{
    public static PreferenceValue OfText(string text) => new(PreferenceKind.Text, text, 0, 0f);

    public static PreferenceValue OfInteger(int value) => new(PreferenceKind.Integer, string.Empty, value, 0f);

    public static PreferenceValue OfFloat(float value) => new(PreferenceKind.Float, string.Empty, 0, value);
}
