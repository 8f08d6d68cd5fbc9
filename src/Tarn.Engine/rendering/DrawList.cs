using System.Numerics;
using System.Runtime.InteropServices;

namespace Tarn.Engine;

/// <summary>How one drawn primitive's faces are culled: planes show both sides; a mirrored solid turns its faces.</summary>
public enum FaceCull
{
    None,
    Back,
    Mirrored,
}

/// <summary>
/// What a batch of instances shares, so that it is drawn in one call: the shape, how its faces are
/// culled, the texture and its placement, the lightmap, and the set of the frame's lights that light
/// it (bit i for <see cref="DrawList.Lights"/>[i]), so that a batch loops over its lights alike in
/// every pixel, and whether the instances are far enough to be drawn with the shape's coarse mesh
/// (fewer facets on round shapes). Colours, emission and smoothness differ per instance.
/// </summary>
public readonly record struct DrawKey(PrimitiveShape Shape, FaceCull Cull, Texture? Texture, Vector4 UvTransform, int Lightmap, Vector4 LightmapScaleOffset, int LightMask, bool Coarse = false);

/// <summary>One drawn object as the instanced shader reads it: its transform and colours.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct DrawInstance
{
    /// <summary>Object to world, for row vectors (the engine's order).</summary>
    public Matrix4x4 Model;

    public Vector4 Color;

    /// <summary>Emission in x, y, z; smoothness in w.</summary>
    public Vector4 EmissionSmoothness;
}

/// <summary>The instances of one kind of drawn thing in this frame.</summary>
public sealed class DrawBatch(DrawKey key)
{
    internal readonly List<DrawInstance> Items = [];
    internal readonly List<float> Distances = [];

    public DrawKey Key { get; } = key;

    public int Count => Items.Count;

    public ReadOnlySpan<DrawInstance> Instances => CollectionsMarshal.AsSpan(Items);

    /// <summary>The distance from the eye to the batch's nearest instance's centre.</summary>
    public float Nearest { get; internal set; }

    internal void Add(in DrawInstance instance, float distance)
    {
        Items.Add(instance);
        Distances.Add(distance);
    }

    internal void Clear()
    {
        Items.Clear();
        Distances.Clear();
    }

    /// <summary>Puts the instances near to far, so that near ones hide what lies behind them before it is shaded.</summary>
    internal void SortNearFirst()
    {
        var distances = CollectionsMarshal.AsSpan(Distances);
        distances.Sort(CollectionsMarshal.AsSpan(Items));
        Nearest = distances.Length > 0 ? distances[0] : 0f;
    }
}

/// <summary>A see-through object, drawn alone after the solid ones, far to near.</summary>
public readonly record struct TransparentItem(DrawKey Key, DrawInstance Instance, float Distance, MeshRenderer Renderer);

/// <summary>
/// Sorts a frame's mesh renderers into what the backend draws: solid ones batched by
/// <see cref="DrawKey"/> (one draw call a batch and shape part, however many instances), see-through
/// ones apart and sorted far to near. Objects outside the camera's view, or past the draw distance
/// (the quality level's, the camera's far clip, or where the fog hides everything, the nearest of the
/// three), are left out. It also picks the frame's lights and, for each object, those that reach it
/// (up to the quality level's <see cref="QualityLevel.PixelLightCount"/>).
/// The list is built again every frame from the objects as they are, so a moved, hidden or
/// recoloured object shows so in the next frame; a warm list allocates nothing.
/// </summary>
public sealed class DrawList
{
    /// <summary>The most point and spot lights a frame draws with; each surface takes up to its quality level's share of them.</summary>
    public const int MaxFrameLights = 8;

    /// <summary>
    /// A round shape whose radius spans less than this share of half the picture's height (about 14
    /// pixels at 720) is drawn with its coarse mesh, whose facets do not show at that size.
    /// </summary>
    public const float CoarseBelow = 0.04f;

    /// <summary>The longest side, in world units, of a piece of a big untextured box or plane, which is drawn piece by piece.</summary>
    public const float ChunkSize = 8f;

