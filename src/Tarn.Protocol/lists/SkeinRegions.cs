namespace Tarn.Protocol;

/// <summary>A relay's region; travels in JSON as its number.</summary>
public enum SkeinRegions
{
    Any = 0,
    NorthAmerica = 1,
    SouthAmerica = 2,
    Europe = 3,
    Asia = 4,
    Africa = 5,
    Oceania = 6,
}
