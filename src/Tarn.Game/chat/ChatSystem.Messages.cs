using System.Numerics;
using System.Text;
using Tarn.Engine;
using Tarn.Net;

namespace Tarn.Game;

/// <summary>The host's check of a line, and each client's chat line and speech bubble.</summary>
public sealed partial class ChatSystem
{
    /// <summary>Characters per line of a speech bubble before it wraps.</summary>
    public const int BubbleLineLength = 28;

    /// <summary>
    /// On the host: relays a line only from the account on the sending connection's own player
    /// object and no longer than the field's limit, and only as many a second as the flood gate
    /// lets through; the rest is dropped without a reply. An actor the sender does not own is
    /// relayed as none, so nobody speaks over someone else's head.
    /// </summary>
    private void OnRequestMessage(NetworkConnection sender, int clientID, string text, int actorID, bool hideInChatBox)
    {
        var account = sender.PlayerObject?.GetComponent<PlayerAccountInfo>();
        if (account is null || clientID != account.playerClientID || text.Length > CharacterLimit)
        {
            return;
        }

        var settings = ChatSettings.Of(World);
        _floodGate ??= new ChatFloodGate(settings.LinesPerSecond, settings.LineBurst);
        if (!_floodGate.Allow(sender.Id, World.Time.UnscaledTime))
        {
            return;
        }

        if (actorID != -1 && !OwnsActor(sender, actorID))
        {
            actorID = -1;
        }

        _sendMessage.Send(clientID, text, actorID, hideInChatBox);
    }

    private bool OwnsActor(NetworkConnection sender, int actorID) =>
        actorID > 0 && NetworkManager?.FindObject((uint)actorID) is { } actor &&
        actor.OwnerConnection == sender && actor.GetComponent<Actor>() is not null;

    /// <summary>On each client: a chat line (unless chat lines are off) and a bubble over a near speaker (unless bubbles are off).</summary>
    private void OnSendMessage(int clientID, string text, int actorID, bool hideInChatBox)
    {
        if (clientID <= 0 || FindAccount(clientID) is not { } account)
        {
            return;
        }

        censor ??= WorldCensor.Of(World);
        var filtered = Printable(censor.CensorText(text));
        var line = MakeLine(account, filtered);
        ShowBubble(actorID, filtered);
        if (line is not null)
        {
            if (World.Preferences.GetInt(PreferenceKeys.HideChat) == 1)
            {
                World.Destroy(line);
            }
            else
            {
                line.SetActive(true);
                World.Destroy(line, LineSeconds);
                line.Parent?.GetComponent<ChatList>()?.Arrange();
            }
        }

        messageShown?.Invoke(account.playerName, filtered);
    }

    private PlayerAccountInfo? FindAccount(int clientID)
    {
        foreach (var account in World.FindObjectsOfType<PlayerAccountInfo>())
        {
            if (account.playerClientID == clientID)
            {
                return account;
            }
        }

        return null;
    }

    private SceneObject? MakeLine(PlayerAccountInfo account, string filtered)
    {
        if (chatFieldTemplate is null)
        {
            return null;
        }

        var line = World.Instantiate(chatFieldTemplate, chatFieldTemplate.Parent);
        line.SetSiblingIndex(1);
        var name = line.Find("PlayerName")?.GetComponent<UIText>();
        var said = line.Find("ChatText")?.GetComponent<UIText>();
        if (name is not null)
        {
            name.Text = account.playerName + ":";
            name.Color = GroupColors.Of(groupIDColor, account.groupID);
            name.RichText = false;
        }

        if (said is not null)
        {
            said.Text = filtered;
            said.RichText = false;
        }

        if (name is not null && said is not null && said.Owner.GetComponent<RectTransform>() is { } saidRect)
        {
            // The words start after the name, however long it is, and the strip behind ends after the words.
            var measurer = World.UI.TextMeasurer;
            var nameX = name.Owner.GetComponent<RectTransform>()?.AnchoredPosition.X ?? 0f;
            var wordsX = nameX + measurer.Width(name.Text, name.FontSize, name.Bold) + 10f;
            saidRect.AnchoredPosition = saidRect.AnchoredPosition with { X = wordsX };
            if (line.Find("Back")?.GetComponent<RectTransform>() is { } back)
            {
                back.SizeDelta = back.SizeDelta with { X = wordsX + measurer.Width(filtered, said.FontSize, said.Bold) + 12f };
            }
        }

        return line;
    }

    /// <summary>A bubble over the speaker when bubbles are on and the speaker is nearer the camera than the range; it replaces the speaker's last one.</summary>
    private void ShowBubble(int actorID, string filtered)
    {
        if (World.Preferences.GetInt(PreferenceKeys.HideSpeechBubbles) == 1 || actorID < 0 || worldMessageTemplate is null ||
            World.Find(ObjectNames.Actor((uint)actorID))?.GetComponent<Actor>() is not { } actor)
        {
            return;
        }

        if (ScreenProjection.FindMainCamera(World) is not { } camera || Vector3.Distance(camera.Owner.Position, actor.Owner.Position) >= BubbleRange)
        {
            return;
        }

        if (actor.worldMessageObject is { } old)
        {
            World.Destroy(old);
        }

        var bubble = World.Instantiate(worldMessageTemplate, worldMessageTemplate.Parent);
        if (bubble.GetComponent<WorldAnchor>() is { } anchor)
        {
            anchor.Target = actor.Owner;
        }

        if (bubble.Find("Box/Text")?.GetComponent<UIText>() is { } words)
        {
            words.Text = Wrap(filtered, BubbleLineLength);
            words.RichText = false;
            FitBubble(bubble, words);
        }

        bubble.SetActive(true);
        bubble.GetComponent<WorldAnchor>()?.Place();
        World.Destroy(bubble, BubbleSeconds);
        actor.worldMessageObject = bubble;
    }

    /// <summary>Sizes the bubble to its lines of text, keeping the bottom edge (its pivot) over the speaker.</summary>
    private void FitBubble(SceneObject bubble, UIText words)
    {
        if (bubble.GetComponent<RectTransform>() is not { } rect)
        {
            return;
        }

        var widest = 0f;
        var lines = 0;
        foreach (var piece in words.Text.Split('\n'))
        {
            widest = Math.Max(widest, World.UI.TextMeasurer.Width(piece, words.FontSize, words.Bold));
            lines++;
        }

        rect.SizeDelta = new Vector2(widest + 36f, (lines * words.FontSize * 1.2f) + 24f);
    }

    /// <summary>Control characters show as spaces: a line is drawn as the text it is and never breaks or steers the layout.</summary>
    private static string Printable(string text)
    {
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                return string.Create(text.Length, text, static (span, source) =>
                {
                    for (var i = 0; i < span.Length; i++)
                    {
                        span[i] = char.IsControl(source[i]) ? ' ' : source[i];
                    }
                });
            }
        }

        return text;
    }

    /// <summary>Breaks a text into lines of at most <paramref name="width"/> characters, at spaces where it can.</summary>
    public static string Wrap(string text, int width)
    {
        if (text.Length <= width)
        {
            return text;
        }

        var result = new StringBuilder(text.Length + 4);
        var start = 0;
        while (text.Length - start > width)
        {
            var cut = text.LastIndexOf(' ', start + width, width + 1);
            var end = cut > start ? cut : start + width;
            result.Append(text, start, end - start).Append('\n');
            start = cut > start ? cut + 1 : end;
        }

        return result.Append(text, start, text.Length - start).ToString();
    }
}
