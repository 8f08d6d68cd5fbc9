using Tarn.Engine;

namespace Tarn.Game;

/// <summary>Fades a chat line or a speech bubble out over the last part of its life, through its canvas group.</summary>
public sealed class ChatFade : Component
{
    /// <summary>Seconds from showing to destruction.</summary>
    public float lifetime = 6f;

    /// <summary>Seconds at the end over which it fades.</summary>
    public float fadeSeconds = 1f;

    private double _shownAt;

    public override void OnEnable() => _shownAt = World.Time.Time;

    public override void OnUpdate()
    {
        if (Owner.GetComponent<CanvasGroup>() is not { } group)
        {
            return;
        }

        var left = lifetime - (float)(World.Time.Time - _shownAt);
        group.Alpha = fadeSeconds <= 0f ? 1f : Math.Clamp(left / fadeSeconds, 0f, 1f);
    }
}
