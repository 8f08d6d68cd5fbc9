using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// The credits: the text resource "Credits" in a scroll view that rests 3 seconds at the top, scrolls
/// down at a tenth of its length a second, rests 5 seconds at the bottom and starts over.
/// </summary>
public sealed class Credits : Component
{
    public ScrollView? scrollRect;

    public UIText? textUI;

    public string credits = string.Empty;

    public float timerDelay;

    public float resetTimer;

    /// <summary>Reference pixels per line of the credits text, for the height of the scrolled content.</summary>
    public float lineHeight = 25f;

    public override void OnEnable()
    {
        credits = World.TextResources.Load("Credits") ?? string.Empty;
        if (textUI is not null)
        {
            textUI.Text = credits;
            if (scrollRect?.Content is { } content)
            {
                var lines = credits.Count(c => c == '\n') + 1;
                content.SizeDelta = content.SizeDelta with { Y = (lines * lineHeight) + 40f };
                textUI.Owner.GetComponent<RectTransform>()!.SizeDelta = textUI.Owner.GetComponent<RectTransform>()!.SizeDelta with { Y = lines * lineHeight };
            }
        }

        if (scrollRect is not null)
        {
            scrollRect.VerticalNormalizedPosition = 1f;
        }

        timerDelay = 0f;
        resetTimer = 0f;
    }

    public override void OnUpdate()
    {
        if (scrollRect is null)
        {
            return;
        }

        var dt = World.Time.DeltaTime;
        timerDelay += dt;
        if (timerDelay < 3f)
        {
            return;
        }

        if (scrollRect.VerticalNormalizedPosition <= 0.001f)
        {
            resetTimer += dt;
            if (resetTimer > 5f)
            {
                scrollRect.VerticalNormalizedPosition = 1f;
                timerDelay = 0f;
                resetTimer = 0f;
            }

            return;
        }

        scrollRect.VerticalNormalizedPosition = Math.Max(0f, scrollRect.VerticalNormalizedPosition - (0.1f * dt));
    }
}
