namespace Tarn.Game;

/// <summary>What a showcase scene is asked to show, from the command line; the defaults show each scene as it was built.</summary>
public sealed record ShowcaseOptions
{
    /// <summary>The map of the collect check and the sample walk (default Old Quarry), or the Possessed School for the fight check (default its yard).</summary>
    public string? Map { get; init; }

    /// <summary>The fight check starts with the monster's blows, for a look at the death screen.</summary>
    public bool DeathFirst { get; init; }

    /// <summary>Seconds into the fight check's script at which time stops, to hold a moment for a picture.</summary>
    public float? FreezeAt { get; init; }

    /// <summary>The weather the collect check opens with, in place of the map's clear start.</summary>
    public WeatherKind? Weather { get; init; }
}
