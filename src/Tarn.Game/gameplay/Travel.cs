using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Leaving this world for another: the destination is stored ("Map", "Location"), the session
/// manager is told the coming disconnect is a travel, the room is left (a host closes it) and the
/// player object goes. The session manager then joins the destination's room, or fails with a
/// message and the menu. A destination the travel catalogue does not know is refused before
/// anything is stored, so a stray name can never leave the player on a scene that does not exist.
/// </summary>
public static class Travel
{
    public const string HostLeavingLine = "Is server, gotta disconnect everyone.";

    /// <summary>Travels to start location <paramref name="location"/> of the world scene <paramref name="map"/>; false when the destination is refused.</summary>
    public static bool Go(World world, string map, int location)
    {
        if (!TravelCatalogue.Knows(world, map))
        {
            world.Log.Warning($"No world called \"{map}\" can be travelled to; the player stays here.");
            return false;
        }

        var manager = world.FindWithTag(Tags.NetworkManager)?.GetComponent<Tarn.Net.NetworkManager>();
        if (manager is null)
        {
            world.Log.Warning("There is no session to travel with; the player stays here.");
            return false;
        }

        world.Preferences.SetString(PreferenceKeys.Map, map);
        world.Preferences.SetInt(PreferenceKeys.Location, location);
        if (manager is TarnNetworkManager session)
        {
            session.teleportToAnotherLocation = true;
        }

        if (manager.IsServer)
        {
            world.Log.Info(HostLeavingLine);

            // Stopping the server is synchronous here: it has stopped when StopServer returns.
            manager.StopServer();
            manager.StopClient();
        }
        else
        {
            manager.StopClient();
            manager.OnClientDisconnected();
        }

        world.Destroy(world.FindWithTag(Tags.Player));
        return true;
    }

    /// <summary>Whether a full-screen menu (an object tagged "Menu") is open, which keeps travel points from answering.</summary>
    public static bool MenuOpen(World world) => world.FindWithTag(Tags.Menu) is not null;

    /// <summary>The HUD prompt the travel points share: "Canvas/TriggerZoneText" under the world manager's object.</summary>
    public static UIText? FindPrompt(World world) =>
        world.FindWithTag(Tags.Mechanics)?.Find("Canvas/" + ModeHud.TriggerZoneTextName)?.GetComponent<UIText>();

    public static void ShowPrompt(UIText? prompt, string text)
    {
        if (prompt is null)
        {
            return;
        }

        prompt.Text = text;
        prompt.Owner.SetActive(true);
    }

    public static void HidePrompt(UIText? prompt) => prompt?.Owner.SetActive(false);
}
