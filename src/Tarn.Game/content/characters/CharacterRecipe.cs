namespace Tarn.Game;

/// <summary>
/// One row of the character catalogue: the record values and the look of a character model. The
/// model is built from it, so a new character is a new row.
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
    bool CanUseEquipment = false);
