using System.Globalization;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The pause menu: its two pages and the list of players in the room, with kicks for moderators.</summary>
public sealed partial class MainMechanics
{
    public const string ConnectingName = "[Connecting]";

    public const string KickButtonName = "KickButton";

    public void SwitchToPauseMenuMain()
    {
        pauseMenuMain?.SetActive(true);
        pauseMenuSettings?.SetActive(false);
    }

    public void SwitchToPauseMenuSettings()
    {
        pauseMenuMain?.SetActive(false);
        pauseMenuSettings?.SetActive(true);
    }

    /// <summary>Rebuilds the player list: one row per account in the room, kick buttons for a moderator.</summary>
    public void ResetPauseMenu()
    {
        var accounts = World.FindObjectsOfType<PlayerAccountInfo>();
        if (totalPlayersText is not null)
        {
            totalPlayersText.Text = accounts.Count.ToString(CultureInfo.InvariantCulture) + " Players in area";
        }

        isModerator = World.FindWithTag(Tags.PlayerData) is { } playerData &&
            playerData.Children.Any(c => c.Name == ObjectNames.IsModerator);
        if (playerListNameTemplate?.Parent is not { } list)
        {
            return;
        }

        for (var i = list.ChildCount - 1; i >= 1; i--)
        {
            World.Destroy(list.GetChild(i));
        }

        var place = playerListNameTemplate.GetComponent<RectTransform>();
        var index = 0;
        foreach (var account in accounts)
        {
            var row = World.Instantiate(playerListNameTemplate, list);
            if (place is not null && row.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchoredPosition = place.AnchoredPosition + new System.Numerics.Vector2(0f, index * place.SizeDelta.Y);
            }

            index++;
            if ((row.GetComponent<UIText>() ?? row.GetComponentInChildren<UIText>(includeInactive: true)) is { } label)
            {
                label.Text = account.playerName.Length == 0 ? ConnectingName : account.playerName;
            }

            row.SetActive(true);
            row.Name = account.playerClientID.ToString(CultureInfo.InvariantCulture);
            if (isModerator && row.Find(KickButtonName) is { } kick)
            {
                if (kick.GetComponent<Button>() is { } button)
                {
                    button.Clicked += () => KickPlayerOfRow(row);
                }

                kick.SetActive(true);
            }
        }
    }

    /// <summary>Asks the relay to kick the client whose id names the row.</summary>
    private void KickPlayerOfRow(SceneObject row)
    {
        if (!int.TryParse(row.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out var clientID))
        {
            World.Log.Warning("A player-list row is not named by a client id: " + row.Name);
            return;
        }

        if (AccountLookup.Transport(World) is not { } transport)
        {
            World.Log.Warning("No relay transport to kick the player through.");
            return;
        }

        transport.RequestKickPlayer(clientID);
    }
}
