using Tarn.Engine;

namespace Tarn.Game;

// The record keeps the game's own lower-case name.
#pragma warning disable CS8981

/// <summary>One attack of a character: its animation, timing, reach and what it deals.</summary>
public sealed class attackData
{
    /// <summary>Animation state played for the attack.</summary>
    public string animName = string.Empty;

    public AttackType attackType = AttackType.MELEE;

    /// <summary>Area-of-effect template for AOE attacks.</summary>
    public SceneObject? attackTemplate;

    /// <summary>AOE attacks: spawn at the named target instead of at the attacker.</summary>
    public bool spawnOnTarget;

    /// <summary>Duration of the attack in seconds.</summary>
    public float attackTime;

    /// <summary>Fraction of <see cref="attackTime"/> after which the hit lands.</summary>
    public float damageTime;

    /// <summary>Reach in units; non-player characters attack when their target is closer than this.</summary>
    public float attackRadius;

    /// <summary>Health removed by a melee hit.</summary>
    public int damage;

    /// <summary>Effect spawned on each character a melee attack hits.</summary>
    public SceneObject? impactTemplate;
}
