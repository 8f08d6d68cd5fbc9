using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Shows the session's notice (<see cref="SessionNotice"/>) over the menu and the curtain until its OK button is pressed.</summary>
public sealed class SessionNoticePanel : Component
{
    public SceneObject? panel;
    public UIText? messageText;

    public override void OnUpdate()
    {
        var notice = World.GetSystem<SessionNotice>();
        var text = notice?.Text ?? string.Empty;
        panel?.SetActive(text.Length > 0);
        if (messageText is not null && messageText.Text != text)
        {
            messageText.Text = text;
        }
    }

    /// <summary>Bound to the notice's OK button.</summary>
    public void Dismiss() => World.GetSystem<SessionNotice>()?.Dismiss();
}
