using Raylib_cs;
using static Raylib_cs.Raylib;
using RTexture = Raylib_cs.Texture2D;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The drawn copies of the engine's textures: uploaded on first use, refreshed when a texture's
/// version moves on, and let go once a texture has gone unused for a while (a scene change, say).
/// </summary>
internal sealed unsafe class TextureCache : IDisposable
{
    private const int IdleFramesBeforeUnload = 600;

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = [];
    private byte[] _bytes = [];
    private long _frame;

    /// <summary>The drawn copy of a texture, current with its texels.</summary>
    public RTexture Get(Texture texture)
    {
        if (_entries.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version)
            {
                Fill(texture);
                fixed (byte* data = _bytes)
                {
                    UpdateTexture(entry.Gpu, data);
                }

                entry.Version = texture.Version;
            }

            entry.LastUsed = _frame;
            _entries[texture] = entry;
            return entry.Gpu;
        }

        Fill(texture);
        uint id;
        fixed (byte* data = _bytes)
        {
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }

        var gpu = new RTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        SetTextureWrap(gpu, TextureWrap.Repeat);
        _entries[texture] = new Entry(gpu, texture.Version, _frame);
        return gpu;
    }

    /// <summary>Counts a frame and unloads what has not been drawn for a while.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 120 != 0)
        {
            return;
        }

        foreach (var (texture, entry) in _entries)
        {
            if (_frame - entry.LastUsed > IdleFramesBeforeUnload)
            {
                _stale.Add(texture);
            }
        }

        foreach (var texture in _stale)
        {
            UnloadTexture(_entries[texture].Gpu);
            _entries.Remove(texture);
        }

        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
        {
            UnloadTexture(entry.Gpu);
        }

        _entries.Clear();
    }

    private void Fill(Texture texture)
    {
        var pixels = texture.Pixels;
        if (_bytes.Length < pixels.Length * 4)
        {
            _bytes = new byte[pixels.Length * 4];
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            var c = RaylibConvert.Color(pixels[i]);
            _bytes[(i * 4) + 0] = c.R;
            _bytes[(i * 4) + 1] = c.G;
            _bytes[(i * 4) + 2] = c.B;
            _bytes[(i * 4) + 3] = c.A;
        }
    }

    private record struct Entry(RTexture Gpu, int Version, long LastUsed);
}
