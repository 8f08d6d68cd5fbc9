using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Tarn.Engine.Raylib;

/// <summary>
/// The game's TTF font, regular and bold, rasterised at a few sizes on first use. A text is drawn
/// from the smallest size at least as large as it, scaled down with filtering, so it stays crisp.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    private static readonly int[] Sizes = [16, 24, 32, 48, 64, 96, 128, 192, 256];

    private readonly string _regularPath;
    private readonly string _boldPath;
    private readonly Log _log;
    private readonly Dictionary<(bool Bold, int Size), Font> _loaded = [];
    private readonly int[] _codepoints;
    private bool _warnedMissing;

    public FontLibrary(string fontFolder, Log log)
    {
        _regularPath = Path.Combine(fontFolder, "DejaVuSans.ttf");
        _boldPath = Path.Combine(fontFolder, "DejaVuSans-Bold.ttf");
        _log = log;

        // Printable ASCII, Latin-1 letters and the typographic punctuation that texts use.
        var codepoints = new List<int>();
        for (var c = 32; c < 127; c++)
        {
            codepoints.Add(c);
        }

        for (var c = 160; c < 256; c++)
        {
            codepoints.Add(c);
        }

        codepoints.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]);
        _codepoints = [.. codepoints];
    }

    public Font Get(bool bold, float pixelSize)
    {
        var size = Sizes[^1];
        foreach (var s in Sizes)
        {
            if (s >= pixelSize)
            {
                size = s;
                break;
            }
        }

        if (_loaded.TryGetValue((bold, size), out var font))
        {
            return font;
        }

        var path = bold ? _boldPath : _regularPath;
        if (!File.Exists(path))
        {
            if (!_warnedMissing)
            {
                _log.Warning($"Font file not found, using the built-in font: {path}");
                _warnedMissing = true;
            }

            font = GetFontDefault();
        }
        else
        {
            font = LoadFontEx(path, size, _codepoints, _codepoints.Length);
            GenTextureMipmaps(ref font.Texture);
            SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        }

        _loaded[(bold, size)] = font;
        return font;
    }

    public void Dispose()
    {
        foreach (var font in _loaded.Values)
        {
            if (font.Texture.Id != GetFontDefault().Texture.Id)
            {
                UnloadFont(font);
            }
        }

        _loaded.Clear();
    }
}
