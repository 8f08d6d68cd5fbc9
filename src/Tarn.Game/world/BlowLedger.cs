using System.Numerics;

namespace Tarn.Game;

/// <summary>
/// On the host: the blows one actor's attacks may have dealt. Damage is open to every peer (the
/// attacker's own peer detects its hits), so the host takes an amount only when one of the sender's
/// own living actors began an attack lately whose blow deals it, the target stood within that
/// blow's reach, and that blow has not already hit the target as often as it can.
/// </summary>
internal sealed class BlowLedger(Actor attacker)
{
    private readonly List<StartedAttack> _startedAttacks = [];

    /// <summary>When the host's copy begins an attack: remembered for the damage its owner reports.</summary>
    public void Remember(attackData attack)
    {
        var now = attacker.World.Time.Time;
        _startedAttacks.RemoveAll(started => started.Ends < now);
        switch (attack.attackType)
        {
            case AttackType.MELEE when attack.damage > 0:
                _startedAttacks.Add(new StartedAttack(attack, null, now));
                break;
            case AttackType.AOE when attack.attackTemplate?.GetComponent<AOE>() is { damage: > 0 } area:
                _startedAttacks.Add(new StartedAttack(attack, area, now));
                break;
        }
    }

    /// <summary>
    /// Takes one blow of <paramref name="amount"/> on <paramref name="target"/> from an attack the
    /// attacker began lately, or says that none can have dealt it.
    /// </summary>
    public bool Claim(Actor target, int amount)
    {
        var now = attacker.World.Time.Time;
        var distance = Vector3.Distance(attacker.Owner.Position, target.Owner.Position);
        for (var i = _startedAttacks.Count - 1; i >= 0; i--)
        {
            var started = _startedAttacks[i];
            if (started.Ends < now || !DealsAt(started, amount, distance, (float)(now - started.Started)))
            {
                continue;
            }

            var hits = started.Hits.GetValueOrDefault(target);
            if (hits >= started.HitsPerTarget)
            {
                continue;
            }

            started.Hits[target] = hits + 1;
            return true;
        }

        return false;
    }

    private bool DealsAt(StartedAttack started, int amount, float distance, float elapsed)
    {
        var attack = started.Attack;
        if (started.Area is not { } area)
        {
            return amount == attack.damage && distance <= attack.attackRadius + Actor.ReachMargin + Actor.ReachSlack;
        }

        // An area effect stays where it was made (at the attacker, or at its named target within
        // the attack's reach) while the attacker may run on; its damage falls off from its centre.
        var runSpeed = attacker.characterModelData?.sprintSpeed ?? 0;
        var centreReach = (attack.spawnOnTarget ? attack.attackRadius : 0f) + (runSpeed * elapsed);
        return amount <= area.damage && distance <= centreReach + area.attackRadius + Actor.ReachMargin + Actor.ReachSlack;
    }

    /// <summary>One attack that the host's copy began: what its blow may hit, until when, and how often each target.</summary>
    private sealed class StartedAttack(attackData attack, AOE? area, double started)
    {
        public attackData Attack { get; } = attack;

        public AOE? Area { get; } = area;

        public double Started { get; } = started;

        public Dictionary<Actor, int> Hits { get; } = [];

        /// <summary>A melee blow lands once during the attack; an area effect hits during its lifetime, once or at its own pace.</summary>
        public double Ends => Started + Attack.attackTime + (Area?.DestroyAfterTimer ?? 0) + Actor.BlowSlackSeconds;

        public int HitsPerTarget => Area is { repeatAttack: true } area
            ? (int)MathF.Floor(area.DestroyAfterTimer / MathF.Max(area.attackTime, 0.05f)) + 1
            : 1;
    }
}
