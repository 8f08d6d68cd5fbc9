using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The hosting screen's map pictures: drawn from the maps themselves, kept as PNG files keyed by the map's content.</summary>
public sealed class MapThumbnailTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "tarn-map-pictures-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static MapThumbnails Pictures(string? folder)
    {
        var world = new World(new WorldOptions { Name = "pictures", Seed = 1, Http = new FakeHttp() });
        // Small pictures: the drawing is the same at any size, and tests run beside others.
        return world.AddSystem(new MapThumbnails(folder, 160, 80));
    }

    /// <summary>Prepares the pictures of the maps and steps a frame once the drawing is done.</summary>
    private static async Task PrepareAsync(MapThumbnails pictures, IEnumerable<string> maps)
    {
        pictures.Prepare(maps);
        await pictures.Drawn.WaitAsync(TimeSpan.FromMinutes(2));
        pictures.World.Step(1f / 60);
        Assert.False(pictures.IsDrawing);
    }

    [Fact]
    public async Task Every_round_map_is_drawn_once_then_taken_from_its_file()
    {
        var first = Pictures(_folder);
        await PrepareAsync(first, RoundMaps.Names);
        foreach (var name in RoundMaps.Names)
        {
            Assert.Equal("drawn", first.Sources[name]);
            var picture = first.Get(name)!;
            Assert.Equal((160, 80), (picture.Width, picture.Height));
            // A picture of the map, not a flat colour: many different colours.
            Assert.True(picture.Pixels.ToArray().Distinct().Count() > 50, name + " is drawn with its shapes");
        }

        var files = Directory.GetFiles(_folder, "*.png");
        Assert.Equal(RoundMaps.Names.Count, files.Length);

        var second = Pictures(_folder);
        second.Prepare(RoundMaps.Names);
        Assert.False(second.IsDrawing);
        foreach (var name in RoundMaps.Names)
        {
            Assert.Equal("cached", second.Sources[name]);
            // The PNG holds what was drawn, to the 8 bits a channel it keeps.
            var drawn = first.Get(name)!.Pixels;
            var read = second.Get(name)!.Pixels;
            for (var i = 0; i < drawn.Length; i += 97)
            {
                Assert.InRange(MathF.Abs(drawn[i].R - read[i].R), 0f, 0.003f);
                Assert.InRange(MathF.Abs(drawn[i].B - read[i].B), 0f, 0.003f);
            }
        }
    }

    [Fact]
    public async Task A_changed_map_is_drawn_again_and_its_old_picture_goes()
    {
        var pictures = Pictures(_folder);
        await PrepareAsync(pictures, [OldQuarry.Name]);
        var old = Directory.GetFiles(_folder, "*.png").Single();

        // A file whose map content hash no longer matches stands for an earlier version of the map.
        var stale = Path.Combine(_folder, MapThumbnails.FileStem(OldQuarry.Name) + "-0123456789abcdef.png");
        File.Move(old, stale);
        // Another map whose name starts alike keeps its picture.
        var other = Path.Combine(_folder, MapThumbnails.FileStem(OldQuarry.Name) + "-north-0123456789abcdef.png");
        File.WriteAllBytes(other, [1, 2, 3]);

        var again = Pictures(_folder);
        await PrepareAsync(again, [OldQuarry.Name]);

        Assert.Equal("drawn", again.Sources[OldQuarry.Name]);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(old));
        Assert.True(File.Exists(other));
    }

    [Fact]
    public async Task A_damaged_picture_file_is_drawn_again()
    {
        var pictures = Pictures(_folder);
        await PrepareAsync(pictures, [OldQuarry.Name]);
        var file = Directory.GetFiles(_folder, "*.png").Single();
        File.WriteAllBytes(file, [137, 80, 78, 71, 0, 0]);

        var again = Pictures(_folder);
        await PrepareAsync(again, [OldQuarry.Name]);

        Assert.Equal("drawn", again.Sources[OldQuarry.Name]);
        Assert.NotNull(again.Get(OldQuarry.Name));
        Assert.True(new FileInfo(file).Length > 500);
    }

    [Fact]
    public void The_key_follows_the_shapes_where_they_stand_and_their_colour()
    {
        MapThumbnailRenderer.Shape Box(Vector3 at, Color color) => new(PrimitiveShape.Box, Matrix4x4.CreateTranslation(at), color, Color.Black);
        var map = new[] { Box(Vector3.Zero, Color.White), Box(Vector3.UnitX, Color.Red) };

        Assert.Equal(MapThumbnails.Key(map), MapThumbnails.Key([.. map]));
        Assert.NotEqual(MapThumbnails.Key(map), MapThumbnails.Key([map[0], Box(Vector3.UnitZ, Color.Red)]));
        Assert.NotEqual(MapThumbnails.Key(map), MapThumbnails.Key([map[0], Box(Vector3.UnitX, Color.Blue)]));
        Assert.NotEqual(MapThumbnails.Key(map), MapThumbnails.Key([map[0]]));
    }

    [Fact]
    public void A_shape_shows_in_its_colour_where_it_stands_and_shades_what_lies_behind_it()
    {
        // A red block on the west half of a white floor, seen from the south: red on the left, and
        // the sun from the south-west leaves a shadow on the floor to its north-east.
        // The floor in four tiles, as maps lay it, so that none of them is a yard around the map.
        var floor = new[] { (-5f, -5f), (-5f, 5f), (5f, -5f), (5f, 5f) }
            .Select(c => new MapThumbnailRenderer.Shape(PrimitiveShape.Box, Matrix4x4.CreateScale(10f, 0.2f, 10f) * Matrix4x4.CreateTranslation(c.Item1, 0f, c.Item2), Color.White, Color.Black));
        var block = new MapThumbnailRenderer.Shape(PrimitiveShape.Box, Matrix4x4.CreateScale(3f) * Matrix4x4.CreateTranslation(-5f, 1.5f, 0f), Color.Red, Color.Black);
        var picture = MapThumbnailRenderer.Render([.. floor, block], 200, 100);

        var left = picture.GetPixel(100 - 25, 50);
        Assert.True(left.R > 0.4f && left.G < 0.1f, "the block is red: " + left);
        var east = picture.GetPixel(100 + 40, 55);
        Assert.True(east.R > 0.9f && east.G > 0.9f, "the open floor is lit white: " + east);
        var shade = Enumerable.Range(0, 200).SelectMany(x => Enumerable.Range(0, 100).Select(y => picture.GetPixel(x, y)))
            .Count(c => c.R is > 0.3f and < 0.7f && MathF.Abs(c.R - c.G) < 0.05f);
        Assert.True(shade > 30, "some floor lies in the block's shadow");
    }

    [Fact]
    public void A_roof_is_cut_away_and_a_wide_yard_is_drawn_but_not_framed()
    {
        MapThumbnailRenderer.Shape Box(string name, Vector3 at, Vector3 size) =>
            new(PrimitiveShape.Box, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(at), new Color(name.Length / 10f, 0f, 0f), Color.Black);
        var yard = Box("yard", new Vector3(0f, -0.25f, 0f), new Vector3(120f, 0.5f, 100f));
        var floor = Box("floor", new Vector3(0f, 0.05f, 0f), new Vector3(40f, 0.1f, 20f));
        var wall = Box("wall", new Vector3(0f, 1.5f, 10f), new Vector3(40f, 3f, 0.3f));
        var roof = Box("roof", new Vector3(0f, 3.2f, 0f), new Vector3(41f, 0.3f, 21f));
        var shelf = Box("shelf", new Vector3(5f, 2.5f, 9f), new Vector3(2f, 0.1f, 0.5f));

        var (drawn, framed) = MapThumbnailRenderer.Cutaway([yard, floor, wall, roof, shelf]);

        Assert.Equal([yard, floor, wall, shelf], drawn);
        Assert.Equal([floor, wall, shelf], framed);
    }
}
