/*
 * Draws two kinds of translucent quads from one soft dot texture, painted once in the constructor
 * and fetched through the caller's TextureCache. Both draw methods switch depth writes off and
 * back on around their work, while depth testing is left as it was. Shadows are sent as raw rlgl
 * quads lying flat, particles as billboards in two blend passes. Positions are computed in engine
 * space and converted with RaylibConvert just before drawing.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws what sits on top of the solid scene without lighting: blob shadows as soft dark discs on the
/// ground, and particles as soft camera-facing dots (stretched along their motion when asked), faded
/// into the fog on the way.
/// </summary>
internal sealed class EffectRenderer
{
    private readonly Texture _dot;

    public EffectRenderer()
    {
        // White everywhere, with an alpha that falls smoothly from the centre to nothing at the rim.
        _dot = new Texture(64, 64, "SoftDot");
        _dot.Paint((u, v) =>
        {
            // Doubling the distance puts 1 at the middle of each edge; the corners, at about 1.41,
            // are clamped to it and come out fully transparent.
            var d = Math.Clamp(MathF.Sqrt(((u - 0.5f) * (u - 0.5f)) + ((v - 0.5f) * (v - 0.5f))) * 2f, 0f, 1f);
            // An inverted smoothstep, flat at both ends so that no ring shows: 1 at the centre,
            // 0.5 at d = 0.5, 0 at the rim.
            var a = 1f - (d * d * (3f - (2f * d)));
            return new Color(1f, 1f, 1f, a);
        });
    }

    public void DrawShadows(List<BlobShadow> shadows, TextureCache textures)
    {
        if (shadows.Count == 0)
        {
            return;
        }

        var dot = textures.Get(_dot);
        // Without depth writes, overlapping discs blend instead of cutting each other off.
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var shadow in shadows)
        {
            var p = RaylibConvert.Point(shadow.Owner.Position + new Vector3(0f, shadow.Lift, 0f));
            // The dot fades out before its rim, so the quad is made wider than the shadow: at the
            // nominal radius, d is about 0.71 and roughly a fifth of the opacity remains.
            var r = Math.Max(0.01f, shadow.Radius * 1.4f);
            Rlgl.Color4ub(0, 0, 0, (byte)Math.Clamp((int)(shadow.Opacity * 255f), 0, 255));
            Rlgl.Normal3f(0f, 1f, 0f);
            Rlgl.TexCoord2f(0f, 0f);
            // The corners run counter-clockwise seen from above, so the front faces up; the
            // reverse order would be lost to back-face culling.
            Rlgl.Vertex3f(p.X - r, p.Y, p.Z - r);
            Rlgl.TexCoord2f(0f, 1f);
            Rlgl.Vertex3f(p.X - r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1f, 1f);
            Rlgl.Vertex3f(p.X + r, p.Y, p.Z + r);
            Rlgl.TexCoord2f(1f, 0f);
            Rlgl.Vertex3f(p.X + r, p.Y, p.Z - r);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // rlgl only collects vertices until a flush, so the batch must be drawn before depth
        // writes return.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    public void DrawParticles(List<ParticleEmitter> emitters, Camera3D view, Vector3 eyeEngine, RenderSettings settings, TextureCache textures)
    {
        if (emitters.Count == 0)
        {
            return;
        }

        var dot = textures.Get(_dot);
        var source = new Rectangle(0, 0, dot.Width, dot.Height);
        var forward = Vector3.Normalize(view.Target - view.Position);
        // Removes the part of up that lies along the view, leaving the screen's vertical as the
        // default axis.
        var up = Vector3.Normalize(view.Up - (forward * Vector3.Dot(view.Up, forward)));
        var fogColor = settings.FogColor;
        Rlgl.DisableDepthMask();
        for (var pass = 0; pass < 2; pass++)
        {
            // See-through particles first, then the bright additive ones over them.
            var additive = pass == 1;
            BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            foreach (var emitter in emitters)
            {
                if (emitter.Additive != additive)
                {
                    continue;
                }

                foreach (ref readonly var p in emitter.Particles)
                {
                    var world = emitter.WorldPosition(p);
                    var size = emitter.SizeOf(p);
                    if (size <= 0f)
                    {
                        continue;
                    }

                    var color = emitter.ColorOf(p);
                    var fog = settings.FogAmount(Vector3.Distance(world, eyeEngine));
                    // An additive particle dims towards black, as adding fog colour would brighten
                    // the fog. A blended one shifts to the fog colour and keeps its alpha.
                    color = additive ? color * (1f - fog) : Color.Lerp(color, fogColor.WithAlpha(color.A), fog);
                    var at = RaylibConvert.Point(world);
                    var axis = up;
                    var height = size;
                    if (emitter.VelocityStretch > 0f)
                    {
                        var v = RaylibConvert.Point(emitter.WorldVelocity(p));
                        // Only motion across the view stretches a dot; one flying straight at the
                        // eye stays round, and the length test avoids dividing by nearly zero.
                        var across = v - (forward * Vector3.Dot(v, forward));
                        var length = across.Length();
                        if (length > 1e-4f)
                        {
                            axis = across / length;
                            // With size 0.2, speed 5 across the view and stretch 0.1, the height
                            // is 0.7 while the width stays 0.2.
                            height = size + (length * emitter.VelocityStretch);
                        }
                    }

                    DrawBillboardPro(view, dot, source, at, axis, new Vector2(size, height), new Vector2(size / 2f, height / 2f), 0f, RaylibConvert.Color(color));
                }
            }

            EndBlendMode();
        }

        // Leaving additive mode changes the blend state, which makes rlgl draw its pending batch,
        // so the particles are out before this line.
        Rlgl.EnableDepthMask();
    }
}
