namespace Tarn.Game;

/// <summary>The names of the generated clips in the <see cref="SoundLibrary"/>.</summary>
public static class SoundNames
{
    public const string AtmosphereMusic = "music/atmosphere";
    public const string ChaseMusic = "music/chase";
    public const string VictoryMusic = "music/victory";
    public const string OpenWorldMusic = "music/open-world";
    public const string InvasionMusic = "music/invasion";
    public const string MenuMusic = "music/menu";

    public const string Hit = "effect/hit";
    public const string Attack = "effect/attack";
    public const string Custard = "effect/custard";
    public const string Scream = "effect/scream";
    public const string Banner = "ui/banner";
    public const string Click = "ui/click";

    /// <summary>The weather's loops, played while it blows or rains.</summary>
    public const string Wind = "ambient/wind";
    public const string Rain = "ambient/rain";

    /// <summary>Footstep surfaces, by the tag of the collider stepped on; any other tag steps as <see cref="DefaultSurface"/>.</summary>
    public const string DefaultSurface = "default";
    public const string Grass = "grass";
    public const string Wood = "wood";
    public const string Stone = "stone";
    public const string Metal = "metal";
    public const string Water = "water";

    /// <summary>"voice/male/1" or "voice/female/1", variants from 1.</summary>
    public static string Voice(bool female, int variant) => $"voice/{(female ? "female" : "male")}/{variant}";

    /// <summary>"footstep/grass/1", variants from 1.</summary>
    public static string Footstep(string surface, int variant) => $"footstep/{surface}/{variant}";
}
