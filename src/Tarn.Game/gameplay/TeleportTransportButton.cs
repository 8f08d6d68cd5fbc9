/*
 * Carries a destination from TeleportTransport.OnCreate, which fills the fields and hooks
 * OnButtonPress to Clicked, back to that kiosk's RequestTeleport.
 */
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>One destination button of a kiosk's list.</summary>
public sealed class TeleportTransportButton : Component
{
    public TeleportTransport? teleportTransport;

    public string locationName = string.Empty;

    public int locationID;

    public void OnButtonPress() => teleportTransport?.RequestTeleport(locationName, locationID);
}
