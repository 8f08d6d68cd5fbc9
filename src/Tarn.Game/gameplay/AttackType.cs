namespace Tarn.Game;

/// <summary>How an attack deals its damage.</summary>
public enum AttackType
{
    /// <summary>A direct hit on the characters in range.</summary>
    MELEE = 0,

    /// <summary>Spawns the attack's area-of-effect template.</summary>
    AOE = 1,

    /// <summary>The animation only.</summary>
    CAST = 2,
}
