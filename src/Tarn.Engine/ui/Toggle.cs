namespace Tarn.Engine;

/// <summary>An on/off switch (a check box). A click flips it; <see cref="ValueChanged"/> fires on every change.</summary>
public sealed class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;

    public event Action<bool>? ValueChanged;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            if (_isOn)
            {
                _group?.TurnOthersOff(this);
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public override void OnCreate() => _group?.Register(this);

    public override void OnDestroy() => _group?.Unregister(this);

    protected internal override void OnPointerClick(in PointerEvent pointer) => Flip();

    protected internal override void OnSubmit() => Flip();

    private void Flip()
    {
        if (!IsInteractable)
        {
            return;
        }

        // In a group that must keep one on, the one that is on stays on.
        if (_isOn && _group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !_isOn;
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        _isOn = value;
        if (value)
        {
            _group?.TurnOthersOff(this);
        }

        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
