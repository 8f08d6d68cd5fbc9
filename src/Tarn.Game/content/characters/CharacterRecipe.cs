namespace Tarn.Game;

/// <summary>
/// One row of the character catalogue: the record values and the look of a character model. The
/// model is built from it, so a new character is a new row. A character that <paramref name="Screams"/>
/// voices its first expression (the one a scream plays) with the monster's scream instead of a syllable.
/// </summary>
public sealed record CharacterRecipe(
    string Name,
    int MaxHealth,
    CharacterType Type,
    bool IsAlly,
    int RunSpeed,
    int SprintSpeed,
    CharacterLook Look,
    IReadOnlyList<AttackRecipe> Attacks,
    IReadOnlyList<string> Expressions,
    bool WearsHats = false,
    bool CanUseEquipment = false,
    bool Screams = false);
