using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>
/// Stacks the chat lines under the list object in sibling order, the newest (first after the
/// template) on top of the block and the block resting on the list's bottom edge. Lines past
/// <see cref="visibleLines"/> wait hidden until they expire.
/// </summary>
public sealed class ChatList : Component
{
    /// <summary>The hidden line that new lines are copied from; it stays first.</summary>
    public SceneObject? template;

    public float lineHeight = 36f;

    public int visibleLines = 8;

    public override void OnLateUpdate() => Arrange();

    /// <summary>Places the lines now; the chat calls it for a line that arrives after this frame's late update.</summary>
    public void Arrange()
    {
        var count = 0;
        foreach (var line in Owner.Children)
        {
            if (line != template && !line.IsDestroyed)
            {
                count++;
            }
        }

        var shown = Math.Min(count, visibleLines);
        var index = 0;
        foreach (var line in Owner.Children)
        {
            if (line == template || line.IsDestroyed)
            {
                continue;
            }

            if (index < shown && line.GetComponent<RectTransform>() is { } rect)
            {
                rect.AnchorMin = rect.AnchorMax = rect.Pivot = new Vector2(0f, 1f);
                rect.AnchoredPosition = new Vector2(0f, -(shown - 1 - index) * lineHeight);
            }

            if (index >= visibleLines && line.ActiveSelf)
            {
                line.SetActive(false);
            }

            index++;
        }
    }
}
