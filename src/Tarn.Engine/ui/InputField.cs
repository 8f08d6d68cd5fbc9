namespace Tarn.Engine;

/// <summary>
/// A one-line text field. With the focus it takes typed text, Backspace and Delete, the arrows
/// (Shift extends the selection), Home and End, and copy, cut, paste and select-all with Control;
/// the pointer places the caret and drags a selection. Enter submits, Escape restores the text the
/// edit began with; either, or losing the focus, ends the edit. Typing stops at
/// <see cref="CharacterLimit"/>. A password field shows '*' for each character and keeps the text.
/// </summary>
public sealed partial class InputField : Selectable
{
    public const char MaskCharacter = '*';

    private string _text = string.Empty;
    private string _original = string.Empty;
    private string? _mask;
    private int _caret;
    private int _anchor;
    private int _characterLimit;
    private double _blinkStart;

    /// <summary>Fires with the text whenever it changes.</summary>
    public event Action<string>? ValueChanged;

    /// <summary>Fires when an edit ends: Enter, Escape, or the focus moving away.</summary>
    public event Action<string>? EditEnded;

    /// <summary>Fires when Enter ends the edit, after <see cref="EditEnded"/>.</summary>
    public event Action<string>? Submitted;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Most characters (UTF-16 code units) the field holds; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType { get; set; }

    /// <summary>Shown, dimmed, while the field is empty.</summary>
    public string Placeholder { get; set; } = string.Empty;

    public float FontSize { get; set; } = 28f;

    /// <summary>Space between the field's edge and its text, in reference pixels.</summary>
    public float Padding { get; set; } = 16f;

    public bool ReadOnly { get; set; }

    /// <summary>Seconds of one caret blink (shown, then hidden).</summary>
    public float CaretBlinkRate { get; set; } = 1.06f;

    /// <summary>What is drawn: the text, or one mask character per character of it.</summary>
    public string DisplayText
    {
        get
        {
            if (ContentType != InputContentType.Password)
            {
                return _text;
            }

            if (_mask is null || _mask.Length != _text.Length)
            {
                _mask = new string(MaskCharacter, _text.Length);
            }

            return _mask;
        }
    }

    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            RestartBlink();
        }
    }

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public bool HasSelection => _caret != _anchor;

    /// <summary>How far the text is scrolled left to keep the caret in view, in reference pixels.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>Whether the blinking caret is in its shown half right now.</summary>
    public bool CaretVisible =>
        IsFocused && !ReadOnly && (CaretBlinkRate <= 0f || ((World.Time.UnscaledTime - _blinkStart) % CaretBlinkRate) < CaretBlinkRate / 2f);

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Selects a range; the caret ends at <paramref name="end"/>.</summary>
    public void Select(int start, int end)
    {
        _anchor = Math.Clamp(start, 0, _text.Length);
        _caret = Math.Clamp(end, 0, _text.Length);
        RestartBlink();
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Gives the field the focus, ready for typing.</summary>
    public void ActivateInputField() => World.UI.SetFocus(this);

    /// <summary>Takes the focus away, which ends the edit.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused)
        {
            World.UI.SetFocus(null);
        }
    }

    protected internal override void OnFocus()
    {
        _original = _text;
        SelectAll();
    }

    protected internal override void OnBlur()
    {
        _anchor = _caret;
        EditEnded?.Invoke(_text);
    }

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            value = value[.._characterLimit];
        }

        if (value == _text)
        {
            return;
        }

        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        if (notify)
        {
            ValueChanged?.Invoke(_text);
        }
    }

    private void RestartBlink()
    {
        if (Owner is not null)
        {
            _blinkStart = World.Time.UnscaledTime;
        }
    }
}
