using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// A simple moving body, such as a projectile: it moves by <see cref="Velocity"/> each frame, falls
/// with the world's gravity when <see cref="UseGravity"/> is set, and stops against (or bounces off)
/// solid colliders, raising <see cref="Component.OnCollisionEnter"/> on both objects when it first
/// touches one. Its shape is the first solid collider on its object. A kinematic body moves by its
/// velocity through everything and only takes part in trigger contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    private List<Collider> _touching = [];
    private List<Collider> _touchingNow = [];
    private PhysicsWorld? _physics;

    /// <summary>Units per second.</summary>
    public Vector3 Velocity { get; set; }

    public bool UseGravity { get; set; } = true;

    public bool IsKinematic { get; set; }

    /// <summary>0 stops the motion into a surface; 1 turns it round in full.</summary>
    public float Bounciness { get; set; }

    /// <summary>The layers whose colliders stop the body.</summary>
    public LayerMask CollisionMask { get; set; } = LayerMask.All;

    internal List<Collider> Touching => _touching;

    internal List<Collider> TouchingNow => _touchingNow;

    public override void OnEnable()
    {
        _touching = [];
        _touchingNow = [];
        (_physics ??= World.Physics()).AddBody(this);
    }

    public override void OnDisable() => _physics?.RemoveBody(this);

    internal Collider? SolidCollider()
    {
        foreach (var c in Owner.ComponentList)
        {
            if (c is Collider collider && !collider.IsTrigger && collider.IsActiveAndEnabled)
            {
                return collider;
            }
        }

        return null;
    }

    internal void SwapTouching() => (_touching, _touchingNow) = (_touchingNow, _touching);
}
