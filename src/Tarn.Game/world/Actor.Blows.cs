using System.Numerics;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>
/// On the host: the blows this actor's attacks may have dealt. Damage is open to every peer (the
/// attacker's own peer detects its hits), so the host takes an amount only when one of the sender's
/// own living actors began an attack lately whose blow deals it, the target stood within that
/// blow's reach, and that blow has not already hit the target as often as it can.
/// </summary>
public sealed partial class Actor
{
    /// <summary>Units added to a blow's reach on the host, whose copies of the two actors lag behind their owners.</summary>
    public const float ReachSlack = 1.5f;

    /// <summary>Seconds a blow's window stays open after it should have landed, for the report's way to the host.</summary>
    public const float BlowSlackSeconds = 1f;

    private readonly List<StartedAttack> _startedAttacks = [];

    /// <summary>One attack that this actor's host copy began: what its blow may hit, until when, and how often each target.</summary>
    private sealed class StartedAttack(attackData attack, AOE? area, double started)
    {
        public attackData Attack { get; } = attack;

        public AOE? Area { get; } = area;

        public double Started { get; } = started;

        public Dictionary<Actor, int> Hits { get; } = [];

        /// <summary>A melee blow lands once during the attack; an area effect hits during its lifetime, once or at its own pace.</summary>
        public double Ends => Started + Attack.attackTime + (Area?.DestroyAfterTimer ?? 0) + BlowSlackSeconds;

        public int HitsPerTarget => Area is { repeatAttack: true } area
            ? (int)MathF.Floor(area.DestroyAfterTimer / MathF.Max(area.attackTime, 0.05f)) + 1
            : 1;
    }

    /// <summary>On the host, when its copy begins an attack: remembered for the damage its owner reports.</summary>
    private void RememberAttack(attackData attack)
    {
        var now = World.Time.Time;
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
    /// On the host: takes one blow of <paramref name="amount"/> on <paramref name="target"/> from an
    /// attack this actor began lately, or says that none can have dealt it.
    /// </summary>
    private bool ClaimBlow(Actor target, int amount)
    {
        var now = World.Time.Time;
        var distance = Vector3.Distance(Owner.Position, target.Owner.Position);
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
            return amount == attack.damage && distance <= attack.attackRadius + ReachMargin + ReachSlack;
        }

        // An area effect stays where it was made (at the attacker, or at its named target within
        // the attack's reach) while the attacker may run on; its damage falls off from its centre.
        var runSpeed = characterModelData?.sprintSpeed ?? 0;
        var centreReach = (attack.spawnOnTarget ? attack.attackRadius : 0f) + (runSpeed * elapsed);
        return amount <= area.damage && distance <= centreReach + area.attackRadius + ReachMargin + ReachSlack;
    }

    /// <summary>On the host: whether one of the sender's own living actors may have dealt this amount to this actor just now.</summary>
    private bool SenderMayHaveDealt(NetworkConnection sender, int amount)
    {
        foreach (var owned in sender.OwnedObjects)
        {
            if (owned.GetComponent<Actor>() is not { isDead: false, characterModelData: not null } attacker || attacker == this ||
                Owner.Tag != attacker.TargetTag)
            {
                continue;
            }

            if (attacker.ClaimBlow(this, amount))
            {
                return true;
            }
        }

        return false;
    }
}
