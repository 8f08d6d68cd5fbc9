using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The title card of a world: the loaded scene's name, with a red PVP after it where players fight
/// each other, shown on arrival and faded out after a few seconds.
/// </summary>
public sealed class DisplaySceneName : Component
{
    public const string PvpMark = " <color=red>PVP</color>";

    public const float ShowSeconds = 4f;

    public const float FadeSeconds = 1.5f;

    public bool isPVP;

    private CanvasGroup? _group;
    private float _time;

    public override void OnCreate()
    {
        if (Owner.Find("Text")?.GetComponent<UIText>() is { } text)
        {
            text.Text = World.CurrentSceneName + (isPVP ? PvpMark : string.Empty);
        }
    }

    public override void OnEnable()
    {
        _time = 0f;
        _group = GetComponent<CanvasGroup>();
    }

    public override void OnUpdate()
    {
        _time += World.Time.DeltaTime;
        if (_group is not null)
        {
            _group.Alpha = Math.Clamp(1f - ((_time - ShowSeconds) / FadeSeconds), 0f, 1f);
        }

        if (_time >= ShowSeconds + FadeSeconds)
        {
            Owner.SetActive(false);
        }
    }
}
