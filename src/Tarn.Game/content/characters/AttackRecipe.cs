namespace Tarn.Game;

/// <summary>One attack of a character recipe, in the units of <see cref="attackData"/>.</summary>
public sealed record AttackRecipe(
    string AnimName,
    AttackType Type,
    float AttackTime,
    float DamageTime,
    float Radius,
    int Damage,
    bool SpawnOnTarget = false);
