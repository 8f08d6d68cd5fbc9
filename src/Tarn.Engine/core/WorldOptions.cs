namespace Tarn.Engine;

/// <summary>How a world is built: its name in logs, random seed, wall clock and platform pieces.</summary>
public sealed class WorldOptions
{
    public string Name { get; init; } = "world";

    /// <summary>Seed of the world's random source; a fixed seed gives a repeatable run.</summary>
    public int? Seed { get; init; }

    public IClock? Clock { get; init; }

    /// <summary>Where preferences live; null keeps them in memory only.</summary>
    public IPreferenceStorage? PreferenceStorage { get; init; }

    public IPlatformServices? Platform { get; init; }

    /// <summary>Folder of text resources (NAME.txt); null for none beyond those registered in code.</summary>
    public string? TextResourceFolder { get; init; }

    /// <summary>Runs HTTP requests; null gives the default one over the network.</summary>
    public IHttpBackend? Http { get; init; }
}
