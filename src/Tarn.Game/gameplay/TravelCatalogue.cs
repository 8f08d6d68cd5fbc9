using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The world scenes one can travel between, in the order kiosks list them.</summary>
public static class TravelCatalogue
{
    public static IReadOnlyList<string> Worlds { get; } = [PossessedSchoolScene.Name, OldQuarry.Name, HarbourDistrict.Name];

    /// <summary>A destination is known when it is a world of the catalogue and this program has its scene.</summary>
    public static bool Knows(World world, string? map) =>
        !string.IsNullOrEmpty(map) && Worlds.Contains(map, StringComparer.Ordinal) && world.Scenes.Contains(map);
}
