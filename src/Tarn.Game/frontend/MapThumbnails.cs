using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The pictures of the round maps that the hosting screen shows. At start-up each map is built in a
/// world of its own and its shapes are hashed; a PNG of that hash in the picture folder is taken as
/// it is, and otherwise the map is drawn again (<see cref="MapThumbnailRenderer"/>) and saved under
/// its new hash, replacing the map's older pictures. A change to a map's content thus draws it again.
/// </summary>
public sealed class MapThumbnails : WorldSystem
{
    /// <summary>The folder under the data folder that holds the pictures.</summary>
    public const string FolderName = "map-pictures";

    public const int Width = 480;
    public const int Height = 240;

    private const int MaxFileBytes = 4 * 1024 * 1024;

    private readonly string? _folder;
    private readonly Dictionary<string, Texture> _pictures = new(StringComparer.Ordinal);

    /// <param name="folder">Where the pictures are kept; null keeps them in memory only.</param>
    /// <param name="width">The pictures' width in pixels.</param>
    /// <param name="height">The pictures' height in pixels.</param>
    public MapThumbnails(string? folder, int width = Width, int height = Height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _folder = folder;
        PictureWidth = width;
        PictureHeight = height;
    }

    public int PictureWidth { get; }

    public int PictureHeight { get; }

    private readonly List<Drawing> _drawing = [];
    private readonly ConcurrentQueue<Finished> _finished = new();

    /// <summary>How each map's picture came about in the last <see cref="Prepare"/>: "drawn" or "cached".</summary>
    public Dictionary<string, string> Sources { get; } = new(StringComparer.Ordinal);

    /// <summary>Done once every picture being drawn is; a frame after that, <see cref="Get"/> has them.</summary>
    public Task Drawn => Task.WhenAll(_drawing.Select(d => d.Task));

    /// <summary>Pictures are still being drawn.</summary>
    public bool IsDrawing => _drawing.Count > 0;

    /// <summary>The picture of a map, or null when it has none (yet).</summary>
    public Texture? Get(string sceneName) => _pictures.GetValueOrDefault(sceneName);

