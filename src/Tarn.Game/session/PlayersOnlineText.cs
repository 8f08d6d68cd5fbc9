/*
 * Copies the session manager's player total into the text on its own object at each update,
 * looking the manager up by tag whenever it holds none or a destroyed one.
 */
using System.Globalization;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Shows how many players are online, as the session manager counts them.</summary>
public sealed class PlayersOnlineText : Component
{
    public UIText? textUI;
    public TarnNetworkManager? networkManager;

    public override void OnCreate()
    {
        textUI = GetComponent<UIText>();
        if (textUI is not null)
        {
            textUI.Text = string.Empty;
        }
    }

    public override void OnUpdate()
    {
        if (networkManager is { IsDestroyed: false })
        {
            if (textUI is not null)
            {
                textUI.Text = Format(networkManager.totalPlayers);
            }
        }
        else
        {
            // A manager found here is first read on the next update; until then the text keeps its
            // last value.
            networkManager = World.FindWithTag(Tags.NetworkManager)?.GetComponent<TarnNetworkManager>();
        }
    }

    /// <summary>
    /// Only 1 is singular, so 0 gives "0 Players Online".
    /// </summary>
    public static string Format(int totalPlayers) =>
        totalPlayers.ToString(CultureInfo.InvariantCulture) + (totalPlayers == 1 ? " Player Online" : " Players Online");
}
