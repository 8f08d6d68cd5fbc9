/*
 * Exercises text entry in a single input field: typing, caret and selection, clipboard,
 * submitting, cancelling and focus. The constructor builds the field and records its two closing
 * events in order, and xUnit creates a new instance for each test, so text and events start empty.
 * Characters arrive through Type and editing keys through Key, which are separate inputs. Select
 * gives the field focus without a click.
 */
namespace Tarn.Engine.Tests.UI;

public class InputFieldTests : UITest
{
    private readonly InputField _field;
    /// <summary>
    /// Holds both kinds of event in one list, so that a test can check their order as well as their
    /// text.
    /// </summary>
    private readonly List<string> _events = [];

    public InputFieldTests()
    {
        _field = Element<InputField>("UsernameField", 100f, 100f, 600f, 60f);
        _field.EditEnded += t => _events.Add("end:" + t);
        _field.Submitted += t => _events.Add("submit:" + t);
        Step();
    }

    [Fact]
    public void TypingStopsAtTheCharacterLimitAndBackspaceDeletesBeforeTheCaret()
    {
        _field.CharacterLimit = 8;
        _field.Select();
        Type("hello world");
        // The limit of 8 cuts the input after "hello wo".
        Assert.Equal("hello wo", _field.Text);

        Key(KeyCode.Backspace);
        Key(KeyCode.Backspace);
        Key(KeyCode.Home);
        Key(KeyCode.Delete);
        // Two backspaces leave "hello ", and Delete at the start removes the "h". The new letter
        // goes in at the caret, which then stands at 1.
        Type("J");
        Assert.Equal("Jello ", _field.Text);
        Assert.Equal(1, _field.CaretPosition);
    }

    [Fact]
    public void AQuickClickFocusesTheFieldAndQuickTapsEditAndSubmitIt()
    {
        // Every press and release here reaches the window between two frames, as a tap's do.
        Source.MoveMouse(200f, 120f);
        Source.Click();
        Step(2);
        Assert.True(_field.IsFocused);
        Type("tarnx");
        // Both taps are queued before a frame runs and must act in order: the "x" is deleted, then
        // the caret goes to the start, where "a " is typed.
        Source.Tap(KeyCode.Backspace);
        Source.Tap(KeyCode.Home);
        Step(4);
        Type("a ");
        Source.Tap(KeyCode.Return);
        Step(2);
        Assert.Equal(["end:a tarn", "submit:a tarn"], _events);
    }

