using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The blow at an attack's damage moment. Every copy shows it (the whoosh, an area effect); only
/// the copy on the peer that owns the attacker finds the actors in reach and reports the damage.
/// </summary>
internal sealed class ActorStrike(Actor attacker)
{
    // Reused by every strike: one query per attack, no list per blow.
    private readonly List<Collider> _hits = [];
    private readonly List<Actor> _struck = [];

    private World World => attacker.World;

    public void Strike(attackData attack, string targetName)
    {
        PlayModelSound(SoundNames.Attack);
        switch (attack.attackType)
        {
            case AttackType.AOE:
                SpawnAreaEffect(attack, targetName);
                break;
            case AttackType.MELEE:
                if (attacker.IsOwningCopy)
                {
                    HitInReach(attack, targetName);
                }

                break;
            case AttackType.CAST:
                // A cast is its animation only.
                break;
        }
    }

    private void HitInReach(attackData attack, string targetName)
    {
        var targetTag = attacker.TargetTag;
        World.Physics().OverlapSphere(attacker.Owner.Position, attack.attackRadius + Actor.ReachMargin, LayerMask.All, _hits);
        _struck.Clear();
        foreach (var hit in _hits)
        {
            var hitObject = hit.Owner;
            if (hitObject.Tag != targetTag || hitObject.GetComponent<Actor>() is not { isDead: false } victim ||
                victim == attacker || _struck.Contains(victim))
            {
                continue;
            }

            if (targetName.Length != 0 && targetName != hitObject.Name)
            {
                continue;
            }

            // One actor with several colliders is still one blow.
            _struck.Add(victim);
            victim.DoDamage(attack.damage);
            if (attack.impactTemplate is not null)
            {
                World.Instantiate(attack.impactTemplate, hitObject);
            }
        }

        _hits.Clear();
        _struck.Clear();
    }

    private void SpawnAreaEffect(attackData attack, string targetName)
    {
        if (attack.attackTemplate is null)
        {
            World.Log.Warning($"'{attacker.Owner.Name}' struck with an area attack '{attack.animName}' that has no effect template.");
            return;
        }

        var spawnPoint = attacker.Owner.Position;
        if (attack.spawnOnTarget && targetName.Length != 0 && World.Find(targetName) is { } target)
        {
            spawnPoint = target.Position;
        }

        var effect = World.Instantiate(attack.attackTemplate, spawnPoint, attacker.Owner.Rotation);
        if (effect.GetComponent<AOE>() is { } area)
        {
            area.enemyTag = attacker.TargetTag;
            area.hasAuthority = attacker.IsOwningCopy;
        }
    }

    /// <summary>Plays a clip of the sound library once from the model's own audio source.</summary>
    private void PlayModelSound(string clipName)
    {
        if (attacker.characterModelData?.GetComponent<AudioSource>() is { } source &&
            World.GetSystem<SoundLibrary>()?.Get(clipName) is { } clip)
        {
            source.PlayOneShot(clip);
        }
    }
}
