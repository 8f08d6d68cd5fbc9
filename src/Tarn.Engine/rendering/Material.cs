using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// How a surface looks: a main colour, emission, smoothness, an optional texture, and any number of
/// named colour and float properties. A material may be shared by many renderers; a renderer's
/// <see cref="MeshRenderer.Material"/> gives it its own copy to change alone.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);

    public Material(string name = "Material")
    {
        Name = name;
    }

    /// <summary>A copy with every property of the source, named as the source.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        EmissionColor = source.EmissionColor;
        Smoothness = source.Smoothness;
        MainTexture = source.MainTexture;
        MainTextureScale = source.MainTextureScale;
        MainTextureOffset = source.MainTextureOffset;
        TintProperty = source.TintProperty;
        foreach (var (k, v) in source._colors)
        {
            _colors[k] = v;
        }

        foreach (var (k, v) in source._floats)
        {
            _floats[k] = v;
        }
    }

    public string Name { get; set; }

    /// <summary>The main colour ("_Color"); its alpha below 1 draws the surface see-through.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Light given off by the surface ("_EmissionColor"), added after lighting; black for none.</summary>
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>From 0 (matte) to 1 (wet, with a sharp highlight), "_Glossiness".</summary>
    public float Smoothness { get; set; }

    /// <summary>A picture multiplied with the surface colour; null for a flat colour.</summary>
    public Texture? MainTexture { get; set; }

    /// <summary>How many times the texture repeats across a face.</summary>
    public Vector2 MainTextureScale { get; set; } = Vector2.One;

    /// <summary>Shifts the texture across the surface, in texture widths; scrolling water moves it each frame.</summary>
    public Vector2 MainTextureOffset { get; set; }

    /// <summary>
    /// The colour property that, once set, gives the surface its colour in place of <see cref="Color"/>,
    /// such as "_FurColor" on the parts of a character that show its fur; null to use the main colour.
    /// </summary>
    public string? TintProperty { get; set; }

    /// <summary>The colour the surface is drawn with: the tint property's colour once set, else the main colour.</summary>
    public Color SurfaceColor =>
        TintProperty is not null && _colors.TryGetValue(TintProperty, out var tint) ? tint : Color;

    public bool HasColor(string name) => IsBuiltInColor(name) || _colors.ContainsKey(name);

    public bool HasFloat(string name) => name == MaterialProperty.Smoothness || _floats.ContainsKey(name);

    public void SetColor(string name, Color value)
    {
        switch (name)
        {
            case MaterialProperty.Color:
                Color = value;
                break;
            case MaterialProperty.EmissionColor:
                EmissionColor = value;
                break;
            default:
                _colors[name] = value;
                break;
        }
    }

    /// <summary>The named colour; clear (all zero) when the material has none by that name.</summary>
    public Color GetColor(string name) => name switch
    {
        MaterialProperty.Color => Color,
        MaterialProperty.EmissionColor => EmissionColor,
        _ => _colors.GetValueOrDefault(name, Color.Clear),
    };

    public void SetFloat(string name, float value)
    {
        if (name == MaterialProperty.Smoothness)
        {
            Smoothness = value;
        }
        else
        {
            _floats[name] = value;
        }
    }

    /// <summary>The named float; 0 when the material has none by that name.</summary>
    public float GetFloat(string name) =>
        name == MaterialProperty.Smoothness ? Smoothness : _floats.GetValueOrDefault(name);

    public override string ToString() => Name;

    private static bool IsBuiltInColor(string name) => name is MaterialProperty.Color or MaterialProperty.EmissionColor;
}
