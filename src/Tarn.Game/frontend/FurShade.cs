namespace Tarn.Game;

/// <summary>How a part of a furry model takes the fur colour: the fur itself, the lighter belly, or the darker paws.</summary>
public enum FurShade
{
    Fur,
    Belly,
    Dark,
}