    /// <summary>How far, in world units, neighbouring pieces of a chunked box reach into each other.</summary>
    public const float ChunkOverlap = 0.01f;

    /// <summary>The most pieces one renderer is drawn as; a bigger one takes bigger pieces.</summary>
    public const int MostChunks = 256;

    private readonly Dictionary<DrawKey, DrawBatch> _byKey = [];
    private readonly List<DrawBatch> _batches = [];
    private readonly List<DrawBatch> _used = [];
    private readonly List<TransparentItem> _transparent = [];
    private readonly List<Light> _localLights = [];
    private readonly List<Light> _lights = [];
    private readonly Comparison<TransparentItem> _farFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    private readonly Comparison<DrawBatch> _nearFirst = (a, b) => a.Nearest.CompareTo(b.Nearest);
    private readonly int[] _objectLights = new int[MaxFrameLights];
    private float _coarseFactor;

    /// <summary>The batches with at least one instance this frame.</summary>
    public IReadOnlyList<DrawBatch> Batches => _used;

    /// <summary>See-through objects, far to near.</summary>
    public IReadOnlyList<TransparentItem> Transparent => _transparent;

    /// <summary>The frame's point and spot lights, best first; instances index into it.</summary>
    public IReadOnlyList<Light> Lights => _lights;

    /// <summary>The first enabled directional light, or null.</summary>
    public Light? Sun { get; private set; }

    /// <summary>Mesh renderers drawn this frame, solid and see-through.</summary>
    public int Drawn { get; private set; }

    /// <summary>Mesh renderers left out this frame: outside the view or past the draw distance.</summary>
    public int Culled { get; private set; }

    /// <summary>Where nothing is drawn past, this frame.</summary>
    public float DrawDistance { get; private set; }

    /// <summary>Builds the frame's list from the active objects (parents first) seen through the camera.</summary>
    public void Build(IReadOnlyList<SceneObject> active, Camera camera, float aspect, QualityLevel quality, RenderSettings settings)
    {
        ArgumentNullException.ThrowIfNull(active);
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(quality);
        ArgumentNullException.ThrowIfNull(settings);
        foreach (var batch in _used)
        {
            batch.Clear();
        }

        _used.Clear();
        _transparent.Clear();
        Drawn = 0;
        Culled = 0;
        var eye = camera.Owner;
        var eyePosition = eye.Position;
        CollectLights(active, eyePosition);
        var near = Math.Max(0.001f, camera.NearClip);
        var far = Math.Min(Math.Max(near + 0.01f, camera.FarClip), Math.Min(quality.DrawDistance, ViewFrustum.FogLimit(settings)));
        DrawDistance = far;
        var frustum = new ViewFrustum(eyePosition, eye.Forward, eye.Up, camera.FieldOfView, aspect, near, far);
        var lightLimit = Math.Clamp(quality.PixelLightCount, 0, MaxFrameLights);
        _coarseFactor = CoarseBelow * MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathUtil.Deg2Rad / 2f);
        for (var n = 0; n < active.Count; n++)
        {
            var o = active[n];
            var components = o.Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not MeshRenderer { IsActiveAndEnabled: true, Visible: true } renderer)
                {
                    continue;
                }

                var model = o.LocalToWorld;
                if (IsChunked(renderer, model, out var pieces))
                {
                    if (AddChunks(renderer, model, pieces, frustum, lightLimit, eyePosition))
                    {
                        Drawn++;
                    }
                    else
                    {
                        Culled++;
                    }

                    continue;
                }

                var (center, radius) = DrawBounds.Sphere(renderer.Shape, model);
                if (!frustum.Sees(center, radius))
                {
                    Culled++;
                    continue;
                }

