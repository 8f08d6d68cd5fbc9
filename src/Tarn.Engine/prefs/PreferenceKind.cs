/*
 * Tells which of a PreferenceValue's three payload fields holds its value.
 */
namespace Tarn.Engine;

public enum PreferenceKind
{
    Text,
    Integer,
    Float,
}
