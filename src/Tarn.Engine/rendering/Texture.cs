namespace Tarn.Engine;

/// <summary>
/// A picture of colours kept in memory, row by row from the bottom-left texel. The backend uploads it
/// when first drawn and again after <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private readonly Color[] _pixels;

    public Texture(int width, int height, string name = "Texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        _pixels = new Color[width * height];
    }

    public string Name { get; set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Smooths between texels when drawn; off gives hard-edged texels.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Counts changes to the texels, so that a drawn copy knows when to refresh.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Color> Pixels => _pixels;

    /// <summary>A texture of one colour.</summary>
    public static Texture Solid(Color color, string name = "Solid")
    {
        var texture = new Texture(1, 1, name);
        texture.Fill(color);
        return texture;
    }

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color)
    {
        _pixels[Index(x, y)] = color;
        Version++;
    }

    public void Fill(Color color)
    {
        Array.Fill(_pixels, color);
        Version++;
    }

    /// <summary>The colour at texture coordinates from 0 to 1 (clamped), from the nearest texel.</summary>
    public Color Sample(float u, float v)
    {
        var x = Math.Clamp((int)(u * Width), 0, Width - 1);
        var y = Math.Clamp((int)(v * Height), 0, Height - 1);
        return _pixels[(y * Width) + x];
    }

    /// <summary>Writes every texel through a function of its centre's texture coordinates, then counts one change.</summary>
    public void Paint(Func<float, float, Color> colorAt)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                _pixels[(y * Width) + x] = colorAt((x + 0.5f) / Width, (y + 0.5f) / Height);
            }
        }

        Version++;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) lies outside the {Width}x{Height} texture.");
        }

        return (y * Width) + x;
    }
}
