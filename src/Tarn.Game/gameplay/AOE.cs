using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The area effect an area attack spawns. After <see cref="attackTime"/> it hurts every living
/// actor of <see cref="enemyTag"/> in reach, less with distance from its centre, once or every
/// <see cref="attackTime"/> seconds; only the copy on the attacker's own peer deals damage, every
/// other copy only shows it. Its sound fades in (when asked) and fades out over its last 2 seconds.
/// </summary>
public sealed class AOE : Component, IAreaDamage
{
    /// <summary>Seconds of fade-out before the effect is destroyed.</summary>
    public const float FadeOutSeconds = 2f;

    /// <summary>Fade the sound in from silence.</summary>
    public bool smoothInAudio;

    /// <summary>The sound's authored volume, remembered when fading in.</summary>
    public float audioVolume;

    /// <summary>Seconds since creation, for the sound.</summary>
    public float audioTimer;

    /// <summary>Damage at the centre.</summary>
    public int damage = 50;

    /// <summary>Hit again every <see cref="attackTime"/> seconds instead of once.</summary>
    public bool repeatAttack;

    public float attackRadius = 3f;

    /// <summary>Lifetime in seconds.</summary>
    public int DestroyAfterTimer = 5;

    /// <summary>Delay before the (first) hit.</summary>
    public float attackTime = 0.1f;

    /// <summary>Seconds since creation or the last hit.</summary>
    public float timer;

    /// <summary>Tag of the actors it hurts; set by the attacker.</summary>
    public string enemyTag = Tags.Ally;

    /// <summary>Set by the attacker: true only on the peer that owns the attacking actor.</summary>
    public bool hasAuthority;

    public AudioSource? audioSource;

    /// <summary>The single hit has happened.</summary>
    public bool hasAttacked;

    private readonly List<Collider> _hits = [];
    private readonly List<Actor> _struck = [];

    public int LargestDamage => damage;

    public override void OnCreate()
    {
        World.Destroy(Owner, DestroyAfterTimer);
        foreach (var light in Owner.GetComponentsInChildren<Light>(includeInactive: true))
        {
            World.Destroy(light.Owner);
        }

        audioSource = GetComponent<AudioSource>();
        if (audioSource is not null && smoothInAudio)
        {
            audioVolume = audioSource.Volume;
            audioSource.Volume = 0f;
        }
    }

    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        timer += deltaTime;
        if (!hasAttacked && timer >= attackTime)
        {
            HitInReach();
            timer = 0f;
            if (!repeatAttack)
            {
                hasAttacked = true;
            }
        }

        if (audioSource is not null)
        {
            FadeSound(audioSource, deltaTime);
        }
    }

    /// <summary>
    /// The damage at a distance from the centre: it falls linearly to 0 at the radius and is not
    /// clamped, so a body whose centre lies beyond the radius gets a negative amount (which no actor takes).
    /// </summary>
    public int DamageAt(float distance) => (int)((1f - (distance / attackRadius)) * damage);

    private void HitInReach()
    {
        if (!hasAuthority)
        {
            return;
        }

        var centre = Owner.Position;
        World.Physics().OverlapSphere(centre, attackRadius + Actor.ReachMargin, LayerMask.All, _hits);
        _struck.Clear();
        foreach (var hit in _hits)
        {
            var hitObject = hit.Owner;
            if (hitObject.Tag != enemyTag || hitObject.GetComponent<Actor>() is not { isDead: false } victim || _struck.Contains(victim))
            {
                continue;
            }

            _struck.Add(victim);
            victim.DoDamage(DamageAt(Vector3.Distance(centre, hitObject.Position)));
        }

        _hits.Clear();
        _struck.Clear();
    }

    private void FadeSound(AudioSource source, float deltaTime)
    {
        audioTimer += deltaTime;
        if (audioTimer >= DestroyAfterTimer - FadeOutSeconds)
        {
            source.Volume = MathF.Max(0f, source.Volume - deltaTime);
        }
        else if (smoothInAudio)
        {
            source.Volume = MathF.Min(audioVolume, source.Volume + deltaTime);
        }
    }
}
