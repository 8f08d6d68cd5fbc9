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
    private readonly Shader _shader;
    private readonly int _depthLoc;
    private readonly int _historyLoc;
    private readonly int _texelLoc;
    private readonly int _clipLoc;
    private readonly int _projectionLoc;
    private readonly int _aoIntensityLoc;
    private readonly int _aoRadiusLoc;
    private readonly int _tintLoc;
    private readonly int _gradeLoc;
    private readonly int _blurLoc;
    private RenderTexture2D _scene;
    private RenderTexture2D _historyA;
    private RenderTexture2D _historyB;
    private bool _useA;
    private bool _historyValid;
    private int _width;
    private int _height;

    public PostProcessor()
    {
        _shader = LoadShaderFromMemory(null, PostShaderSource.Fragment);
        _depthLoc = GetShaderLocation(_shader, "depthTexture");
        _historyLoc = GetShaderLocation(_shader, "historyTexture");
        _texelLoc = GetShaderLocation(_shader, "texelSize");
        _clipLoc = GetShaderLocation(_shader, "clipPlanes");
        _projectionLoc = GetShaderLocation(_shader, "projectionScale");
        _aoIntensityLoc = GetShaderLocation(_shader, "aoIntensity");
        _aoRadiusLoc = GetShaderLocation(_shader, "aoRadius");
        _tintLoc = GetShaderLocation(_shader, "tint");
        _gradeLoc = GetShaderLocation(_shader, "grade");
        _blurLoc = GetShaderLocation(_shader, "blurAmount");
    }

    public int Width => _width;

    public int Height => _height;

    /// <summary>Starts drawing the scene off screen at the given size; false when the picture cannot be made.</summary>
    public bool Begin(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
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
        var blur = plan.MotionBlur is { } m && _historyValid ? Math.Clamp(m.Amount, 0f, 0.9f) : 0f;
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
            RunShader(plan, 0f, _historyA, near, far, fieldOfView, new Rectangle(0, 0, screenWidth, screenHeight));
            _historyValid = false;
        }
    }

    public void Dispose()
    {
        Release();
        UnloadShader(_shader);
    }

    private void RunShader(in ImageEffectPlan plan, float blur, RenderTexture2D history, float near, float far, float fieldOfView, Rectangle target)
    {
        BeginShaderMode(_shader);
        // Samplers are bound with the draw that follows, so they are set after the shader switch.
        SetShaderValueTexture(_shader, _depthLoc, _scene.Depth);
        SetShaderValueTexture(_shader, _historyLoc, history.Texture);
        SetShaderValue(_shader, _texelLoc, new Vector2(1f / _width, 1f / _height), ShaderUniformDataType.Vec2);
        SetShaderValue(_shader, _clipLoc, new Vector2(near, far), ShaderUniformDataType.Vec2);
        var halfFov = Math.Clamp(fieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
        SetShaderValue(_shader, _projectionLoc, 0.5f / MathF.Tan(halfFov), ShaderUniformDataType.Float);
        var ao = plan.AmbientOcclusion;
        SetShaderValue(_shader, _aoIntensityLoc, ao is null ? 0f : Math.Clamp(ao.Intensity, 0f, 1f), ShaderUniformDataType.Float);
        SetShaderValue(_shader, _aoRadiusLoc, ao is null ? 0.5f : Math.Max(0.01f, ao.Radius), ShaderUniformDataType.Float);
        var color = plan.ColorAdjustment;
        var tint = color is null ? Vector4.Zero : new Vector4(color.Tint.R, color.Tint.G, color.Tint.B, Math.Clamp(color.Tint.A, 0f, 1f));
        if (color is not null && tint.W <= 0f)
        {
            // A fully see-through tint still grades the picture.
            tint = new Vector4(1f, 1f, 1f, 0.0001f);
        }

        SetShaderValue(_shader, _tintLoc, tint, ShaderUniformDataType.Vec4);
        var grade = color is null ? Vector3.One : new Vector3(Math.Max(0f, color.Saturation), Math.Max(0f, color.Contrast), Math.Max(0f, color.Brightness));
        SetShaderValue(_shader, _gradeLoc, grade, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _blurLoc, blur, ShaderUniformDataType.Float);
        DrawTexturePro(_scene.Texture, new Rectangle(0, 0, _width, -_height), target, Vector2.Zero, 0f, Raylib_cs.Color.White);
        EndShaderMode();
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
            UnloadRenderTexture(target);
            return default;
        }

        return target;
    }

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
}
