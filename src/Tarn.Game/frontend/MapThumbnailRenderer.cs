using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Draws a map's picture for the hosting screen without a window: every visible shape of the built
/// scene, seen from the south and above through a parallel projection fitted to the map, with a sun
/// from the south-west that casts shadows. The shapes are flat-shaded triangles rasterised into a
/// depth buffer at twice the size asked for and averaged down, so edges come out smooth.
/// </summary>
public static class MapThumbnailRenderer
{
    /// <summary>Bumped whenever the pictures drawn from the same shapes change, so cached ones are drawn again.</summary>
    public const int Version = 1;

    private const int Oversample = 2;
    private const int ShadowMapSize = 1024;
    private const float Pitch = 55f * MathF.PI / 180f;
    private const float Ambient = 0.5f;
    private const float Sunlight = 0.75f;

    private static readonly Vector3 ToSun = Vector3.Normalize(new Vector3(-0.45f, 1f, -0.55f));
    private static readonly Color Background = new(0.07f, 0.08f, 0.1f);

    /// <summary>One shape to draw: its primitive, where it stands, its surface colour and its own light.</summary>
    public readonly record struct Shape(PrimitiveShape Kind, Matrix4x4 Transform, Color Color, Color Emission);

    /// <summary>The visible shapes of a built scene, in the order found; nearly transparent ones are left out.</summary>
    public static List<Shape> Collect(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var shapes = new List<Shape>();
        foreach (var renderer in world.FindObjectsOfType<MeshRenderer>())
        {
            if (!renderer.Visible || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var material = renderer.SharedMaterial;
            var color = material.SurfaceColor;
            if (color.A < 0.05f)
            {
                continue;
            }

            shapes.Add(new Shape(renderer.Shape, renderer.Owner.LocalToWorld, color, material.EmissionColor));
        }

        return shapes;
    }

    /// <summary>A picture of the shapes, <paramref name="width"/> by <paramref name="height"/> pixels, top row first.</summary>
    public static Texture Render(IReadOnlyList<Shape> shapes, int width, int height, string name = "MapThumbnail")
    {
        ArgumentNullException.ThrowIfNull(shapes);
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);

        var view = new Basis(Vector3.UnitX, new Vector3(0f, MathF.Cos(Pitch), MathF.Sin(Pitch)), new Vector3(0f, -MathF.Sin(Pitch), MathF.Cos(Pitch)));
        var sunRight = Vector3.Normalize(Vector3.Cross(MathUtil.Up, -ToSun));
        var sun = new Basis(sunRight, Vector3.Cross(-ToSun, sunRight), -ToSun);
        var (drawn, framed) = Cutaway(shapes);
        var triangles = Triangles(drawn);
        var fitted = Triangles(framed);

        var w = width * Oversample;
        var h = height * Oversample;
        var colors = new Vector3[w * h];
        Array.Fill(colors, new Vector3(Background.R, Background.G, Background.B));
        if (triangles.Count > 0)
        {
            var shadow = new Target(sun, Fit(triangles, sun, ShadowMapSize, ShadowMapSize, 0f), ShadowMapSize, ShadowMapSize);
            foreach (var t in triangles)
            {
                shadow.Draw(t, null);
            }

            var target = new Target(view, Fit(fitted.Count > 0 ? fitted : triangles, view, w, h, 0.04f), w, h) { Colors = colors, Shadow = shadow };
            foreach (var t in triangles)
            {
                target.Draw(t, Shade);
            }
        }

        var texture = new Texture(width, height, name);
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                var sum = Vector3.Zero;
                for (var sy = 0; sy < Oversample; sy++)
                {
                    for (var sx = 0; sx < Oversample; sx++)
                    {
                        sum += colors[(((y * Oversample) + sy) * w) + (x * Oversample) + sx];
                    }
                }

                sum /= Oversample * Oversample;
                texture.SetPixel(x, y, new Color(Math.Clamp(sum.X, 0f, 1f), Math.Clamp(sum.Y, 0f, 1f), Math.Clamp(sum.Z, 0f, 1f)));
            }
        }

        return texture;
    }

    private static Vector3 Shade(in Triangle t, float lit)
    {
        var facing = MathF.Max(0f, Vector3.Dot(t.Normal, ToSun)) * lit;
        var light = Ambient + (Sunlight * facing);
        return (new Vector3(t.Color.R, t.Color.G, t.Color.B) * light) + new Vector3(t.Emission.R, t.Emission.G, t.Emission.B);
    }

    /// <summary>
    /// The shapes drawn and those the picture is fitted to. A roof (a thin, wide slab well above the
    /// lowest ground) is left out so that the rooms under it show; ground far wider than the rest
    /// (a yard around a building) is drawn but not fitted to, so the picture frames the map itself.
    /// </summary>
    public static (List<Shape> Drawn, List<Shape> Framed) Cutaway(IReadOnlyList<Shape> shapes)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        var bounds = shapes.Select(Bounds).ToList();
        if (bounds.Count == 0)
        {
            return ([], []);
        }

        var area = Footprint(bounds);
        var wide = bounds.Select(b => Footprint([b]) >= 0.4f * area).ToList();
        var focus = Footprint([.. bounds.Where((_, i) => !wide[i])]);
        var ground = bounds.Min(b => b.Max.Y);
        var drawn = new List<Shape>();
        var framed = new List<Shape>();
        for (var i = 0; i < shapes.Count; i++)
        {
            var (low, high) = bounds[i];
            if (high.Y - low.Y < 0.6f && low.Y > ground + 2f && Footprint([bounds[i]]) > 0.1f * focus)
            {
                continue;
            }

            drawn.Add(shapes[i]);
            if (!wide[i])
            {
                framed.Add(shapes[i]);
            }
        }

        return (drawn, framed);
    }

    // The ground area of the box around all the given boxes.
    private static float Footprint(List<(Vector3 Min, Vector3 Max)> boxes)
    {
        if (boxes.Count == 0)
        {
            return 0f;
        }

        var min = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Min));
        var max = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Max));
        return (max.X - min.X) * (max.Z - min.Z);
    }

    private static (Vector3 Min, Vector3 Max) Bounds(Shape shape)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var half = shape.Kind == PrimitiveShape.Capsule ? new Vector3(0.5f, 1f, 0.5f) : new Vector3(0.5f);
        for (var corner = 0; corner < 8; corner++)
        {
            var local = new Vector3((corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z);
            var p = Vector3.Transform(local, shape.Transform);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    private static List<Triangle> Triangles(IReadOnlyList<Shape> shapes)
    {
        var triangles = new List<Triangle>();
        foreach (var shape in shapes)
        {
            var mesh = UnitMeshes.Of(shape.Kind);
            for (var i = 0; i + 2 < mesh.Length; i += 3)
            {
                var a = Vector3.Transform(mesh[i], shape.Transform);
                var b = Vector3.Transform(mesh[i + 1], shape.Transform);
                var c = Vector3.Transform(mesh[i + 2], shape.Transform);
                var normal = Vector3.Cross(b - a, c - a);
                if (normal.LengthSquared() < 1e-12f)
                {
                    continue;
                }

                triangles.Add(new Triangle(a, b, c, Vector3.Normalize(normal), shape.Color, shape.Emission));
            }
        }

        return triangles;
    }

    // The projected box of every corner, widened by a margin and stretched on its short side to the picture's shape.
    private static Frame Fit(List<Triangle> triangles, Basis basis, int width, int height, float margin)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var t in triangles)
        {
            foreach (var p in (ReadOnlySpan<Vector3>)[t.A, t.B, t.C])
            {
                var q = new Vector2(Vector3.Dot(p, basis.Right), Vector3.Dot(p, basis.Up));
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
        }

        var size = Vector2.Max(max - min, new Vector2(1e-3f)) * (1f + (2f * margin));
        var centre = (min + max) / 2f;
        var aspect = width / (float)height;
        size = size.X / size.Y > aspect ? size with { Y = size.X / aspect } : size with { X = size.Y * aspect };
        return new Frame(centre - (size / 2f), width / size.X);
    }

    private readonly record struct Basis(Vector3 Right, Vector3 Up, Vector3 Forward);

    private readonly record struct Frame(Vector2 Corner, float PixelsPerUnit);

    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, Vector3 Normal, Color Color, Color Emission);

    private delegate Vector3 Shader(in Triangle t, float lit);

    /// <summary>A depth buffer seen along one direction, and the colours drawn into it when it has any.</summary>
    private sealed class Target(Basis basis, Frame frame, int width, int height)
    {
        private readonly float[] _depth = CreateDepth(width * height);

        public Vector3[]? Colors { get; init; }

        public Target? Shadow { get; init; }

        public void Draw(in Triangle t, Shader? shade)
        {
            var a = Project(t.A);
            var b = Project(t.B);
            var c = Project(t.C);
            var area = Edge(a, b, c);
            if (MathF.Abs(area) < 1e-8f)
            {
                return;
            }

            var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
            var maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
            var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
            var maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
            var normal = Vector3.Dot(t.Normal, basis.Forward) > 0f ? -t.Normal : t.Normal;
            var facing = t with { Normal = normal };
            for (var y = minY; y <= maxY; y++)
            {
                for (var x = minX; x <= maxX; x++)
                {
                    var p = new Vector3(x + 0.5f, y + 0.5f, 0f);
                    var wa = Edge(b, c, p) / area;
                    var wb = Edge(c, a, p) / area;
                    var wc = 1f - wa - wb;
                    if (wa < 0f || wb < 0f || wc < 0f)
                    {
                        continue;
                    }

                    var depth = (wa * a.Z) + (wb * b.Z) + (wc * c.Z);
                    var i = (y * width) + x;
                    if (depth >= _depth[i])
                    {
                        continue;
                    }

                    _depth[i] = depth;
                    if (shade is not null && Colors is not null)
                    {
                        var world = (wa * t.A) + (wb * t.B) + (wc * t.C);
                        Colors[i] = shade(facing, Shadow?.Lit(world + (normal * 0.05f)) ?? 1f);
                    }
                }
            }
        }

        /// <summary>1 where the sun reaches the point, 0 where something nearer the sun covers it.</summary>
        public float Lit(Vector3 world)
        {
            var p = Project(world);
            var x = (int)p.X;
            var y = (int)p.Y;
            if (x < 0 || y < 0 || x >= width || y >= height)
            {
                return 1f;
            }

            return p.Z <= _depth[(y * width) + x] + 0.08f ? 1f : 0f;
        }

        // Pixels across and down from the top-left corner, and the distance along the view.
        private Vector3 Project(Vector3 p) => new(
            (Vector3.Dot(p, basis.Right) - frame.Corner.X) * frame.PixelsPerUnit,
            height - ((Vector3.Dot(p, basis.Up) - frame.Corner.Y) * frame.PixelsPerUnit),
            Vector3.Dot(p, basis.Forward));

        private static float Edge(Vector3 a, Vector3 b, Vector3 p) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));

        private static float[] CreateDepth(int count)
        {
            var depth = new float[count];
            Array.Fill(depth, float.PositiveInfinity);
            return depth;
        }
    }
}
