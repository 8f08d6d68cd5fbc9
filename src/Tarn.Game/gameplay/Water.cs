using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// A scrolling water surface: the texture of its renderer drifts diagonally by <see cref="speed"/>
/// hundredths of its size a second, and starts over once it has moved a whole texture.
/// </summary>
public sealed class Water : Component
{
    public float speed = 1f;

    public MeshRenderer? renderer;

    /// <summary>The current offset, in textures.</summary>
    public float normal;

    public override void OnCreate() => renderer ??= GetComponent<MeshRenderer>();

    public override void OnUpdate()
    {
        normal += speed / 100f * World.Time.DeltaTime;
        if (renderer is not null)
        {
            renderer.Material.MainTextureOffset = new Vector2(normal, normal);
        }

        if (normal >= 1f)
        {
            normal = 0f;
        }
    }

    /// <summary>Soft light and dark bands that read as ripples when they drift; near white, so the renderer's colour shows through.</summary>
    public static Texture RippleTexture()
    {
        var ripples = new Texture(32, 32, "Ripples");
        ripples.Paint((u, v) =>
        {
            var wave = MathF.Sin((u + (0.3f * MathF.Sin(v * MathF.Tau))) * MathF.Tau * 2f) * MathF.Sin(v * MathF.Tau * 3f);
            var shade = 0.86f + (0.14f * wave);
            return new Color(shade, shade, Math.Min(1f, shade + 0.05f));
        });
        return ripples;
    }
}