    [Fact]
    public void ShiftArrowsSelectAndTypingOrPastingReplacesTheSelection()
    {
        _field.Select();
        Type("survive the night");
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        // The text has 17 characters, so five steps left from the end select "night", from 12 to
        // 17.
        Assert.Equal((12, 17), (_field.SelectionStart, _field.SelectionEnd));
        Type("day");
        Assert.Equal("survive the day", _field.Text);

        // Copy "survive", select "day" and paste over it.
        Key(KeyCode.Home);
        for (var i = 0; i < 7; i++)
        {
            Key(KeyCode.RightArrow, KeyCode.RightShift);
        }

        Key(KeyCode.C, KeyCode.LeftControl);
        // End drops the selection of "survive" before the next three steps select "day".
        Key(KeyCode.End);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.LeftArrow, KeyCode.LeftShift);
        Key(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("survive the survive", _field.Text);

        Key(KeyCode.A, KeyCode.LeftControl);
        // Cutting empties the field and replaces the "survive" copied earlier on the clipboard.
        Key(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(string.Empty, _field.Text);
        Assert.Equal("survive the survive", World.Input.Clipboard.GetText());
    }

    [Fact]
    public void APasswordFieldShowsStarsKeepsTheTextAndWillNotCopyIt()
    {
        _field.ContentType = InputContentType.Password;
        // A known value on the clipboard shows whether the copy below wrote anything.
        World.Input.Clipboard.SetText("before");
        _field.Select();
        Type("hunter2");
        Key(KeyCode.A, KeyCode.LeftControl);
        Key(KeyCode.C, KeyCode.LeftControl);

        Assert.Equal("hunter2", _field.Text);
        Assert.Equal("*******", _field.DisplayText);
        Assert.Equal("before", World.Input.Clipboard.GetText());
    }

    [Fact]
    public void PasteKeepsToTheLimitAndDropsLineBreaks()
    {
        _field.CharacterLimit = 10;
        World.Input.Clipboard.SetText("two\nlines and more");
        _field.Select();
        Type("ab");
        Key(KeyCode.V, KeyCode.LeftControl);
        // The limit leaves room for 8 characters after "ab". The line break goes before the count,
        // otherwise the last "s" would not fit.
        Assert.Equal("abtwolines", _field.Text);
    }

    [Fact]
    public void EnterEndsTheEditThenSubmitsAndEscapeRestoresTheTextTheEditBeganWith()
    {
        _field.Text = "old";
        // Selecting the field also selects its text, so typing replaces "old" rather than adding
        // to it.
        _field.Select();
        Type("new");
        Key(KeyCode.Return);
        Assert.Equal(["end:new", "submit:new"], _events);
        Assert.False(_field.IsFocused);

        _events.Clear();
        _field.Select();
        // Drops that selection, so "er" is appended and the text is "newer" until Escape.
        Key(KeyCode.End);
        Type("er");
        Key(KeyCode.Escape);
        Assert.Equal("new", _field.Text);
        // Escape also ends the edit, reporting the restored text, but submits nothing.
        Assert.Equal(["end:new"], _events);
    }

    [Fact]
    public void ClickingElsewhereEndsTheEditAndKeysOnlyPlayAgainAfterwards()
    {
        World.Input.SetButton(new InputButton("Jump", KeyCode.Space));
        _field.Select();
        Source.Press(KeyCode.Space);
        Step();
        Assert.False(World.Input.GetButton("Jump"));
        // Let go while the field still has focus, so that the later press counts as a new one for
        // GetButtonDown.
        Source.Release(KeyCode.Space);

        Click(1500f, 900f);
        // The text is still empty, because a pressed key without typed text inserts nothing.
        Assert.Equal(["end:"], _events);
        Source.Press(KeyCode.Space);
        Step();
        Assert.True(World.Input.GetButtonDown("Jump"));
    }

    [Fact]
    public void ClickingPlacesTheCaretAndDraggingSelects()
    {
        _field.Text = "abcdefgh";
        // One letter is 15.68 px wide, and the text starts 16 px inside the field's left edge.
        var letter = 28f * 0.56f;
        var left = 100f + 16f;
        // One pixel past the boundary after the second letter, close enough to it for the caret to
        // settle at 2.
        Click(left + (2 * letter) + 1f, 120f);
        Assert.True(_field.IsFocused);
        Assert.Equal(2, _field.CaretPosition);

        // The pointer has not moved since the click, so the selection is anchored at 2.
        Source.MouseDown();
        Step();
        Source.MoveMouse(left + (5 * letter) + 1f, 120f);
        Step();
        Source.MouseUp();
        Step();
        Assert.Equal((2, 5), (_field.SelectionStart, _field.SelectionEnd));
    }

    [Fact]
    public void TabMovesTheFocusThroughTheFormInDrawOrderAndShiftTabBack()
    {
        var password = Element<InputField>("PasswordField", 100f, 200f, 600f, 60f);
        var login = Element<Button>("Login", 100f, 300f, 200f, 60f);
        var disabled = Element<Button>("Disabled", 400f, 300f, 200f, 60f);
        // A control that cannot be used is skipped by Tab, so "Disabled" must not appear in the
        // order.
        disabled.Interactable = false;
        Step();

        var order = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            Key(KeyCode.Tab);
            order.Add(World.UI.Focused!.Name);
        }

        Key(KeyCode.Tab, KeyCode.LeftShift);
        order.Add(World.UI.Focused!.Name);
        // The fourth Tab wraps from the last control to the first, and Shift+Tab wraps back from
        // there to Login.
        Assert.Equal(["UsernameField", "PasswordField", "Login", "UsernameField", "Login"], order);
        Assert.False(password.IsFocused);
        Assert.True(login.IsFocused);
    }
}
