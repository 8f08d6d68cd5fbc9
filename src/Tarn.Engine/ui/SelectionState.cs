namespace Tarn.Engine;

/// <summary>The look-relevant state of a control, in the order that wins: disabled, pressed, highlighted, selected, normal.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}
