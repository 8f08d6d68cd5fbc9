using System.Numerics;

namespace Tarn.Game;

/// <summary>The non-player character that drives an actor on the host.</summary>
public interface INpcDriver
{
    /// <summary>Moves the character object to the position with its navigation agent switched off, then back on.</summary>
    void Warp(Vector3 position);
}
