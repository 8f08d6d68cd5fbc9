using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Marks a part of a character model whose colour is the wearer's fur colour.</summary>
public sealed class FurSurface : Component
{
}
