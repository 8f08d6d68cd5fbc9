namespace Tarn.Engine;

/// <summary>
/// One entry of a scene's lightmap list: the baked light of its static renderers. The colour map
/// is drawn; the direction map and shadow mask travel with the entry for bakers that make them.
/// </summary>
public sealed class LightmapData
{
    /// <summary>Baked light, added to the lighting of every static renderer that points at this entry; black for none.</summary>
    public Texture? ColorMap { get; set; }

    public Texture? DirectionMap { get; set; }

    public Texture? ShadowMask { get; set; }
}
