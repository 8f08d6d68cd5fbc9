using System.Numerics;

namespace Tarn.Engine;

/// <summary>
/// Draws one primitive shape with a material at its object's transform. The backend draws every
/// renderer that is enabled, visible and on an active object. Each renderer starts with a material
/// of its own; <see cref="SharedMaterial"/> lets several renderers draw one material.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material _material = new();
    private bool _ownsMaterial = true;

    public PrimitiveShape Shape { get; set; } = PrimitiveShape.Box;

    /// <summary>
    /// The material drawn, which other renderers may share: a change to it shows on all of them.
    /// Setting it makes this renderer one of its sharers.
    /// </summary>
    public Material SharedMaterial
    {
        get => _material;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>
    /// This renderer's own material: the first read while it draws a shared one replaces that with a
    /// copy, so that changes through it touch this renderer alone. Setting it adopts the material as
    /// this renderer's own, and a copy of the renderer copies it.
    /// </summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial)
            {
                _material = new Material(_material) { Name = _material.Name + " (Instance)" };
                _ownsMaterial = true;
            }

            return _material;
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _material = value;
            _ownsMaterial = true;
        }
    }

    /// <summary>Whether <see cref="SharedMaterial"/> is this renderer's own instance rather than a shared one.</summary>
    public bool HasOwnMaterial => _ownsMaterial;

    /// <summary>The main colour of the drawn material; setting it changes this renderer's own material.</summary>
    public Color Color
    {
        get => _material.Color;
        set => Material.Color = value;
    }

    /// <summary>Light the surface gives off by itself, added after lighting and before fog; black for none.</summary>
    public Color Emission
    {
        get => _material.EmissionColor;
        set => Material.EmissionColor = value;
    }

    /// <summary>0 for a matte surface, up to 1 for a wet, glossy one with a sharp highlight.</summary>
    public float Smoothness
    {
        get => _material.Smoothness;
        set => Material.Smoothness = value;
    }

    /// <summary>Hides the shape without disabling the component.</summary>
    public bool Visible { get; set; } = true;

    /// <summary>
    /// The entry of the scene's lightmap list (<see cref="RenderSettings.Lightmaps"/>) whose colour map
    /// lights this static renderer, or -1 for none.
    /// </summary>
    public int LightmapIndex { get; set; } = -1;

    /// <summary>
    /// Maps a world position to lightmap coordinates from above: u = x × X + Z, v = z × Y + W. The
    /// baker sets it so that one map covers the area its static renderers stand in.
    /// </summary>
    public Vector4 LightmapScaleOffset { get; set; } = new(1f, 1f, 0f, 0f);

    protected internal override void OnCopied(CopyContext context)
    {
        // The memberwise copy points at the original's material; an own material is copied with the renderer.
        if (_ownsMaterial)
        {
            _material = new Material(_material);
        }
    }
}
