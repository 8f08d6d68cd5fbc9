using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The blow at an attack's damage moment. Every copy shows it (the whoosh, an area effect); only
/// the copy on the peer that owns the attacker finds the actors in reach and reports the damage.
/// </summary>
public sealed partial class Actor
{
    /// <summary>Added to an attack's reach for the hit query.</summary>
    public const float ReachMargin = 0.1f;

    // Reused by every strike: one query per attack, no list per blow.
    private readonly List<Collider> _strikeHits = [];
    private readonly List<Actor> _struck = [];

    /// <summary>The tag of the actors this actor's blows hurt.</summary>
    public string TargetTag => Owner.Tag == Tags.Enemy ? Tags.Ally : Tags.Enemy;

    private void Strike(attackData attack, string targetName)
    {
        PlayModelSound(SoundNames.Attack);
        switch (attack.attackType)
        {
            case AttackType.AOE:
                SpawnAreaEffect(attack, targetName);
                break;
            case AttackType.MELEE:
                if (IsOwningCopy)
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
        var targetTag = TargetTag;
        World.Physics().OverlapSphere(Owner.Position, attack.attackRadius + ReachMargin, LayerMask.All, _strikeHits);
        _struck.Clear();
        foreach (var hit in _strikeHits)
        {
            var hitObject = hit.Owner;
            if (hitObject.Tag != targetTag || hitObject.GetComponent<Actor>() is not { isDead: false } victim ||
                victim == this || _struck.Contains(victim))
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

        _strikeHits.Clear();
        _struck.Clear();
    }

    private void SpawnAreaEffect(attackData attack, string targetName)
    {
        if (attack.attackTemplate is null)
        {
            World.Log.Warning($"'{Owner.Name}' struck with an area attack '{attack.animName}' that has no effect template.");
            return;
        }

        var spawnPoint = Owner.Position;
        if (attack.spawnOnTarget && targetName.Length != 0 && World.Find(targetName) is { } target)
        {
            spawnPoint = target.Position;
        }

        var effect = World.Instantiate(attack.attackTemplate, spawnPoint, Owner.Rotation);
        if (effect.GetComponent<AOE>() is { } area)
        {
            area.enemyTag = TargetTag;
            area.hasAuthority = IsOwningCopy;
        }
    }

    /// <summary>Plays a clip of the sound library once from the model's own audio source.</summary>
    private void PlayModelSound(string clipName)
    {
        if (characterModelData?.GetComponent<AudioSource>() is { } source &&
            World.GetSystem<SoundLibrary>()?.Get(clipName) is { } clip)
        {
            source.PlayOneShot(clip);
        }
    }
}
