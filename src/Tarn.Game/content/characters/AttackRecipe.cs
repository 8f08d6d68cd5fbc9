namespace Tarn.Game;

/// <summary>
/// One attack of a character recipe, in the units of <see cref="attackData"/>; an area attack also
/// gives its effect's radius and centre damage, and how many stones it throws up.
/// </summary>
public sealed record AttackRecipe(
    string AnimName,
    AttackType Type,
    float AttackTime,
    float DamageTime,
    float Radius,
    int Damage,
    bool SpawnOnTarget = false,
    float AreaRadius = 3f,
    int AreaDamage = 50,
    int Stones = 0);
