namespace Tarn.Engine;

/// <summary>A set of physics layers (0 to 31), one bit each; queries see the colliders whose object's layer is in it.</summary>
public readonly record struct LayerMask(int Bits)
{
    public static LayerMask All => new(-1);

    public static LayerMask None => new(0);

    /// <summary>Every layer but <see cref="Layers.IgnoreRaycast"/>: what a query sees when given no mask.</summary>
    public static LayerMask Default => new(~(1 << Layers.IgnoreRaycast));

    public static LayerMask Of(int layer) => new(Bit(layer));

    public static LayerMask Of(int first, int second) => new(Bit(first) | Bit(second));

    public LayerMask With(int layer) => new(Bits | Bit(layer));

    public LayerMask Without(int layer) => new(Bits & ~Bit(layer));

    public bool Contains(int layer) => (Bits & Bit(layer)) != 0;

    /// <summary>A mask given as its bits, as scene data stores it.</summary>
    public static implicit operator LayerMask(int bits) => new(bits);

    private static int Bit(int layer)
    {
        if (layer is < 0 or > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is a number from 0 to 31.");
        }

        return 1 << layer;
    }
}
