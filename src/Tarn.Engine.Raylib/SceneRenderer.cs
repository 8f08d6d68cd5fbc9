using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>Draws a world's mesh renderers through its main camera with the lit shader.</summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly Shader _shader;
    private readonly Material _material;
    private readonly Dictionary<PrimitiveShape, (Mesh Mesh, Matrix4x4 Offset)[]> _shapes = [];
    private readonly List<SceneObject> _visible = [];
    private readonly List<SceneObject> _walk = [];
    private readonly Vector3[] _pointPositions = new Vector3[LitShaderSource.MaxPointLights];
    private readonly Vector3[] _pointColors = new Vector3[LitShaderSource.MaxPointLights];
    private readonly float[] _pointRanges = new float[LitShaderSource.MaxPointLights];
    private readonly int _emissionLoc;
    private readonly int _smoothnessLoc;
    private readonly int _viewPosLoc;
    private readonly int _lightDirLoc;
    private readonly int _lightColorLoc;
    private readonly int _ambientLoc;
    private readonly int _pointCountLoc;
    private readonly int _pointPosLoc;
    private readonly int _pointColorLoc;
    private readonly int _pointRangeLoc;
    private readonly int _fogColorLoc;
    private readonly int _fogRangeLoc;

    public SceneRenderer()
    {
        _shader = LoadShaderFromMemory(LitShaderSource.Vertex, LitShaderSource.Fragment);
        _material = LoadMaterialDefault();
        _material.Shader = _shader;
        _emissionLoc = GetShaderLocation(_shader, "emission");
        _smoothnessLoc = GetShaderLocation(_shader, "smoothness");
        _viewPosLoc = GetShaderLocation(_shader, "viewPos");
        _lightDirLoc = GetShaderLocation(_shader, "lightDir");
        _lightColorLoc = GetShaderLocation(_shader, "lightColor");
        _ambientLoc = GetShaderLocation(_shader, "ambient");
        _pointCountLoc = GetShaderLocation(_shader, "pointCount");
        _pointPosLoc = GetShaderLocation(_shader, "pointPos");
        _pointColorLoc = GetShaderLocation(_shader, "pointColor");
        _pointRangeLoc = GetShaderLocation(_shader, "pointRange");
        _fogColorLoc = GetShaderLocation(_shader, "fogColor");
        _fogRangeLoc = GetShaderLocation(_shader, "fogRange");
        BuildShapes();
    }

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

    /// <summary>Sky, then every visible mesh. Returns false when the scene has no camera.</summary>
    public bool Draw(World world, int screenWidth, int screenHeight)
    {
        CollectActive(world, _visible);
        var camera = FindMainCamera(_visible);
        if (camera is null)
        {
            ClearBackground(Raylib_cs.Color.Black);
            return false;
        }

        var horizon = RaylibConvert.Color(camera.BackgroundColor with { A = 1f });
        ClearBackground(horizon);
        var eye = camera.Owner;
        if (camera.SkyTopColor is { } top)
        {
            // The sky blends from the top of the screen down to the horizon line, then stays the horizon colour.
            var pitch = MathF.Asin(Math.Clamp(eye.Forward.Y, -1f, 1f));
            var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f;
            var horizonY = (screenHeight / 2f) * (1f + (MathF.Tan(pitch) / MathF.Tan(halfFov)));
            var skyHeight = (int)Math.Clamp(horizonY, 0f, screenHeight);
            if (skyHeight > 0)
            {
                DrawRectangleGradientV(0, 0, screenWidth, skyHeight, RaylibConvert.Color(top with { A = 1f }), horizon);
            }
        }

        var view = new Camera3D
        {
            Position = RaylibConvert.Point(eye.Position),
            Target = RaylibConvert.Point(eye.Position + eye.Forward),
            Up = RaylibConvert.Point(eye.Up),
            FovY = camera.FieldOfView,
            Projection = CameraProjection.Perspective,
        };

        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(Math.Max(0.001f, camera.NearClip), Math.Max(camera.NearClip + 0.01f, camera.FarClip));
        SetLighting(world.RenderSettings, view.Position, camera.BackgroundColor);
        BeginMode3D(view);
        Rlgl.DisableBackfaceCulling();
        foreach (var o in _visible)
        {
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is MeshRenderer { IsActiveAndEnabled: true, Visible: true } mesh)
                {
                    DrawShape(mesh, o.LocalToWorld);
                }
            }
        }

        Rlgl.EnableBackfaceCulling();
        EndMode3D();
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
        UnloadShader(_shader);
    }

    private void SetLighting(RenderSettings settings, Vector3 eye, Color sky)
    {
        Light? sun = null;
        var points = 0;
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
                else if (points < LitShaderSource.MaxPointLights)
                {
                    _pointPositions[points] = RaylibConvert.Point(o.Position);
                    _pointColors[points] = RaylibConvert.Rgb(light.Color) * light.Intensity;
                    _pointRanges[points] = light.Range;
                    points++;
                }
            }
        }

        var lightDir = sun is null ? -Vector3.UnitY : RaylibConvert.Point(sun.Owner.Forward);
        var lightColor = sun is null ? Vector3.Zero : RaylibConvert.Rgb(sun.Color) * sun.Intensity;
        var ambient = RaylibConvert.Rgb(settings.AmbientColor) * settings.AmbientIntensity;
        SetShaderValue(_shader, _viewPosLoc, eye, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _lightDirLoc, lightDir, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _lightColorLoc, lightColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _ambientLoc, ambient, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _pointCountLoc, points, ShaderUniformDataType.Int);
        SetShaderValueV(_shader, _pointPosLoc, _pointPositions, ShaderUniformDataType.Vec3, LitShaderSource.MaxPointLights);
        SetShaderValueV(_shader, _pointColorLoc, _pointColors, ShaderUniformDataType.Vec3, LitShaderSource.MaxPointLights);
        SetShaderValueV(_shader, _pointRangeLoc, _pointRanges, ShaderUniformDataType.Float, LitShaderSource.MaxPointLights);

        // Fog takes the sky's colour so that the far world dissolves into it instead of ending.
        var fogColor = settings.FogEnabled ? RaylibConvert.Rgb(settings.FogColor) : RaylibConvert.Rgb(sky);
        var fogRange = settings.FogEnabled ? new Vector2(settings.FogStart, settings.FogEnd) : Vector2.Zero;
        SetShaderValue(_shader, _fogColorLoc, fogColor, ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _fogRangeLoc, fogRange, ShaderUniformDataType.Vec2);
    }

    private void DrawShape(MeshRenderer renderer, Matrix4x4 localToWorld)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibConvert.Color(renderer.Color);
        SetShaderValue(_shader, _emissionLoc, RaylibConvert.Rgb(renderer.Emission), ShaderUniformDataType.Vec3);
        SetShaderValue(_shader, _smoothnessLoc, Math.Clamp(renderer.Smoothness, 0f, 1f), ShaderUniformDataType.Float);
        foreach (var (mesh, offset) in _shapes[renderer.Shape])
        {
            DrawMesh(mesh, _material, RaylibConvert.Model(offset, localToWorld));
        }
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
}
