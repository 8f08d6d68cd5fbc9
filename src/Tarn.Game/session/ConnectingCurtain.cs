using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The connecting curtain's own work: it shows the relay transport's progress text, lets the
/// pointer through once faded, and offers a cancel whenever it is up.
/// </summary>
public sealed class ConnectingCurtain : Component
{
    public TarnNetworkManager? networkManager;
    public CanvasGroup? group;
    public UIText? statusText;
    public SceneObject? cancelButton;

    /// <summary>The "CONNECTING" message, hidden while the login form lies over the curtain.</summary>
    public SceneObject? message;

    /// <summary>Dots that pulse one after another while the curtain waits.</summary>
    public List<UIImage> dots = [];

    public override void OnUpdate()
    {
        if (group is not null)
        {
            group.BlocksRaycasts = group.Alpha > 0.05f;
            group.Interactable = group.Alpha > 0.5f;
        }

        for (var i = 0; i < dots.Count; i++)
        {
            var phase = (float)((World.Time.UnscaledTime * 1.6) - (i * 0.22)) % 1f;
            dots[i].Color = dots[i].Color.WithAlpha(0.25f + (0.75f * MathF.Max(0f, MathF.Sin(phase * MathF.PI))));
        }

        if (networkManager is null)
        {
            return;
        }

        if (statusText is not null)
        {
            statusText.Text = networkManager.connectedToRelay
                ? (networkManager.requestingToJoin ? "Finding your world..." : "Loading...")
                : networkManager.SkeinTransport?.serverStatus ?? string.Empty;
        }

        var formShown = networkManager.loginMenuParent is { ActiveSelf: true };
        message?.SetActive(!formShown);
        statusText?.Owner.SetActive(!formShown);
        // A way out whenever the curtain is up: the log-in, the join and the re-join can all be given up.
        cancelButton?.SetActive(!formShown);
    }
}
