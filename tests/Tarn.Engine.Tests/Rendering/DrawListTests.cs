/*
 * Tests what DrawList makes of a small scene: its batches, transparent items, lights and counts.
 * Each test places renderers with Solid, calls the Build helper, which walks the live scene into
 * _active and passes that to the list, and then reads the result through Batch, Instance or
 * Pieces. The camera, the list and the grey material are shared by a test's builds. A change to
 * the scene shows in the list only after another Build, so the readers must be called after it.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Rendering;

/// <summary>
/// The frame's draw list: solid renderers batched by kind however many there are, culled against the
/// view and the draw distance, and rebuilt from the objects as they are, so a change shows in the next frame.
/// </summary>
public sealed class DrawListTests : WorldTest
{
    /// <summary>
    /// Refilled by the Build helper. The allocation test passes its contents straight to the list
    /// again.
    /// </summary>
    private readonly List<SceneObject> _active = [];
    private readonly DrawList _list = new();
    private readonly Camera _camera;
    /// <summary>
    /// One material for the solids, so that batches differ by shape, lights or mesh detail and not
    /// by material. A renderer's own Color is set apart from it.
    /// </summary>
    private readonly Material _stone = new("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };

    public DrawListTests()
    {
        // The eye at the origin looks along +Z.
        _camera = World.CreateObject("Eye").AddComponent<Camera>();
        // Farther than anything the tests place, so that fog or the quality level sets the limit
        // and not the clip plane.
        _camera.FarClip = 500f;
    }

    [Fact]
    public void A_street_of_walls_and_lamps_draws_in_one_batch_a_kind_and_the_same_scene_draws_the_same()
    {
        for (var i = 0; i < 30; i++)
        {
            // Five columns from x = -2 to 2, at depths 10 to 39, which keeps all thirty inside the
            // view.
            Solid($"Wall {i}", PrimitiveShape.Box, new Vector3((i % 5) - 2f, 0f, 10f + i));
        }

        for (var i = 0; i < 6; i++)
        {
            // Each lamp has a colour of its own: colours travel with the instance, not the batch.
            Solid($"Lamp {i}", PrimitiveShape.Sphere, new Vector3(0f, 2f, 12f + i)).Color = new Color(1f, i / 6f, 0f);
        }

        Solid("Flag", PrimitiveShape.Plane, new Vector3(0f, 0f, 15f));
        Build();

        Assert.Equal(37, _list.Drawn);
        Assert.Equal(0, _list.Culled);
        Assert.Equal(3, _list.Batches.Count);
        Assert.Equal(30, Batch(PrimitiveShape.Box).Count);
        Assert.Equal(6, Batch(PrimitiveShape.Sphere).Count);
        // A closed box never shows its inner faces, so they can be culled. A plane has no
        // thickness and must be visible from both sides.
        Assert.Equal(FaceCull.Back, Batch(PrimitiveShape.Box).Key.Cull);
        Assert.Equal(FaceCull.None, Batch(PrimitiveShape.Plane).Key.Cull);

        // Building again must replace the earlier result: the counts stay the same and do not add
        // up.
        Build();
        Assert.Equal(37, _list.Drawn);
        Assert.Equal([30, 6, 1], _list.Batches.Select(b => b.Count).OrderDescending());
    }

    [Fact]
    public void What_is_behind_the_eye_beside_the_view_or_past_the_draw_distance_is_left_out()
    {
        Solid("Ahead", PrimitiveShape.Box, new Vector3(0f, 0f, 20f));
        Solid("Behind", PrimitiveShape.Box, new Vector3(0f, 0f, -20f));
        Solid("Far left", PrimitiveShape.Box, new Vector3(-200f, 0f, 20f));
        // Scaled to 30, it spans x from -45 to -15 and z from 5 to 35. Culling by its centre alone
        // would lose it.
        Solid("Just past the edge of the view, but big enough to reach into it", PrimitiveShape.Box, new Vector3(-30f, 0f, 20f)).Owner.LocalScale = new Vector3(30f);
        Solid("Past the fog", PrimitiveShape.Box, new Vector3(0f, 0f, 150f));
        World.RenderSettings.FogEnabled = true;
        World.RenderSettings.FogMode = FogMode.Linear;
        World.RenderSettings.FogStart = 0f;
        World.RenderSettings.FogEnd = 100f;

        Build();
        // Drawn are the box ahead and the big one at the side. Culled are the one behind, the one
        // far left and the one at 150, past the fog's end at 100.
        Assert.Equal(2, _list.Drawn);
        Assert.Equal(3, _list.Culled);
        Assert.Equal(100f, _list.DrawDistance);

        // Turned round, the eye sees what was behind it.
        _camera.Owner.EulerAngles = new Vector3(0f, 180f, 0f);
        Build();
        Assert.Equal(1, _list.Drawn);
        Assert.Equal(new Vector3(0f, 0f, -20f), Batch(PrimitiveShape.Box).Instances[0].Model.Translation);

        // The quality level's draw distance ends it sooner than the fog.
        _camera.Owner.EulerAngles = Vector3.Zero;
        World.RenderSettings.FogEnabled = false;
        World.Quality.Level = QualitySettings.Low;
        Build();
        // The expected distance is read from the quality level, so this holds if the level's
        // number changes. The box at 150 must still be left out without fog.
        Assert.Equal(World.Quality.Current.DrawDistance, _list.DrawDistance);
        Assert.Equal(2, _list.Drawn);
    }

    [Fact]
    public void A_door_that_opens_a_custard_collected_and_a_recoloured_wall_show_in_the_next_frame()
    {
        var door = Solid("Door", PrimitiveShape.Box, new Vector3(0f, 0f, 10f));
        var custard = Solid("Custard", PrimitiveShape.Cylinder, new Vector3(1f, 0f, 10f));
        var wall = Solid("Wall", PrimitiveShape.Box, new Vector3(-1f, 0f, 10f));
        Build();
        // Kept before the door turns, because Instance finds a renderer by its present matrix and
        // needs a list built from that same pose.
        var closed = Instance(door).Model;

        door.Owner.EulerAngles = new Vector3(0f, 90f, 0f);
        custard.Owner.SetActive(false);
        wall.Color = new Color(0.9f, 0.1f, 0.1f);
        Build();

        Assert.NotEqual(closed, Instance(door).Model);
        Assert.Equal(door.Owner.LocalToWorld, Instance(door).Model);
        Assert.DoesNotContain(_list.Batches, b => b.Key.Shape == PrimitiveShape.Cylinder);
        Assert.Equal(new Vector4(0.9f, 0.1f, 0.1f, 1f), Instance(wall).Color);
        Assert.Equal(2, _list.Drawn);

        // A hidden renderer and a see-through one leave the solid batches.
        wall.Visible = false;
        // An alpha below 1 moves the door to the transparent list. With the wall hidden and the
        // custard inactive, no solid batch is left.
        door.Color = new Color(1f, 1f, 1f, 0.5f);
        Build();
        Assert.Empty(_list.Batches);
        Assert.Equal("Door", Assert.Single(_list.Transparent).Renderer.Owner.Name);
        Assert.Equal(FaceCull.None, _list.Transparent[0].Key.Cull);
    }

    [Fact]
    public void Each_object_takes_the_frames_lights_that_reach_it_up_to_its_quality_levels_share_and_batches_with_its_light_set()
    {
        var near = Solid("Near", PrimitiveShape.Box, new Vector3(0f, 0f, 10f));
        var far = Solid("Far", PrimitiveShape.Box, new Vector3(0f, 0f, 60f));
        for (var i = 0; i < 6; i++)
        {
            var lamp = World.CreateObject($"Lamp {i}");
            // The lamps stand at x = -3 to 2, 2 above the near box, so the farthest is about 3.6
            // from its centre and within the range of 5. The far box is some 50 away and gets
            // none.
            lamp.Position = new Vector3(i - 3f, 2f, 10f);
            lamp.AddComponent(new Light { Type = LightType.Point, Range = 5f });
        }

        World.Quality.Level = QualitySettings.Medium;
        Build();

        // The frame keeps all six lights; the limit applies to each object's share of them.
        Assert.Equal(6, _list.Lights.Count);
        Assert.Equal(2, _list.Batches.Count);
        var lit = Assert.Single(_list.Batches, b => b.Key.LightMask != 0);
        // The mask has one bit for each light taken, so the number of set bits is the object's
        // light count. The cast is there because PopCount takes an unsigned value.
        Assert.Equal(World.Quality.Current.PixelLightCount, System.Numerics.BitOperations.PopCount((uint)lit.Key.LightMask));
        Assert.Equal(near.Owner.LocalToWorld, Assert.Single(lit.Instances.ToArray()).Model);
        Assert.Equal(far.Owner.LocalToWorld, Assert.Single(_list.Batches, b => b.Key.LightMask == 0).Instances[0].Model);
    }

    [Fact]
    public void A_big_floor_is_drawn_as_pieces_that_cover_it_culled_and_lit_piece_by_piece()
    {
        // A 64 × 0.5 × 64 floor under the eye, which stands in its middle looking along +Z.
        var floor = Solid("Floor", PrimitiveShape.Box, new Vector3(0f, -1f, 0f));
        // The primitive box is one unit wide, so the scale is its size and the floor runs from -32
        // to 32 on X and Z.
        floor.Owner.LocalScale = new Vector3(64f, 0.5f, 64f);
        var lamp = World.CreateObject("Lamp");
        lamp.Position = new Vector3(0f, 1f, 20f);
        lamp.AddComponent(new Light { Type = LightType.Point, Range = 6f });
        Build();

        // Drawn counts renderers, not pieces, so a floor in many pieces is still one.
        Assert.Equal(1, _list.Drawn);
        // Pieces reads each size from the lengths of the model matrix's rows, so the sizes stay
        // right for a turned box too.
        var pieces = Pieces();
        // Of the 8 × 8 pieces the half behind the eye is left out, and so are those beside the view.
        Assert.InRange(pieces.Count, 8, 40);
        // Pieces are 8 long, with centres near -4 and -12 behind the eye. The bound of -8 allows
        // the row next to the eye, which can reach into the view, and rejects those further back.
        Assert.All(pieces, p => Assert.True(p.Center.Z > -8f, $"a piece at {p.Center} behind the eye is drawn"));
        // Each piece is at most a chunk long, lies in the floor's slab, and only those near the lamp take it.
        Assert.All(pieces, p => Assert.InRange(p.Size.X, DrawList.ChunkSize - 0.1f, DrawList.ChunkSize + (2 * DrawList.ChunkOverlap)));
        Assert.All(pieces, p => Assert.Equal(0.5f, p.Size.Y, 3));
        var lit = pieces.Where(p => p.Lit).ToList();
        Assert.NotEmpty(lit);
        // The lamp's range plus one chunk, measured on the ground. A piece can be lit at its edge
        // while its centre lies beyond the range.
        Assert.All(lit, p => Assert.True(Vector2.Distance(new Vector2(p.Center.X, p.Center.Z), new Vector2(0f, 20f)) < 6f + DrawList.ChunkSize, $"{p.Center} is out of the lamp's reach"));
        Assert.Contains(pieces, p => !p.Lit);

        // Turned round, the eye sees the other half, and the pieces together still span the floor's width.
        _camera.Owner.EulerAngles = new Vector3(0f, 180f, 0f);
        Build();
        pieces = Pieces();
        Assert.All(pieces, p => Assert.True(p.Center.Z < 8f));
        // The outer edges must be exactly at -32 and 32: pieces may overlap each other but not
        // stick out of the floor.
        Assert.Equal(-32f, pieces.Min(p => p.Center.X - (p.Size.X / 2f)), 3);
        Assert.Equal(32f, pieces.Max(p => p.Center.X + (p.Size.X / 2f)), 3);
    }

    [Fact]
    public void A_long_gate_drawn_in_pieces_that_swings_open_or_is_taken_away_shows_so_in_the_next_frame()
    {
        // A gate 24 wide ahead of the eye, hinged at its left end.
        var hinge = World.CreateObject("Hinge");
        hinge.Position = new Vector3(-12f, 0f, 20f);
        var gate = Solid("Gate", PrimitiveShape.Box, Vector3.Zero);
        gate.Owner.SetParent(hinge);
        // The hinge is at x = -12, so this puts the gate's centre at x = 0, and its 24 units reach
        // from the hinge to x = 12.
        gate.Owner.LocalPosition = new Vector3(12f, 0f, 0f);
        gate.Owner.LocalScale = new Vector3(24f, 3f, 0.3f);
        Build();
        var closed = Pieces();
        // A width of 24 in chunks of 8 makes three pieces.
        Assert.Equal(3, closed.Count);
        Assert.All(closed, p => Assert.Equal(20f, p.Center.Z, 3));

        // Swung open a quarter turn, it runs along z from the hinge.
        hinge.EulerAngles = new Vector3(0f, -90f, 0f);
        Build();
        var open = Pieces();
        Assert.Equal(3, open.Count);
        Assert.All(open, p => Assert.Equal(-12f, p.Center.X, 3));
        var along = gate.Owner.Right;
        // Projects the centres onto the gate's own long axis, which makes the check independent of
        // the turn. Rounding removes the small shifts that overlap causes.
        Assert.Equal([-8f, 0f, 8f], open.Select(p => MathF.Round(Vector3.Dot(p.Center - gate.Owner.Position, along))).Order());

        gate.Color = new Color(0.2f, 0.8f, 0.2f);
        Build();
        // A colour belongs to each instance, so a recoloured gate must pass it on to all of its
        // pieces.
        Assert.All(_list.Batches.SelectMany(b => b.Instances.ToArray()), i => Assert.Equal(new Vector4(0.2f, 0.8f, 0.2f, 1f), i.Color));

        gate.Owner.SetActive(false);
        Build();
        Assert.Empty(_list.Batches);
        Assert.Equal(0, _list.Drawn);
    }

    [Fact]
    public void A_big_box_stays_whole_when_it_is_textured_or_see_through()
    {
        // At 40 wide, both walls are long enough to be split if size alone decided it. The wall's
        // single instance must carry the object's own matrix, which a piece would not.
        var textured = Solid("Painted wall", PrimitiveShape.Box, new Vector3(0f, 0f, 30f));
        textured.SharedMaterial = new Material("Bricks") { MainTexture = Texture.Solid(Color.White, "Bricks") };
        textured.Owner.LocalScale = new Vector3(40f, 4f, 0.5f);
        var glass = Solid("Glass wall", PrimitiveShape.Box, new Vector3(0f, 0f, 40f));
        glass.Owner.LocalScale = new Vector3(40f, 4f, 0.5f);
        glass.Color = new Color(0.5f, 0.7f, 1f, 0.4f);
        Build();

        Assert.Equal(textured.Owner.LocalToWorld, Assert.Single(Assert.Single(_list.Batches).Instances.ToArray()).Model);
        Assert.Equal("Glass wall", Assert.Single(_list.Transparent).Renderer.Owner.Name);
    }

    /// <summary>
    /// Distance matters only for round shapes: a sphere is full at 5 and coarse at 60, while a box
    /// at 60 has no coarse mesh to take.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveShape.Sphere, 5f, false)]
    [InlineData(PrimitiveShape.Sphere, 60f, true)]
    [InlineData(PrimitiveShape.Capsule, 60f, true)]
    [InlineData(PrimitiveShape.Box, 60f, false)]
    public void Far_round_shapes_take_their_coarse_mesh(PrimitiveShape shape, float distance, bool coarse)
    {
        Solid("Thing", shape, new Vector3(0f, 0f, distance));
        Build();

        Assert.Equal(coarse, Assert.Single(_list.Batches).Key.Coarse);
    }

    [Fact]
    public void A_warm_list_allocates_nothing_a_frame()
    {
        for (var i = 0; i < 200; i++)
        {
            // Mixes boxes and capsules, gives them differing colours and makes every seventh
            // see-through, so both the solid and the transparent paths are measured. Integer
            // division sets rows of ten from z = 5 to 24.
            Solid($"Crate {i}", i % 2 == 0 ? PrimitiveShape.Box : PrimitiveShape.Capsule, new Vector3(i % 10, 0f, 5f + (i / 10))).Color = new Color(i / 200f, 0.5f, 0.5f, i % 7 == 0 ? 0.5f : 1f);
        }

        // A floor drawn in pieces, under a lamp.
        Solid("Floor", PrimitiveShape.Box, new Vector3(0f, -1f, 20f)).Owner.LocalScale = new Vector3(80f, 0.5f, 80f);
        World.CreateObject("Lamp").AddComponent(new Light { Type = LightType.Point, Range = 8f }).Owner.Position = new Vector3(0f, 1f, 10f);

        // The first build lets the list grow its buffers; only the builds after it must be free of
        // allocation.
        Build();
        // Counts this thread alone, so tests running on other threads do not disturb the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var frame = 0; frame < 50; frame++)
        {
            // Calls the list directly and not through the helper, which keeps the walk over the
            // scene out of the measurement.
            _list.Build(_active, _camera, 16f / 9f, World.Quality.Current, World.RenderSettings);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private MeshRenderer Solid(string name, PrimitiveShape shape, Vector3 position)
    {
        var o = World.CreateObject(name);
        o.Position = position;
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.Shape = shape;
        renderer.SharedMaterial = _stone;
        return renderer;
    }

    /// <summary>
    /// Collects the scene anew on each call, so activation, moves and new objects are picked up,
    /// then builds for a 16:9 view.
    /// </summary>
    private void Build()
    {
        _active.Clear();
        foreach (var root in World.Roots)
        {
            Walk(root);
        }

        _list.Build(_active, _camera, 16f / 9f, World.Quality.Current, World.RenderSettings);
    }

    private void Walk(SceneObject o)
    {
        // Returning here drops the whole subtree, so children of an inactive object are left out
        // even if they are active themselves.
        if (!o.ActiveSelf || o.IsDestroyed)
        {
            return;
        }

        _active.Add(o);
        foreach (var child in o.Children)
        {
            Walk(child);
        }
    }

    /// <summary>The drawn boxes' centres and sizes, and whether each takes a light.</summary>
    private List<(Vector3 Center, Vector3 Size, bool Lit)> Pieces() =>
        [.. _list.Batches.Where(b => b.Key.Shape == PrimitiveShape.Box).SelectMany(b => b.Instances.ToArray().Select(i => (
            i.Model.Translation,
            new Vector3(new Vector3(i.Model.M11, i.Model.M12, i.Model.M13).Length(), new Vector3(i.Model.M21, i.Model.M22, i.Model.M23).Length(), new Vector3(i.Model.M31, i.Model.M32, i.Model.M33).Length()),
            b.Key.LightMask != 0)))];

    /// <summary>
    /// Single fails both when the shape is absent and when it is split over several batches, so a
    /// call also asserts that there is one batch.
    /// </summary>
    private DrawBatch Batch(PrimitiveShape shape) => _list.Batches.Single(b => b.Key.Shape == shape);

    /// <summary>
    /// Matches on the exact matrix, so it works only for a renderer drawn whole and not moved since
    /// the last Build. Of two renderers in the same pose it returns the first found.
    /// </summary>
    private DrawInstance Instance(MeshRenderer renderer)
    {
        foreach (var batch in _list.Batches)
        {
            foreach (var instance in batch.Instances)
            {
                if (instance.Model == renderer.Owner.LocalToWorld)
                {
                    return instance;
                }
            }
        }

        // Throws instead of returning a default instance, so a missing renderer fails the test by
        // name.
        throw new InvalidOperationException($"{renderer.Owner.Name} is not drawn.");
    }
}
