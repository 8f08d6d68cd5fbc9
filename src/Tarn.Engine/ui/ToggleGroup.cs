namespace Tarn.Engine;

/// <summary>Toggles that share a group are exclusive: turning one on turns the others off.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>Whether the toggle that is on may be turned off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }

    public IReadOnlyList<Toggle> Toggles => _toggles;

    public Toggle? ActiveToggle
    {
        get
        {
            foreach (var t in _toggles)
            {
                if (t.IsOn)
                {
                    return t;
                }
            }

            return null;
        }
    }

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles)
        {
            if (t != on && t.IsOn)
            {
                t.IsOn = false;
            }
        }
    }

    protected internal override void OnCopied(CopyContext context)
    {
        // The copy's list is rebuilt by its toggles as they register.
        _toggles.Clear();
    }
}
