/*
 * Turns keys, typed characters, the clipboard and the pointer into edits of the text and moves of
 * the caret and anchor, the two ends of the selection. The event system calls OnFocusedUpdate each
 * frame while the field has the focus. Deleting, cutting, pasting and typing go through Replace,
 * which filters with Accept and stores with SetText, so one place applies the content type and
 * limit. Caret and anchor are UTF-16 indices into the text, and the pointer code finds them by
 * measuring the displayed text.
 */
namespace Tarn.Engine;

/// <summary>Keys, typed text, the clipboard and the pointer.</summary>
public sealed partial class InputField
{
    protected internal override void OnFocusedUpdate(Input input)
    {
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Submit();
            return;
        }

        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Restored before the focus goes, so EditEnded reports the original text.
            SetText(_original, notify: true);
            World.UI.SetFocus(null);
            return;
        }

        var shift = input.Shift;
        if (input.Control)
        {
            if (input.GetKeyDown(KeyCode.A))
            {
                SelectAll();
            }
            else if (input.GetKeyDown(KeyCode.C))
            {
                Copy(input.Clipboard);
            }
            else if (input.GetKeyDown(KeyCode.X))
            {
                // Cuts only what was really copied, so a password or an empty selection leaves the
                // text alone.
                if (Copy(input.Clipboard))
                {
                    Replace(string.Empty);
                }
            }
            else if (input.GetKeyDown(KeyCode.V))
            {
                Replace(input.Clipboard.GetText());
            }
        }

        if (input.GetKeyRepeat(KeyCode.Backspace))
        {
            if (!HasSelection && _caret > 0)
            {
                // Selects the character before the caret and lets Replace remove it: in "ab" with
                // the caret at 2 the anchor becomes 1, and the caret ends at 1.
                _anchor = _caret - CharLength(_caret, backwards: true);
            }

            Replace(string.Empty);
        }
        else if (input.GetKeyRepeat(KeyCode.Delete))
        {
            if (!HasSelection && _caret < _text.Length)
            {
                _anchor = _caret + CharLength(_caret, backwards: false);
            }

            Replace(string.Empty);
        }
        else if (input.GetKeyRepeat(KeyCode.LeftArrow))
        {
            // Without Shift an arrow first collapses a selection to its edge: for 2 to 5, Left
            // goes to 2 and Right to 5. At the start of the text this asks for -1, which Move
            // clamps to 0.
            Move(HasSelection && !shift ? SelectionStart : _caret - CharLength(_caret, backwards: true), shift);
        }
        else if (input.GetKeyRepeat(KeyCode.RightArrow))
        {
            Move(HasSelection && !shift ? SelectionEnd : _caret + CharLength(_caret, backwards: false), shift);
        }
        else if (input.GetKeyDown(KeyCode.Home))
        {
            Move(0, shift);
        }
        else if (input.GetKeyDown(KeyCode.End))
        {
            Move(_text.Length, shift);
        }

        // With Control held, letters are shortcuts and must not be typed as well.
        if (!input.Control && input.TypedCharacters.Length > 0)
        {
            Replace(input.InputString);
        }

        // Runs after the edits and moves above, so the scroll follows the final caret.
        KeepCaretInView();
    }

    /// <summary>Ends the edit as Enter does: <see cref="EditEnded"/>, then <see cref="Submitted"/>.</summary>
    public void Submit()
    {
        // Taken before the focus goes, because an EditEnded handler may change the text; Submitted
        // still gets what was entered.
        var text = _text;
        World.UI.SetFocus(null);
        Submitted?.Invoke(text);
    }

    /// <summary>Puts text in place of the selection (or at the caret), as far as the content type and limit allow.</summary>
    public void Replace(string inserted)
    {
        if (ReadOnly || !IsInteractable)
        {
            return;
        }

        var start = SelectionStart;
        var end = SelectionEnd;
        var kept = _text.Length - (end - start);
        // The selection's characters free their space: with a limit of 10, 8 characters and 3
        // selected, 5 are kept and 5 more fit.
        var room = _characterLimit > 0 ? Math.Max(0, _characterLimit - kept) : int.MaxValue;
        var accepted = Accept(inserted, start, room);
        // Empty text over a selection carries on and deletes it, which is how Backspace and cut
        // work.
        if (accepted.Length == 0 && start == end)
        {
            return;
        }

        var text = string.Concat(_text.AsSpan(0, start), accepted, _text.AsSpan(end));
        // Set before SetText, so a ValueChanged handler sees the new caret and can move it without
        // being overruled.
        _caret = _anchor = start + accepted.Length;
        SetText(text, notify: true);
        RestartBlink();
    }

    protected internal override void OnPointerDown(in PointerEvent pointer)
    {
        var index = IndexAt(pointer);
        if (World.Input.Shift)
        {
            // The anchor stays, so Shift and a press extend the selection to this point.
            _caret = index;
        }
        else
        {
            _caret = _anchor = index;
        }

        RestartBlink();
    }

    protected internal override void OnDrag(in PointerEvent pointer)
    {
        // The anchor stays where the press put it, which is what makes a drag select.
        _caret = IndexAt(pointer);
        KeepCaretInView();
    }

    /// <summary>The caret position nearest to the pointer's x.</summary>
    private int IndexAt(in PointerEvent pointer)
    {
        var measurer = World.UI.TextMeasurer;
        var size = FontSize * pointer.Scale;
        // Distance from the start of the text in screen pixels, the unit the measured widths use
        // too.
        var x = pointer.Position.X - pointer.Rect.X - (Padding * pointer.Scale) + (ScrollOffset * pointer.Scale);
        var display = DisplayText;
        var previous = 0f;
        for (var i = 1; i <= display.Length; i++)
        {
            var width = measurer.Width(display.AsSpan(0, i), size, bold: false);
            // Halfway across a character decides its side: with edges at 10 and 20, x = 14 gives
            // index 1 and x = 16 gives 2.
            if (x < (previous + width) / 2f)
            {
                return i - 1;
            }

            previous = width;
        }

        return display.Length;
    }

    private void KeepCaretInView()
    {
        var (rect, scale) = World.UI.Placement(Owner);
        // The divisions below need a positive scale.
        if (scale <= 0f)
        {
            return;
        }

        var visible = (rect.Width / scale) - (2f * Padding);
        var caretX = World.UI.TextMeasurer.Width(DisplayText.AsSpan(0, _caret), FontSize * scale, bold: false) / scale;
        // Scrolls just far enough, in reference pixels: with 100 visible and no offset, a caret at
        // 130 gives 30; moving it back to 20 then gives 20.
        if (caretX - ScrollOffset > visible)
        {
            ScrollOffset = caretX - visible;
        }
        else if (caretX < ScrollOffset)
        {
            ScrollOffset = caretX;
        }
    }

    private bool Copy(IClipboard clipboard)
    {
        if (!HasSelection || ContentType == InputContentType.Password)
        {
            return false;
        }

        clipboard.SetText(_text[SelectionStart..SelectionEnd]);
        return true;
    }

    private void Move(int position, bool extend)
    {
        // Callers may pass positions beyond either end.
        _caret = Math.Clamp(position, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }

        RestartBlink();
    }

    /// <summary>1, or 2 where the caret would split a surrogate pair.</summary>
    private int CharLength(int at, bool backwards)
    {
        if (backwards)
        {
            // Looks at the two units before the position; the forward case looks at the one there
            // and the next. Near an end of the text the answer is 1, so callers check the range or
            // clamp.
            return at >= 2 && char.IsLowSurrogate(_text[at - 1]) && char.IsHighSurrogate(_text[at - 2]) ? 2 : 1;
        }

        return at + 1 < _text.Length && char.IsHighSurrogate(_text[at]) && char.IsLowSurrogate(_text[at + 1]) ? 2 : 1;
    }

    /// <summary>
    /// Returns the characters of the inserted text that the content type allows, in order, up to
    /// room; refused ones are skipped and take no space.
    /// </summary>
    private string Accept(string inserted, int at, int room)
    {
        if (inserted.Length == 0 || room == 0)
        {
            return string.Empty;
        }

        var builder = new System.Text.StringBuilder(Math.Min(inserted.Length, room));
        foreach (var c in inserted)
        {
            if (builder.Length >= room)
            {
                break;
            }

            // The sum is the index the character would get, so a minus passes only at the front:
            // "-4-2" put into an empty field becomes "-42". Other types drop control characters,
            // which keeps pasted line breaks out of the one-line field.
            var ok = ContentType switch
            {
                InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && at + builder.Length == 0 && !_text.StartsWith('-')),
                InputContentType.Alphanumeric => char.IsAsciiLetterOrDigit(c),
                _ => !char.IsControl(c),
            };
            if (ok)
            {
                builder.Append(c);
            }
        }

        // A pair cut in half by the limit would leave a broken character.
        if (builder.Length > 0 && char.IsHighSurrogate(builder[^1]))
        {
            // With room for 3, "ab" followed by a two-unit emoji stops after the emoji's first
            // half and comes back as "ab".
            builder.Length--;
        }

        return builder.ToString();
    }
}