                Drawn++;
                Add(renderer, model, center, radius, lightLimit, eyePosition);
            }
        }

        if (_transparent.Count > 1)
        {
            _transparent.Sort(_farFirst);
        }

        // Solid batches go near to far, and so do the instances in each: a pixel hidden by a nearer
        // surface already drawn fails the depth test before it is shaded.
        foreach (var batch in _used)
        {
            batch.SortNearFirst();
        }

        if (_used.Count > 1)
        {
            _used.Sort(_nearFirst);
        }
    }

    private void Add(MeshRenderer renderer, in Matrix4x4 model, Vector3 center, float radius, int lightLimit, Vector3 eye)
    {
        var material = renderer.SharedMaterial;
        var color = material.SurfaceColor;
        var instance = new DrawInstance
        {
            Model = model,
            Color = new Vector4(color.R, color.G, color.B, color.A),
            EmissionSmoothness = new Vector4(material.EmissionColor.R, material.EmissionColor.G, material.EmissionColor.B, Math.Clamp(material.Smoothness, 0f, 1f)),
        };
        var chosen = _objectLights.AsSpan(0, lightLimit);
        var count = renderer.Shape is PrimitiveShape.Box or PrimitiveShape.Plane
            ? LightSelection.ChooseForBox(_lights, model, renderer.Shape == PrimitiveShape.Plane, chosen)
            : LightSelection.ChooseFor(_lights, center, radius, chosen);
        var lights = 0;
        for (var i = 0; i < count; i++)
        {
            lights |= 1 << _objectLights[i];
        }

        var solid = color.A >= 0.999f;
        // See-through surfaces show their far side through the near one and keep both.
        var cull = !solid || !DrawBounds.IsClosed(renderer.Shape) ? FaceCull.None
            : model.GetDeterminant() >= 0f ? FaceCull.Back : FaceCull.Mirrored;
        var scale = material.MainTextureScale;
        var offset = material.MainTextureOffset;
        var lightmap = renderer.LightmapIndex;
        var distance = Vector3.Distance(center, eye);
        var coarse = renderer.Shape is not (PrimitiveShape.Box or PrimitiveShape.Plane) && radius < distance * _coarseFactor;
        var key = new DrawKey(renderer.Shape, cull, material.MainTexture, new Vector4(scale.X, scale.Y, offset.X, offset.Y), lightmap, lightmap >= 0 ? renderer.LightmapScaleOffset : default, lights, coarse);
        if (!solid)
        {
            _transparent.Add(new TransparentItem(key, instance, Vector3.DistanceSquared(renderer.Owner.Position, eye), renderer));
            return;
        }

        if (!_byKey.TryGetValue(key, out var batch))
        {
            batch = new DrawBatch(key);
            _byKey.Add(key, batch);
            _batches.Add(batch);
        }

        if (batch.Items.Count == 0)
        {
            _used.Add(batch);
        }

        // By the centre's distance: a floor or a long wall, mostly hidden by what stands on it or in
        // front of it, comes late.
        batch.Add(instance, distance);
    }

    /// <summary>
    /// Whether the renderer is a big solid untextured box or plane, drawn as pieces of at most
    /// <see cref="ChunkSize"/> along each side (<paramref name="pieces"/> along its x, y and z): a
    /// floor or a long wall is then culled piece by piece, and each piece takes only the lights that
    /// reach it, where the whole would loop over every light near any part of it in every pixel. A
    /// textured one stays whole, as its texture spans each face once.
    /// </summary>
    private static bool IsChunked(MeshRenderer renderer, in Matrix4x4 model, out (int X, int Y, int Z) pieces)
    {
        pieces = (1, 1, 1);
        var material = renderer.SharedMaterial;
        if (renderer.Shape is not (PrimitiveShape.Box or PrimitiveShape.Plane) || material.MainTexture is not null || material.SurfaceColor.A < 0.999f)
        {
            return false;
        }

        var x = Pieces(new Vector3(model.M11, model.M12, model.M13).Length());
        var y = renderer.Shape == PrimitiveShape.Plane ? 1 : Pieces(new Vector3(model.M21, model.M22, model.M23).Length());
        var z = Pieces(new Vector3(model.M31, model.M32, model.M33).Length());
        while (x * y * z > MostChunks)
        {
            // A huge box takes bigger pieces rather than thousands of them.
            if (x >= y && x >= z)
            {
                x = (x + 1) / 2;
            }
            else if (y >= z)
            {
                y = (y + 1) / 2;
            }
            else
            {
                z = (z + 1) / 2;
            }
        }

        pieces = (x, y, z);
        return x * y * z > 1;
    }

    private static int Pieces(float length) =>
        float.IsFinite(length) ? Math.Clamp((int)MathF.Ceiling((length / ChunkSize) - 0.001f), 1, MostChunks) : 1;

    /// <summary>
    /// Adds the pieces of a chunked renderer that the view sees; false when it sees none. Neighbouring
    /// pieces overlap by <see cref="ChunkOverlap"/>, so that no rounding in the transforms can open a
    /// crack between them; the box's own outside stays where it was.
    /// </summary>
    private bool AddChunks(MeshRenderer renderer, in Matrix4x4 model, (int X, int Y, int Z) pieces, in ViewFrustum frustum, int lightLimit, Vector3 eye)
    {
        var ax = new Vector3(model.M11, model.M12, model.M13);
        var ay = new Vector3(model.M21, model.M22, model.M23);
        var az = new Vector3(model.M31, model.M32, model.M33);
        var ex = ChunkOverlap / Math.Max(ax.Length(), 1e-6f);
        var ey = ChunkOverlap / Math.Max(ay.Length(), 1e-6f);
        var ez = ChunkOverlap / Math.Max(az.Length(), 1e-6f);
        var chunk = model;
        var seen = false;
        for (var i = 0; i < pieces.X; i++)
        {
            var (x0, x1) = Span(i, pieces.X, ex);
            for (var j = 0; j < pieces.Y; j++)
            {
                var (y0, y1) = Span(j, pieces.Y, ey);
                for (var k = 0; k < pieces.Z; k++)
                {
                    var (z0, z1) = Span(k, pieces.Z, ez);
                    var center = model.Translation + ((((x0 + x1) * 0.5f) - 0.5f) * ax) + ((((y0 + y1) * 0.5f) - 0.5f) * ay) + ((((z0 + z1) * 0.5f) - 0.5f) * az);
                    SetAxes(ref chunk, ax * (x1 - x0), ay * (y1 - y0), az * (z1 - z0));
                    chunk.Translation = center;
                    var radius = DrawBounds.Sphere(renderer.Shape, chunk).Radius;
                    if (!frustum.Sees(center, radius))
                    {
                        continue;
                    }

                    seen = true;
                    Add(renderer, chunk, center, radius, lightLimit, eye);
                }
            }
        }

        return seen;
    }

    /// <summary>Where piece <paramref name="i"/> of <paramref name="n"/> runs along a side from 0 to 1, widened by <paramref name="overlap"/> into its neighbours.</summary>
    private static (float From, float To) Span(int i, int n, float overlap) =>
        (i == 0 ? 0f : Math.Max(0f, ((float)i / n) - overlap), i == n - 1 ? 1f : Math.Min(1f, ((float)(i + 1) / n) + overlap));

    private static void SetAxes(ref Matrix4x4 m, Vector3 x, Vector3 y, Vector3 z)
    {
        m.M11 = x.X;
        m.M12 = x.Y;
        m.M13 = x.Z;
        m.M21 = y.X;
        m.M22 = y.Y;
        m.M23 = y.Z;
        m.M31 = z.X;
        m.M32 = z.Y;
        m.M33 = z.Z;
    }

    private void CollectLights(IReadOnlyList<SceneObject> active, Vector3 eye)
    {
        Sun = null;
        _localLights.Clear();
        for (var n = 0; n < active.Count; n++)
        {
            var components = active[n].Components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is not Light { IsActiveAndEnabled: true } light)
                {
                    continue;
                }

                if (light.Type == LightType.Directional)
                {
                    Sun ??= light;
                }
                else
                {
                    _localLights.Add(light);
                }
            }
        }

        LightSelection.Choose(_localLights, eye, MaxFrameLights, _lights);
    }
}
