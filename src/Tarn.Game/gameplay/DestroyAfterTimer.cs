using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Removes its object after <see cref="destroyTime"/> seconds: scheduled once when first enabled, or,
/// with <see cref="updateDestroy"/>, counted frame by frame so that the count stops while the object is inactive.
/// </summary>
public sealed class DestroyAfterTimer : Component
{
    public bool updateDestroy;
    public float destroyTime = 3f;
    public float timer;

    private bool _scheduled;

    public override void OnEnable()
    {
        if (updateDestroy || _scheduled)
        {
            return;
        }

        _scheduled = true;
        World.Destroy(Owner, destroyTime);
    }

    public override void OnUpdate()
    {
        if (!updateDestroy)
        {
            return;
        }

        timer += World.Time.DeltaTime;
        if (timer >= destroyTime)
        {
            World.Destroy(Owner);
        }
    }
}
