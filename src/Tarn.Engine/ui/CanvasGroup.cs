namespace Tarn.Engine;

/// <summary>
/// Settings for an element and everything under it: an alpha that multiplies their drawing, whether
/// their controls can be used, and whether they catch the pointer at all (a faded-out curtain that
/// does not block lets clicks through to what is behind it).
/// </summary>
public sealed class CanvasGroup : Component
{
    public float Alpha { get; set; } = 1f;

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Groups further up no longer apply to this one's elements.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Walks the groups from an object up; reports the product of their alphas and whether any says no.</summary>
    public static (float Alpha, bool Interactable, bool BlocksRaycasts) Effective(SceneObject obj)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var o = obj; o is not null; o = o.Parent)
        {
            var group = o.GetComponent<CanvasGroup>();
            if (group is null || !group.IsActiveAndEnabled)
            {
                continue;
            }

            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksRaycasts;
            if (group.IgnoreParentGroups)
            {
                break;
            }
        }

        return (alpha, interactable, blocks);
    }
}