    /// <summary>
    /// Builds and hashes each named map and takes its current picture from the folder; the maps
    /// without one are drawn away from the frame loop and arrive in a later frame.
    /// </summary>
    public void Prepare(IEnumerable<string> sceneNames)
    {
        ArgumentNullException.ThrowIfNull(sceneNames);
        foreach (var name in sceneNames)
        {
            var clock = Stopwatch.StartNew();
            try
            {
                var shapes = BuildShapes(name);
                if (shapes is null)
                {
                    World.Log.Warning($"The map {name} has no scene to draw a picture of.");
                    continue;
                }

                var key = Key(shapes, PictureWidth, PictureHeight);
                var file = _folder is null ? null : Path.Combine(_folder, FileStem(name) + "-" + key + ".png");
                if (file is not null && Load(file) is { } cached)
                {
                    _pictures[name] = cached;
                    Sources[name] = "cached";
                    World.Log.Info($"The picture of {name} is still current ({clock.ElapsedMilliseconds} ms).");
                    continue;
                }

                Sources[name] = "drawn";
                var drawing = new Drawing(name, shapes.Count, clock);
                _drawing.Add(drawing);
                drawing.Task = Task.Run(() => Draw(drawing, shapes, file));
            }
            catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or NullReferenceException or FormatException)
            {
                World.Log.Warning($"The picture of {name} could not be drawn: {ex.Message}");
            }
        }
    }

    /// <summary>Takes in the pictures drawn since the last frame.</summary>
    public override void BeforeFrame()
    {
        while (_finished.TryDequeue(out var done))
        {
            _drawing.Remove(done.Drawing);
            if (done.Warning is not null)
            {
                World.Log.Warning($"The picture of {done.Drawing.Name}: {done.Warning}");
            }

            if (done.Picture is not null)
            {
                _pictures[done.Drawing.Name] = done.Picture;
                World.Log.Info($"Drew the picture of {done.Drawing.Name} ({done.Drawing.Shapes} shapes) in {done.Drawing.Clock.ElapsedMilliseconds} ms.");
            }
        }
    }

    // Runs on a worker: the shapes are this call's own, and nothing of the world is touched.
    private void Draw(Drawing drawing, List<MapThumbnailRenderer.Shape> shapes, string? file)
    {
        try
        {
            var picture = MapThumbnailRenderer.Render(shapes, PictureWidth, PictureHeight, drawing.Name);
            _finished.Enqueue(new Finished(drawing, picture, file is null ? null : Save(file, picture)));
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or IndexOutOfRangeException or OutOfMemoryException)
        {
            _finished.Enqueue(new Finished(drawing, null, "it could not be drawn: " + ex.Message));
        }
    }

    private sealed record Finished(Drawing Drawing, Texture? Picture, string? Warning);

    private sealed record Drawing(string Name, int Shapes, Stopwatch Clock)
    {
        public Task Task { get; set; } = Task.CompletedTask;
    }

    /// <summary>A short hash of the shapes and of the way they are drawn: equal for equal maps.</summary>
    public static string Key(IReadOnlyList<MapThumbnailRenderer.Shape> shapes, int width = Width, int height = Height)
    {
        ArgumentNullException.ThrowIfNull(shapes);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var number = new byte[4];
        void Add(float value)
        {
            BinaryPrimitives.WriteSingleLittleEndian(number, value);
            hash.AppendData(number);
        }

        Add(MapThumbnailRenderer.Version);
        Add(width);
        Add(height);
        foreach (var s in shapes)
        {
            Add((float)s.Kind);
            var m = s.Transform;
            foreach (var v in (ReadOnlySpan<float>)[m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43])
            {
                Add(v);
            }

            foreach (var v in (ReadOnlySpan<float>)[s.Color.R, s.Color.G, s.Color.B, s.Color.A, s.Emission.R, s.Emission.G, s.Emission.B])
            {
                Add(v);
            }
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset().AsSpan(0, 8));
    }

    /// <summary>A map's name as a file name: lower-case letters and digits, the rest dashes.</summary>
    public static string FileStem(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var chars = sceneName.Trim().ToLowerInvariant().Select(c => char.IsAsciiLetterOrDigit(c) ? c : '-').ToArray();
        return chars.Length == 0 ? "map" : new string(chars);
    }

    // The map's scene built in a world of its own, with a fixed seed so that equal maps hash equally.
    private static List<MapThumbnailRenderer.Shape>? BuildShapes(string name)
    {
        var world = new World(new WorldOptions { Name = "map-picture", Seed = 1 });
        try
        {
            GameScenes.RegisterAll(world);
            return world.LoadScene(name) ? MapThumbnailRenderer.Collect(world) : null;
        }
        finally
        {
            world.Shutdown();
        }
    }

    private Texture? Load(string file)
    {
        try
        {
            if (!File.Exists(file))
            {
                return null;
            }

            var picture = NewsPicture.Decode(File.ReadAllBytes(file), MaxFileBytes);
            if (picture is not null && picture.Width == PictureWidth && picture.Height == PictureHeight)
            {
                picture.Name = Path.GetFileNameWithoutExtension(file);
                return picture;
            }

            World.Log.Warning($"The map picture {file} is not a {PictureWidth}x{PictureHeight} picture; drawing it again.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            World.Log.Warning($"The map picture {file} cannot be read: {ex.Message}");
        }

        return null;
    }

    /// <summary>Writes the picture and removes the map's older ones; a warning when that fails.</summary>
    private static string? Save(string file, Texture picture)
    {
        try
        {
            var folder = Path.GetDirectoryName(file)!;
            Directory.CreateDirectory(folder);
            var partial = file + ".part";
            File.WriteAllBytes(partial, PngImage.Encode(picture));
            File.Move(partial, file, overwrite: true);
            foreach (var old in Directory.EnumerateFiles(folder, Stem(file) + "-*.png"))
            {
                if (!string.Equals(old, file, StringComparison.Ordinal) && IsKeyed(Path.GetFileNameWithoutExtension(old), Stem(file)))
                {
                    File.Delete(old);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"it cannot be saved: {ex.Message}";
        }

        return null;
    }

    // The map's part of a picture's file name, before its key.
    private static string Stem(string file)
    {
        var name = Path.GetFileNameWithoutExtension(file);
        return name[..name.LastIndexOf('-')];
    }

    // "<stem>-<16 hex digits>": one of this map's own pictures, not one of a map whose name starts alike.
    private static bool IsKeyed(string fileStem, string mapStem) =>
        fileStem.Length == mapStem.Length + 17
        && fileStem[(mapStem.Length + 1)..].All(char.IsAsciiHexDigitLower);
}
