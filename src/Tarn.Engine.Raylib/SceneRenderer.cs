using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// Draws a world through its main camera: the sky, the solid meshes, blob shadows, see-through meshes
/// far to near, then particles. With an image effect on (or a render scale below 1, or a depth texture
/// asked for) the scene goes through the post processor on its way to the screen.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly Raylib_cs.Material _material;
    private readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)[]> _shapes = [];
    private readonly List<SceneObject> _visible = [];
    private readonly List<SceneObject> _walk = [];
    private readonly List<Light> _localLights = [];
    private readonly List<Light> _chosenLights = [];
    private readonly List<TransparentDraw> _transparent = [];
    private readonly List<ParticleEmitter> _emitters = [];
    private readonly List<BlobShadow> _shadows = [];
    private readonly Comparison<TransparentDraw> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Vector3[] _lightPositions = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector3[] _lightColors = new Vector3[LitShaderSource.MaxLights];
    private readonly float[] _lightRanges = new float[LitShaderSource.MaxLights];
    private readonly Vector3[] _spotDirections = new Vector3[LitShaderSource.MaxLights];
    private readonly Vector2[] _spotCosines = new Vector2[LitShaderSource.MaxLights];
    private readonly int[] _objectLights = new int[LitShaderSource.MaxLights];
    private int _objectLightLimit;
    private CullState _cull = CullState.Unknown;
    private readonly TextureCache _textures = new();
    private readonly EffectRenderer _effects = new();
    private readonly PostProcessor _post = new();
    private readonly Texture _black = Texture.Solid(Color.Black, "Black");
    private readonly Locations _loc;
    private IReadOnlyList<LightmapData> _lightmaps = [];

    public SceneRenderer()
    {
        _shader = LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _loc = new Locations(_shader);
        BuildShapes();
    }

    /// <summary>Mesh renderers drawn in the last frame.</summary>
    public int ShapesDrawn { get; private set; }

    /// <summary>Meshes sent to the GPU in the last frame: one per shape, three per capsule.</summary>
    public int MeshDraws { get; private set; }

    /// <summary>Triangles sent to the GPU in the last frame by the meshes.</summary>
    public long Triangles { get; private set; }

    /// <summary>The main camera: the first enabled camera marked main, else the first enabled one.</summary>
    public static Camera? FindMainCamera(List<SceneObject> active)
    {
        Camera? fallback = null;
        foreach (var o in active)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Camera { IsActiveAndEnabled: true } camera)
                {
                    if (camera.IsMain)
                    {
                        return camera;
                    }

                    fallback ??= camera;
                }
            }
        }

        return fallback;
    }

    /// <summary>Fills the list with every object active in the scene, parents first, without allocating once warm.</summary>
    public void CollectActive(World world, List<SceneObject> into)
    {
        into.Clear();
        _walk.Clear();
        var roots = world.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
        {
            _walk.Add(roots[i]);
        }

        while (_walk.Count > 0)
        {
            var o = _walk[^1];
            _walk.RemoveAt(_walk.Count - 1);
            if (!o.ActiveSelf || o.IsDestroyed)
            {
                continue;
            }

            into.Add(o);
            var children = o.Children;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                _walk.Add(children[i]);
            }
        }
    }

    /// <summary>Draws the scene over the whole screen. Returns false when the scene has no camera.</summary>
    public bool Draw(World world, int screenWidth, int screenHeight)
    {
        ShapesDrawn = 0;
        MeshDraws = 0;
        Triangles = 0;
        CollectActive(world, _visible);
        var camera = FindMainCamera(_visible);
        if (camera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            _textures.EndFrame();
            return false;
        }

        var quality = world.Quality.Current;
        var plan = ImageEffectPlan.For(camera, quality);
        var scale = Math.Min(world.Display.RenderScale, quality.RenderScale);
        var offscreen = plan.Any || scale < 0.999f || camera.RendersDepthTexture;
        var width = screenWidth;
        var height = screenHeight;
        if (offscreen && _post.Begin((int)(screenWidth * scale), (int)(screenHeight * scale)))
        {
            width = _post.Width;
            height = _post.Height;
        }
        else
        {
            offscreen = false;
        }

        var near = Math.Max(0.001f, camera.NearClip);
        var far = Math.Max(camera.NearClip + 0.01f, camera.FarClip);
        DrawScene(world, camera, quality, width, height, near, far);
        if (offscreen)
        {
            _post.Finish(plan, near, far, camera.FieldOfView, screenWidth, screenHeight);
        }

        _textures.EndFrame();
        return true;
    }

    public void Dispose()
    {
        foreach (var parts in _shapes.Values)
        {
            foreach (var (mesh, _) in parts)
            {
                UnloadMesh(mesh);
            }
        }

        _shapes.Clear();
        _post.Dispose();
        _textures.Dispose();
        UnloadShader(_shader);
    }

    private void DrawScene(World world, Camera camera, QualityLevel quality, int width, int height, float near, float far)
    {
        var settings = world.RenderSettings;
        var strength = Math.Max(0f, world.ShaderGlobals.GetFloat(ShaderGlobals.GlobalStrength));
        var eye = camera.Owner;
        DrawSky(camera, eye, width, height, Math.Min(1f, strength));

        var view = new Camera3D
        {
            Position = RaylibConvert.Point(eye.Position),
            Target = RaylibConvert.Point(eye.Position + eye.Forward),
            Up = RaylibConvert.Point(eye.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(near, far);
        _lightmaps = settings.Lightmaps;
        SetLighting(settings, eye.Position, strength);
        BeginMode3D(view);
        _objectLightLimit = Math.Clamp(quality.PixelLightCount, 0, LitShaderSource.MaxLights);
        _cull = CullState.Unknown;
        _transparent.Clear();
        _emitters.Clear();
        _shadows.Clear();
        foreach (var o in _visible)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                switch (components[i])
                {
                    case MeshRenderer { IsActiveAndEnabled: true, Visible: true } mesh:
                        if (mesh.SharedMaterial.SurfaceColor.A < 0.999f)
                        {
                            _transparent.Add(new TransparentDraw(mesh, Vector3.DistanceSquared(o.Position, eye.Position)));
                        }
                        else
                        {
                            DrawShape(mesh, o.LocalToWorld, solid: true);
                        }

                        break;
                    case ParticleEmitter { IsActiveAndEnabled: true, ParticleCount: > 0 } emitter:
                        _emitters.Add(emitter);
                        break;
                    case BlobShadow { IsActiveAndEnabled: true } shadow when quality.BlobShadows:
                        _shadows.Add(shadow);
                        break;
                }
            }
        }

        SetCull(CullState.Off);
        _effects.DrawShadows(_shadows, _textures);
        if (_transparent.Count > 0)
        {
            _transparent.Sort(_farFirst);
            Rlgl.DisableDepthMask();
            foreach (var draw in _transparent)
            {
                DrawShape(draw.Renderer, draw.Renderer.Owner.LocalToWorld, solid: false);
            }

            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
        }

        SetCull(CullState.Off);
        _effects.DrawParticles(_emitters, view, eye.Position, settings, _textures);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        EndMode3D();
    }

    private static void DrawSky(Camera camera, SceneObject eye, int width, int height, float strength)
    {
        var horizon = RaylibConvert.Color(camera.BackgroundColor with { A = 1f });
        ClearBackground(horizon);
        if (camera.SkyTopColor is not { } top)
        {
            return;
        }

        // The sky blends from the top of the screen down to the horizon line, then stays the horizon colour.
        var pitch = MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f));
        var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
        var horizonY = (height / 2f) * (1f + (MathF.Tan(pitch) / MathF.Tan(halfFov)));
        var skyHeight = (int)Math.Clamp(horizonY, 0f, height);
        if (skyHeight > 0)
        {
            // A dimmed world dims its sky with it, down to the background colour.
            var dimmed = Color.Lerp(camera.BackgroundColor, top, strength) with { A = 1f };
            DrawRectangleGradientV(0, 0, width, skyHeight, RaylibConvert.Color(dimmed), horizon);
        }
    }

    private void SetLighting(RenderSettings settings, Vector3 eye, float strength)
    {
        Light? sun = null;
        _localLights.Clear();
        foreach (var o in _visible)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Light { IsActiveAndEnabled: true } light)
                {
                    continue;
                }

                if (light.Type == LightType.Directional)
                {
                    sun ??= light;
                }
                else
                {
                    _localLights.Add(light);
                }
            }
        }

        LightSelection.Choose(_localLights, eye, LitShaderSource.MaxLights, _chosenLights);
        var count = _chosenLights.Count;
        for (var i = 0; i < count; i++)
        {
            var light = _chosenLights[i];
            _lightPositions[i] = RaylibConvert.Point(light.Owner.Position);
            _lightColors[i] = RaylibConvert.Rgb(light.Color) * light.Intensity;
            _lightRanges[i] = light.Range;
            _spotDirections[i] = RaylibConvert.Point(light.Owner.Forward);
            if (light.Type == LightType.Spot)
            {
                var half = Math.Clamp(light.SpotAngle, 1f, 179f) * MathUtil.Deg2Rad / 2f;
                _spotCosines[i] = new Vector2(MathF.Cos(half), MathF.Cos(half * 0.8f));
            }
            else
            {
                _spotCosines[i] = new Vector2(-2f, -1.5f);
            }
        }

        var lightDir = sun is null ? -MathUtil.Up : RaylibConvert.Point(sun.Owner.Forward);
        var lightColor = sun is null ? Vector3.Zero : RaylibConvert.Rgb(sun.Color) * sun.Intensity;
        var ambient = RaylibConvert.Rgb(settings.AmbientColor) * Math.Max(0f, settings.AmbientIntensity);
        var sky = RaylibConvert.Rgb(settings.AmbientColor) * Math.Max(0f, settings.ReflectionIntensity);
        SetShaderValue(_shader, _loc.ViewPos, RaylibConvert.Point(eye), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.LightDir, lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.LightColor, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.Ambient, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.SkyColor, sky, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.WorldStrength, strength, ShaderUniformDataType.Float);
        SetShaderValueV(_shader, _loc.LightPos, _lightPositions, ShaderUniformDataType.Vec3, LitShaderSource.MaxLights);
        SetShaderValueV(_shader, _loc.LightColors, _lightColors, ShaderUniformDataType.Vec3, LitShaderSource.MaxLights);
        SetShaderValueV(_shader, _loc.LightRange, _lightRanges, ShaderUniformDataType.Float, LitShaderSource.MaxLights);
        SetShaderValueV(_shader, _loc.SpotDir, _spotDirections, ShaderUniformDataType.Vec3, LitShaderSource.MaxLights);
        SetShaderValueV(_shader, _loc.SpotCos, _spotCosines, ShaderUniformDataType.Vec2, LitShaderSource.MaxLights);

        var fogMode = !settings.FogEnabled ? 0 : settings.FogMode switch
        {
            FogMode.Exponential => 2,
            FogMode.ExponentialSquared => 3,
            _ => 1,
        };
        SetShaderValue(_shader, _loc.FogColor, RaylibConvert.Rgb(settings.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.FogMode, fogMode, ShaderUniformDataType.Int);
        SetShaderValue(_shader, _loc.FogParams, new Vector3(settings.FogStart, settings.FogEnd, Math.Max(0f, settings.FogDensity)), ShaderUniformDataType.Vec3);
    }

    private void DrawShape(MeshRenderer renderer, Matrix4x4 localToWorld, bool solid)
    {
        var material = renderer.SharedMaterial;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.Color(material.SurfaceColor);
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = material.MainTexture is { } main
            ? _textures.Get(main)
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        SetShaderValue(_shader, _loc.UvTransform, new Vector4(scale.X, scale.Y, offset.X, offset.Y), ShaderUniformDataType.Vec4);
        SetShaderValue(_shader, _loc.Emission, RaylibConvert.Rgb(material.EmissionColor), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _loc.Smoothness, Math.Clamp(material.Smoothness, 0f, 1f), ShaderUniformDataType.Float);

        var index = renderer.LightmapIndex;
        var lightmap = index >= 0 && index < _lightmaps.Count ? _lightmaps[index] : null;
        SetShaderValue(_shader, _loc.UseLightmap, lightmap is null ? 0 : 1, ShaderUniformDataType.Int);
        if (lightmap is not null)
        {
            // An entry without a colour map bakes no light, like a black one.
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = _textures.Get(lightmap.ColorMap ?? _black);
            SetShaderValue(_shader, _loc.LightmapST, renderer.LightmapScaleOffset, ShaderUniformDataType.Vec4);
        }
        else
        {
            _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        }

        var (center, radius) = DrawBounds.Sphere(renderer.Shape, localToWorld);
        var lights = LightSelection.ChooseFor(_chosenLights, center, radius, _objectLights.AsSpan(0, _objectLightLimit));
        SetShaderValue(_shader, _loc.ObjectLightCount, lights, ShaderUniformDataType.Int);
        if (lights > 0)
        {
            SetShaderValueV(_shader, _loc.ObjectLights, _objectLights, ShaderUniformDataType.Int, lights);
        }

        // The engine's space is mirrored on the way to the screen, which turns a solid's outside faces
        // clockwise: the faces to drop are the front ones, unless the object's own scale mirrors it back.
        // See-through surfaces show their far side through the near one and keep both.
        SetCull(!solid || !DrawBounds.IsClosed(renderer.Shape) ? CullState.Off : localToWorld.GetDeterminant() >= 0f ? CullState.Front : CullState.Back);
        var parts = _shapes[renderer.Shape];
        foreach (var (mesh, shapeOffset) in parts)
        {
            DrawMesh(mesh, _material, RaylibConvert.Model(shapeOffset, localToWorld));
            Triangles += mesh.TriangleCount;
        }

        ShapesDrawn++;
        MeshDraws += parts.Length;
    }

    private void SetCull(CullState state)
    {
        if (state == _cull)
        {
            return;
        }

        if (state == CullState.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(state == CullState.Front ? 0 : 1);
        }

        _cull = state;
    }

    private void BuildShapes()
    {
        // Each shape fills a unit box around its object's origin; the capsule is a unit-wide pill two units high.
        var down = Matrix4x4.CreateTranslation(0f, -0.5f, 0f);
        _shapes[PrimitiveShape.Box] = [(GenMeshCube(1f, 1f, 1f), Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Sphere] = [(GenMeshSphere(0.5f, 14, 20), Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Cylinder] = [(GenMeshCylinder(0.5f, 1f, 20), down)];
        _shapes[PrimitiveShape.Cone] = [(GenMeshCone(0.5f, 1f, 20), down)];
        _shapes[PrimitiveShape.Plane] = [(GenMeshPlane(1f, 1f, 1, 1), Matrix4x4.Identity)];
        _shapes[PrimitiveShape.Capsule] =
        [
            (GenMeshCylinder(0.5f, 1f, 20), down),
            (GenMeshHemiSphere(0.5f, 8, 20), Matrix4x4.CreateTranslation(0f, 0.5f, 0f)),
            (GenMeshHemiSphere(0.5f, 8, 20), Matrix4x4.CreateRotationX(MathF.PI) * Matrix4x4.CreateTranslation(0f, -0.5f, 0f)),
        ];
    }

    private enum CullState
    {
        Unknown,
        Off,
        Front,
        Back,
    }

    private readonly record struct TransparentDraw(MeshRenderer Renderer, float Distance);

    /// <summary>Where the lit shader keeps each of its uniforms.</summary>
    private sealed class Locations(Shader shader)
    {
        public int Emission { get; } = GetShaderLocation(shader, "emission");
        public int Smoothness { get; } = GetShaderLocation(shader, "smoothness");
        public int UvTransform { get; } = GetShaderLocation(shader, "uvTransform");
        public int UseLightmap { get; } = GetShaderLocation(shader, "useLightmap");
        public int LightmapST { get; } = GetShaderLocation(shader, "lightmapST");
        public int ViewPos { get; } = GetShaderLocation(shader, "viewPos");
        public int LightDir { get; } = GetShaderLocation(shader, "lightDir");
        public int LightColor { get; } = GetShaderLocation(shader, "lightColor");
        public int Ambient { get; } = GetShaderLocation(shader, "ambient");
        public int SkyColor { get; } = GetShaderLocation(shader, "skyColor");
        public int WorldStrength { get; } = GetShaderLocation(shader, "worldStrength");
        public int ObjectLightCount { get; } = GetShaderLocation(shader, "objectLightCount");
        public int ObjectLights { get; } = GetShaderLocation(shader, "objectLights");
        public int LightPos { get; } = GetShaderLocation(shader, "lightPos");
        public int LightColors { get; } = GetShaderLocation(shader, "lightColors");
        public int LightRange { get; } = GetShaderLocation(shader, "lightRange");
        public int SpotDir { get; } = GetShaderLocation(shader, "spotDir");
        public int SpotCos { get; } = GetShaderLocation(shader, "spotCos");
        public int FogColor { get; } = GetShaderLocation(shader, "fogColor");
        public int FogMode { get; } = GetShaderLocation(shader, "fogMode");
        public int FogParams { get; } = GetShaderLocation(shader, "fogParams");
    }
}
