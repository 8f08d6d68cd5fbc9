using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A visual projectile: it flies off with its velocity and, at its first collision, leaves an
/// explosion, lets its children (a trail) linger a moment, and is gone. It deals no damage.
/// </summary>
public sealed class Projectile : Component
{
    public SceneObject? ExplosionTemplate;

    /// <summary>Seconds the explosion lasts.</summary>
    public float DestroyExplosion = 4f;

    /// <summary>Seconds the detached first child lingers.</summary>
    public float DestroyChildren = 2f;

    /// <summary>Starting velocity in the plane of X and Y.</summary>
    public Vector2 Velocity;

    public Rigidbody? rb;

    private bool _collided;

    public override void OnStart()
    {
        rb = GetComponent<Rigidbody>();
        if (rb is not null)
        {
            rb.Velocity = new Vector3(Velocity.X, Velocity.Y, 0f);
        }
    }

    public override void OnCollisionEnter(Collider other)
    {
        if (_collided)
        {
            return;
        }

        _collided = true;
        if (ExplosionTemplate is not null)
        {
            var explosion = World.Instantiate(ExplosionTemplate, Owner.Position, ExplosionTemplate.Rotation);
            World.Destroy(explosion, DestroyExplosion);
        }

        var first = Owner.ChildCount > 0 ? Owner.GetChild(0) : null;
        while (Owner.ChildCount > 0)
        {
            Owner.GetChild(Owner.ChildCount - 1).SetParent(null, keepWorldTransform: true);
        }

        if (first is not null)
        {
            World.Destroy(first, DestroyChildren);
        }

        World.Destroy(Owner);
    }
}
