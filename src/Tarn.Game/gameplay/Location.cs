namespace Tarn.Game;

/// <summary>One destination of a kiosk: the world scene's name (the button's caption), its start location, and whether it may be chosen.</summary>
public sealed class Location
{
    public string locationName = string.Empty;

    public int locationID;

    public bool disabled;
}
