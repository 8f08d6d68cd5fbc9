using Tarn.Engine;

namespace Tarn.Game;

/// <summary>One entry of the world list: the world's name (also the first part of its room's name) and its icon colour.</summary>
public sealed class WorldData
{
    public string worldName = string.Empty;

    public Color worldIcon = Color.White;
}
