/*
 * Draws the scene into an off-screen picture and carries it to the screen through a shader built
 * from the effects the frame's plan asks for. A frame is a Begin that returned true, the scene's
 * own drawing, then Finish, which closes the picture and runs the pass. Begin rebuilds the
 * pictures when the size changes, while compiled shaders are kept across sizes until Dispose. With
 * motion blur the pass writes into one history picture while reading the other, and the result is
 * then stretched over the screen; without it the pass draws straight to the screen.
 */
using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws the scene into a picture of its own (at the display's render scale) with a depth texture
/// beside it, then onto the screen through the post shader. Motion blur keeps the last output in one
/// of two history pictures that take turns.
/// </summary>
internal sealed unsafe class PostProcessor : IDisposable
{
    /// <summary>
    /// Indexed by the three step flags as bits, hence eight slots; a slot stays null until PassFor
    /// first needs that combination.
    /// </summary>
    private readonly Pass?[] _passes = new Pass?[8];
    private RenderTexture2D _scene;
    private RenderTexture2D _historyA;
    private RenderTexture2D _historyB;
    /// <summary>
    /// Picks the history picture written next; the other then holds the previous output. They swap
    /// because a picture can't safely be sampled while it is being drawn into.
    /// </summary>
    private bool _useA;
    /// <summary>
    /// True only when the last finished frame wrote a history picture at the present size, so a
    /// resize or a frame without motion blur stops old content from being blended in.
    /// </summary>
    private bool _historyValid;
    private int _width;
    private int _height;

    /// <summary>
    /// Zero until Begin has made the pictures, and again after it fails.
    /// </summary>
    public int Width => _width;

    public int Height => _height;

    /// <summary>Starts drawing the scene off screen at the given size; false when the picture cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        // A window reporting zero size still gets a one-pixel picture, which also keeps the 1 /
        // size texel step finite.
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        // After a failed attempt the scene's id is still 0, so the next call tries again even at
        // the same size.
        if (width != _width || height != _height || _scene.Id == 0)
        {
            Release();
            _scene = CreateTarget(width, height);
            if (_scene.Id == 0)
            {
                return false;
            }

            _historyA = LoadRenderTexture(width, height);
            _historyB = LoadRenderTexture(width, height);
            foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_scene, _historyA, _historyB])
            {
                // The pictures may be stretched to a screen of another size, so they are sampled
                // smoothly.
                SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            }

            _width = width;
            _height = height;
            _historyValid = false;
        }

        BeginTextureMode(_scene);
        return true;
    }

    /// <summary>Ends the off-screen scene and draws it over the whole screen through the effects.</summary>
    public void Finish(in ImageEffectPlan plan, float near, float far, float fieldOfView, int screenWidth, int screenHeight)
    {
        EndTextureMode();
        // The first blurred frame has no history and gets 0, yet is still stored for the next. The
        // cap keeps at least a tenth of the new picture: an amount of 1 becomes 0.9, so old frames
        // always fade.
        var blur = plan.MotionBlur is { } m && _historyValid ? Math.Clamp(m.Amount, 0f, 0.9f) : 0f;
        // The negative height flips the picture, since render textures are stored bottom row
        // first.
        var source = new Rectangle(0, 0, _width, -_height);
        if (plan.MotionBlur is not null)
        {
            var into = _useA ? _historyA : _historyB;
            var previous = _useA ? _historyB : _historyA;
            BeginTextureMode(into);
            RunShader(plan, blur, previous, near, far, fieldOfView, new Rectangle(0, 0, _width, _height));
            EndTextureMode();
            DrawTexturePro(into.Texture, source, new Rectangle(0, 0, screenWidth, screenHeight), Vector2.Zero, 0f, Raylib_cs.Color.White);
            _useA = !_useA;
            _historyValid = true;
        }
        else
        {
            // The history argument is ignored here, because a blur of 0 selects a pass that
            // doesn't read it.
            RunShader(plan, 0f, _historyA, near, far, fieldOfView, new Rectangle(0, 0, screenWidth, screenHeight));
            _historyValid = false;
        }
    }

    public void Dispose()
    {
        Release();
        foreach (var pass in _passes)
        {
            if (pass is not null)
            {
                UnloadShader(pass.Shader);
            }
        }
    }

    private void RunShader(in ImageEffectPlan plan, float blur, RenderTexture2D history, float near, float far, float fieldOfView, Rectangle target)
    {
        var ao = plan.AmbientOcclusion;
        var color = plan.ColorAdjustment;
        var pass = PassFor(ao is not null, color is not null, blur > 0f);
        var shader = pass.Shader;
        BeginShaderMode(shader);
        // Samplers are bound with the draw that follows, so they are set after the shader switch.
        if (ao is not null)
        {
            SetShaderValueTexture(shader, pass.Depth, _scene.Depth);
            SetShaderValue(shader, pass.Texel, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
            SetShaderValue(shader, pass.Clip, new Vector2(near, far), ShaderUniformDataType.Vec2);
            // Degrees, kept off 0 and 180 where the tangent breaks down. The scale turns size over
            // depth into a share of the picture's height: at 90 degrees it is 0.5 / tan(45) = 0.5,
            // so a radius of 1 at depth 10 reaches 0.05 of the height.
            var halfFov = Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
            SetShaderValue(shader, pass.Projection, 0.5f / MathF.Tan(halfFov), ShaderUniformDataType.Float);
            SetShaderValue(shader, pass.AoIntensity, Math.Clamp(ao.Intensity, 0f, 1f), ShaderUniformDataType.Float);
            // The shader divides by the radius, so it must stay above zero.
            SetShaderValue(shader, pass.AoRadius, Math.Max(0.01f, ao.Radius), ShaderUniformDataType.Float);
        }

        if (color is not null)
        {
            // A fully see-through tint leaves the colours as they are and still grades them.
            var tint = new Vector4(color.Tint.R, color.Tint.G, color.Tint.B, Math.Clamp(color.Tint.A, 0f, 1f));
            SetShaderValue(shader, pass.Tint, tint, ShaderUniformDataType.Vec4);
            // 1 is neutral for all three; a saturation of 0 gives grey.
            var grade = new Vector3(Math.Max(0f, color.Saturation), Math.Max(0f, color.Contrast), Math.Max(0f, color.Brightness));
            SetShaderValue(shader, pass.Grade, grade, ShaderUniformDataType.Vec3);
        }

        if (blur > 0f)
        {
            SetShaderValueTexture(shader, pass.History, history.Texture);
            SetShaderValue(shader, pass.Blur, blur, ShaderUniformDataType.Float);
        }

        DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
    }

    /// <summary>The pass with just the steps asked for, compiled the first time it is needed.</summary>
    private Pass PassFor(bool occlusion, bool color, bool blur)
    {
        // Occlusion with blur but no colour gives 1 | 4 = 5.
        var index = (occlusion ? 1 : 0) | (color ? 2 : 0) | (blur ? 4 : 0);
        return _passes[index] ??= new Pass(LoadShaderFromMemory(null, PostShaderSource.Fragment(occlusion, color, blur)));
    }

    private static RenderTexture2D CreateTarget(int width, int height)
    {
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0)
        {
            return default;
        }

        Rlgl.EnableFramebuffer(fbo);
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        // False asks for a texture instead of a renderbuffer, so the occlusion step can sample the
        // depth.
        var depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        var complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!complete)
        {
            // Frees the partly built target; the default returned has id 0, which Begin takes as
            // failure.
            UnloadRenderTexture(target);
            return default;
        }

        return target;
    }

    /// <summary>
    /// Safe to repeat, as cleared pictures have id 0 and are skipped. Shaders are left alone
    /// because they don't depend on the size.
    /// </summary>
    private void Release()
    {
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_scene, _historyA, _historyB])
        {
            if (t.Id != 0)
            {
                UnloadRenderTexture(t);
            }
        }

        _scene = default;
        _historyA = default;
        _historyB = default;
        _width = 0;
        _height = 0;
    }

    /// <summary>One compiled variant of the pass and where it keeps its uniforms (-1 for those it leaves out).</summary>
    private sealed class Pass(Shader shader)
    {
        public Shader Shader { get; } = shader;

        /// <summary>
        /// The names looked up here must match the uniforms declared in PostShaderSource, or the
        /// value silently never reaches the shader.
        /// </summary>
        public int Depth { get; } = GetShaderLocation(shader, "depthTexture");

        public int History { get; } = GetShaderLocation(shader, "historyTexture");

        public int Texel { get; } = GetShaderLocation(shader, "texelSize");

        public int Clip { get; } = GetShaderLocation(shader, "clipPlanes");

        public int Projection { get; } = GetShaderLocation(shader, "projectionScale");

        public int AoIntensity { get; } = GetShaderLocation(shader, "aoIntensity");

        public int AoRadius { get; } = GetShaderLocation(shader, "aoRadius");

        public int Tint { get; } = GetShaderLocation(shader, "tint");

        public int Grade { get; } = GetShaderLocation(shader, "grade");

        public int Blur { get; } = GetShaderLocation(shader, "blurAmount");
    }
}
