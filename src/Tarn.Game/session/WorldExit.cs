using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The way out of a world to the main menu, shared by every world's game manager: the session
/// manager is told not to treat the disconnection as a drop, the host stops its server (and so
/// disconnects everyone) or the client disconnects, the local player object and the session object
/// are destroyed, and the menu scene is loaded.
/// </summary>
public static class WorldExit
{
    public const int MainMenuBuildIndex = 1;

    public static void ExitToMainMenu(World world)
    {
        var session = world.FindWithTag(Tags.NetworkManager);
        var manager = session?.GetComponent<TarnNetworkManager>();
        if (manager is not null)
        {
            manager.preventOnDisconnect = true;
            if (manager.IsServer)
            {
                world.Log.Info("Is server, gotta disconnect everyone.");

                // Stopping the server here is synchronous: it has stopped when StopServer returns.
                manager.StopServer();
                manager.StopClient();
            }
            else
            {
                manager.StopClient();
                manager.OnClientDisconnected();
            }
        }

        world.Destroy(world.FindWithTag(Tags.Player));
        world.Destroy(session);
        world.LoadScene(MainMenuBuildIndex);
    }
}
