/*
 * Swaps the pause menu between its two pages and rebuilds the player list from the accounts found
 * in the scene. All state lives in the mechanics object: the pages, the row template and the
 * moderator flag. Reset clears the old rows, then copies the template once per account. Each row's
 * name carries the client id, which the kick handler reads back on click and passes to the relay
 * transport.
 */
using System.Globalization;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The pause menu: its two pages and the list of players in the room, with kicks for moderators.</summary>
internal sealed class PauseMenu(MainMechanics mechanics)
{
    public void ShowMain()
    {
        mechanics.pauseMenuMain?.SetActive(true);
        mechanics.pauseMenuSettings?.SetActive(false);
    }

    public void ShowSettings()
    {
        mechanics.pauseMenuMain?.SetActive(false);
        mechanics.pauseMenuSettings?.SetActive(true);
    }

    /// <summary>Rebuilds the player list: one row per account in the room, kick buttons for a moderator.</summary>
    public void Reset()
    {
        var accounts = mechanics.World.FindObjectsOfType<PlayerAccountInfo>();
        if (mechanics.totalPlayersText is not null)
        {
            mechanics.totalPlayersText.Text = accounts.Count.ToString(CultureInfo.InvariantCulture) + " Players in area";
        }

        // Set before the early return below, so the flag is refreshed even when there is no list
        // to fill.
        mechanics.isModerator = mechanics.World.FindWithTag(Tags.PlayerData) is { } playerData &&
            playerData.Children.Any(c => c.Name == ObjectNames.IsModerator);
        if (mechanics.playerListNameTemplate?.Parent is not { } list)
        {
            return;
        }

        // Child 0 is kept, so the template has to be the list's first child. Counting down keeps
        // the remaining indexes valid as rows go.
        for (var i = list.ChildCount - 1; i >= 1; i--)
        {
            mechanics.World.Destroy(list.GetChild(i));
        }

        var place = mechanics.playerListNameTemplate.GetComponent<RectTransform>();
        var index = 0;
        foreach (var account in accounts)
        {
            var row = mechanics.World.Instantiate(mechanics.playerListNameTemplate, list);
            if (place is not null && row.GetComponent<RectTransform>() is { } rect)
            {
                // Offsets grow by one template height per row: with a height of 30, the rows sit
                // at 0, 30 and 60 from the template.
                rect.AnchoredPosition = place.AnchoredPosition + new System.Numerics.Vector2(0f, index * place.SizeDelta.Y);
            }

            index++;
            if ((row.GetComponent<UIText>() ?? row.GetComponentInChildren<UIText>(includeInactive: true)) is { } label)
            {
                label.Text = account.playerName.Length == 0 ? MainMechanics.ConnectingName : account.playerName;
            }

            row.SetActive(true);
            // KickPlayerOfRow parses this name, so it must stay a plain invariant integer.
            row.Name = account.playerClientID.ToString(CultureInfo.InvariantCulture);
            if (mechanics.isModerator && row.Find(MainMechanics.KickButtonName) is { } kick)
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
            mechanics.World.Log.Warning("A player-list row is not named by a client id: " + row.Name);
            return;
        }

        if (AccountLookup.Transport(mechanics.World) is not { } transport)
        {
            mechanics.World.Log.Warning("No relay transport to kick the player through.");
            return;
        }

        transport.RequestKickPlayer(clientID);
    }
}
