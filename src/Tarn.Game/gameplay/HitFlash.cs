using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The impact of a blow on a body: a white flash that swells and fades, sparks that fly out and
/// fall, and a thud. Made as a child of the body that was hit; it removes itself when done.
/// </summary>
public sealed class HitFlash : Component
{
    public MeshRenderer? flash;

    public List<MeshRenderer> sparks = [];

    /// <summary>Seconds until the effect is gone.</summary>
    public float lifetime = 0.6f;

    /// <summary>Seconds the flash lasts.</summary>
    public float flashTime = 0.25f;

    public float sparkSpeed = 4f;

    public float flashSize = 1.1f;

    private Vector3[] _velocities = [];
    private Vector3 _sparkScale;
    private Color _flashColor;
    private float _age;

    public override void OnCreate()
    {
        World.Destroy(Owner, lifetime);
        _velocities = new Vector3[sparks.Count];
        for (var i = 0; i < sparks.Count; i++)
        {
            var direction = World.Random.InsideUnitSphere();
            direction.Y = MathF.Abs(direction.Y) + 0.4f;
            _velocities[i] = Vector3.Normalize(direction) * sparkSpeed * World.Random.Range(0.6f, 1.2f);
        }

        _sparkScale = sparks.Count > 0 ? sparks[0].Owner.LocalScale : Vector3.One;
        _flashColor = flash?.Color ?? Color.White;
        if (GetComponent<AudioSource>() is { } source && World.GetSystem<SoundLibrary>()?.Get(SoundNames.Hit) is { } thud)
        {
            source.PlayOneShot(thud);
        }
    }

    public override void OnUpdate()
    {
        var deltaTime = World.Time.DeltaTime;
        _age += deltaTime;
        if (flash is not null)
        {
            var t = MathUtil.Clamp01(_age / flashTime);
            flash.Owner.LocalScale = new Vector3(flashSize * (0.3f + (0.7f * t)));
            flash.Color = _flashColor with { A = _flashColor.A * (1f - t) };
            flash.Visible = t < 1f;
        }

        var left = MathUtil.Clamp01(1f - (_age / lifetime));
        for (var i = 0; i < sparks.Count; i++)
        {
            _velocities[i].Y -= 9.81f * deltaTime;
            var spark = sparks[i].Owner;
            spark.Position += _velocities[i] * deltaTime;
            spark.LocalScale = _sparkScale * left;
        }
    }
}
