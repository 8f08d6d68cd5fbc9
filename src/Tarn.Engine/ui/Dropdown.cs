namespace Tarn.Engine;

/// <summary>
/// A choice among options: shows the chosen option's text and, when clicked, opens a list under
/// itself from which a click (or the arrow keys and Enter) picks another. <see cref="ValueChanged"/>
/// fires with the new index.
/// </summary>
public sealed class Dropdown : Selectable
{
    private List<DropdownOption> _options = [];
    private int _value;

    public event Action<int>? ValueChanged;

    public IReadOnlyList<DropdownOption> Options => _options;

    /// <summary>The chosen option's index; kept inside the list.</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public string CaptionText => _value >= 0 && _value < _options.Count ? _options[_value].Text : string.Empty;

    public bool IsExpanded { get; private set; }

    /// <summary>The option under the pointer or chosen with the arrow keys while the list is open; -1 for none.</summary>
    public int HighlightedOption { get; internal set; } = -1;

    /// <summary>Height of one row of the open list, in reference pixels.</summary>
    public float ItemHeight { get; set; } = 44f;

    public float FontSize { get; set; } = 26f;

    /// <summary>Rows the open list shows at most.</summary>
    public int MaxVisibleItems { get; set; } = 8;

    public void AddOptions(params string[] texts)
    {
        foreach (var t in texts)
        {
            _options.Add(new DropdownOption(t));
        }

        Set(_value, notify: false);
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        _options.AddRange(options);
        Set(_value, notify: false);
    }

    public void ClearOptions()
    {
        _options = [];
        _value = 0;
        Hide();
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    public void Show()
    {
        if (_options.Count == 0 || !IsInteractable)
        {
            return;
        }

        IsExpanded = true;
        HighlightedOption = _value;
        World.UI.OpenDropdown = this;
    }

    public void Hide()
    {
        if (!IsExpanded)
        {
            return;
        }

        IsExpanded = false;
        HighlightedOption = -1;
        if (Owner is not null && World.UI.OpenDropdown == this)
        {
            World.UI.OpenDropdown = null;
        }
    }

    /// <summary>The open list's rectangle on screen, under the control's own rectangle.</summary>
    public UIRect ListRect(UIRect rect, float scale)
    {
        var rows = Math.Min(_options.Count, Math.Max(1, MaxVisibleItems));
        return new UIRect(rect.X, rect.Bottom + (4f * scale), rect.Width, rows * ItemHeight * scale);
    }

    /// <summary>The option at a screen point inside the open list, or -1.</summary>
    public int OptionAt(UIRect rect, float scale, System.Numerics.Vector2 point)
    {
        var list = ListRect(rect, scale);
        if (!list.Contains(point))
        {
            return -1;
        }

        var index = (int)((point.Y - list.Y) / (ItemHeight * scale));
        return index < _options.Count ? index : -1;
    }

    public override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnPointerClick(in PointerEvent pointer)
    {
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    protected internal override void OnFocusedUpdate(Input input)
    {
        if (!IsExpanded)
        {
            if (input.GetButtonDown(InputNames.Submit))
            {
                Show();
            }

            return;
        }

        if (input.GetKeyRepeat(KeyCode.DownArrow))
        {
            HighlightedOption = Math.Min(_options.Count - 1, HighlightedOption + 1);
        }
        else if (input.GetKeyRepeat(KeyCode.UpArrow))
        {
            HighlightedOption = Math.Max(0, HighlightedOption - 1);
        }
        else if (input.GetButtonDown(InputNames.Submit))
        {
            Choose(HighlightedOption);
        }
        else if (input.GetButtonDown(InputNames.Cancel))
        {
            Hide();
        }
    }

    /// <summary>Picks an option from the open list and closes it.</summary>
    internal void Choose(int index)
    {
        Hide();
        if (index >= 0)
        {
            Value = index;
        }
    }

    protected internal override void OnCopied(CopyContext context)
    {
        // A list open on the original is not open on the copy.
        IsExpanded = false;
        HighlightedOption = -1;
    }

    private void Set(int value, bool notify)
    {
        value = _options.Count == 0 ? 0 : Math.Clamp(value, 0, _options.Count - 1);
        if (value == _value)
        {
            return;
        }

        _value = value;
        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }
}
