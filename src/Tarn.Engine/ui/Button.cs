namespace Tarn.Engine;

/// <summary>
/// A push button: <see cref="Clicked"/> fires once for a press and release over it, or for Enter
/// while it has the focus, and never while it is not interactable. Its label is its first text
/// below it. Handlers bound to components inside a copied template follow the copy.
/// </summary>
public sealed class Button : Selectable
{
    public event Action? Clicked;

    /// <summary>The first text on or below the button.</summary>
    public UIText? Label => Owner.GetComponentInChildren<UIText>(includeInactive: true);

    /// <summary>Clicks the button from code, as a player would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (IsInteractable)
        {
            Clicked?.Invoke();
        }
    }

    protected internal override void OnPointerClick(in PointerEvent pointer) => Click();

    protected internal override void OnSubmit() => Click();
}
