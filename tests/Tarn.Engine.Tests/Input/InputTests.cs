/*
 * Checks how World.Input turns device reports into the state that game code reads each frame:
 * keys, virtual buttons, smoothed and raw axes, sticks, mouse, touches and typed text. The
 * constructor plugs a TestInputSource into the world; a test reports changes on that source, calls
 * Step to let the input take them in, and reads the result through Keys. Tests that follow a
 * change over several frames write one string per frame and compare the whole sequence, so an
 * extra or missing frame shows up.
 */
using System.Numerics;
using Tarn.Engine.Tests.Support;

namespace Tarn.Engine.Tests.Input;

public class InputTests : WorldTest
{
    private readonly TestInputSource _source = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so a key left pressed in one case cannot
    /// reach the next through _source.
    /// </summary>
    public InputTests() => World.Input.Source = _source;

    private Engine.Input Keys => World.Input;

    [Theory]
    [InlineData(InputNames.Submit, KeyCode.Return)]
    [InlineData(InputNames.Submit, KeyCode.KeypadEnter)]
    [InlineData(InputNames.Cancel, KeyCode.Escape)]
    [InlineData("Lantern", KeyCode.L)]
    [InlineData("Lantern", KeyCode.K)]
    public void AButtonGoesDownOnceWhileHeldAndUpOnceWhenReleased(string button, KeyCode key)
    {
        // Lantern is defined here with two keys, either of which must work it. Submit and Cancel
        // are not set up by the test, yet must answer to Return, KeypadEnter and Escape.
        Keys.SetButton(new InputButton("Lantern", KeyCode.L, KeyCode.K));
        var seen = new List<string>();
        void Frame()
        {
            Step();
            // Held and down are both true in the frame of the press, giving "held down"; in the
            // frame of the release held is already false, giving "- up".
            seen.Add($"{(Keys.GetButton(button) ? "held" : "-")}{(Keys.GetButtonDown(button) ? " down" : "")}{(Keys.GetButtonUp(button) ? " up" : "")}");
        }

        Frame();
        _source.Press(key);
        Frame();
        Frame();
        Frame();
        _source.Release(key);
        Frame();
        Frame();

        Assert.Equal(["-", "held down", "held", "held", "- up", "-"], seen);
        Assert.False(Keys.GetKeyDown(key));
    }

    [Fact]
    public void ATapShorterThanAFrameIsHeldForExactlyOneFrame()
    {
        // Press and release both arrive before the first Step, so the input has to hold the
        // release back until the second one, or the tap would be lost.
        _source.Tap(KeyCode.Alpha3);
        Step();
        Assert.True(Keys.GetKeyDown(KeyCode.Alpha3));
        Assert.True(Keys.GetKey(KeyCode.Alpha3));
        Step();
        Assert.True(Keys.GetKeyUp(KeyCode.Alpha3));
        Assert.False(Keys.GetKeyDown(KeyCode.Alpha3));
    }

    /// <summary>
    /// Presses (+) and releases (-) of key A and the left mouse button (M), all reported between two
    /// frames, and what the frames after see: each change gets a frame of its own, in order.
    /// </summary>
    [Theory]
    [InlineData("A+ A-", "A down | A up | -")]
    [InlineData("M+ M-", "M down | M up | -")]
    [InlineData("A+ A- A+ A-", "A down | A up | A down | A up | -")]
    [InlineData("A+ M+ M- A-", "A down M down | A up M up | -")]
    [InlineData("M+ A+ A- M- M+ M-", "A down M down | A up M up | M down | M up | -")]
    [InlineData("A+", "A down | A held | A held")]
    [InlineData("A+ A+ A-", "A down | A up | -")]
    public void PressesAndReleasesBetweenTwoFramesAreSeenOneChangeAFrameInOrder(string events, string frames)
    {
        // Changes of different keys may share a frame; a second change of the same key opens the
        // next one. In "M+ A+ A- M- M+ M-" the two presses share frame one, A- opens frame two and
        // M- joins it, then M+ and M- take a frame each. A repeated press, as in "A+ A+ A-", is no
        // change and takes no frame.
        foreach (var e in events.Split(' '))
        {
            var down = e[1] == '+';
            if (e[0] == 'M')
            {
                _source.MouseButtonEvent(0, down);
            }
            else
            {
                _source.KeyEvent(KeyCode.A, down);
            }
        }

        var seen = new List<string>();
        // The expected string also sets how many frames to run, and a closing "-" checks that
        // nothing lingers after the last change.
        foreach (var _ in frames.Split(" | "))
        {
            Step();
            var parts = new List<string>();
            // Down is tested before held because both are true in the frame of the press; the
            // other order would never report "down".
            var key = Keys.GetKeyDown(KeyCode.A) ? "down" : Keys.GetKey(KeyCode.A) ? "held" : Keys.GetKeyUp(KeyCode.A) ? "up" : null;
            var mouse = Keys.GetMouseButtonDown(0) ? "down" : Keys.GetMouseButton(0) ? "held" : Keys.GetMouseButtonUp(0) ? "up" : null;
            if (key is not null)
            {
                parts.Add("A " + key);
            }

            if (mouse is not null)
            {
                parts.Add("M " + mouse);
            }

            seen.Add(parts.Count == 0 ? "-" : string.Join(' ', parts));
        }

        Assert.Equal(frames, string.Join(" | ", seen));
    }

    [Fact]
    public void KeyAxesGlideTowardsThePressedDirectionAndBackAndSnapWhenReversed()
    {
        _source.Press(KeyCode.W);
        Step();
        Assert.Equal(1f, Keys.GetAxisRaw(InputNames.Vertical));
        // The axis glides at 3 units a second, or 0.05 a frame. It reaches 1 after 20 frames, so
        // the 29 steps that follow also check that it stops there.
        Assert.Equal(3f / 60f, Keys.GetAxis(InputNames.Vertical), 4);
        Step(29);
        Assert.Equal(1f, Keys.GetAxis(InputNames.Vertical));

        _source.Release(KeyCode.W);
        Step(10);
        Assert.Equal(0f, Keys.GetAxisRaw(InputNames.Vertical));
        // Ten frames at 0.05 take the axis from 1 down to 0.5, while the raw axis drops to 0 with
        // the key.
        Assert.Equal(0.5f, Keys.GetAxis(InputNames.Vertical), 4);

        // Reversing starts from rest, not from +0.5.
        _source.Press(KeyCode.S);
        Step();
        Assert.Equal(-3f / 60f, Keys.GetAxis(InputNames.Vertical), 4);
    }

    /// <summary>
    /// Shift pushes the axis one further in the direction already pressed: W gives 1 and becomes 2,
    /// DownArrow gives -1 and becomes -2. With no direction there is nothing to extend, so shift
    /// alone reads 0, as do opposite keys held together.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.W }, InputNames.Vertical, 1f)]
    [InlineData(new[] { KeyCode.W, KeyCode.LeftShift }, InputNames.Vertical, 2f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.RightShift }, InputNames.Vertical, -2f)]
    [InlineData(new[] { KeyCode.D, KeyCode.LeftShift }, InputNames.Horizontal, 2f)]
    [InlineData(new[] { KeyCode.LeftShift }, InputNames.Vertical, 0f)]
    [InlineData(new[] { KeyCode.A, KeyCode.D }, InputNames.Horizontal, 0f)]
    public void ShiftAddsOneToAPressedMovementAxisSoSprintReadsAboveOne(KeyCode[] held, string axis, float expected)
    {
        _source.Press(held);
        // A full second lets the smoothed axis settle, so that it can be compared with the raw
        // one.
        Step(60);
        Assert.Equal(expected, Keys.GetAxisRaw(axis));
        Assert.Equal(expected, Keys.GetAxis(axis), 4);
    }

    [Fact]
    public void AnOnScreenStickAddsItsValueToTheDeviceAxesUntilRemoved()
    {
        var stick = new FixedStick { Value = new Vector2(0.5f, 1f) };
        Keys.AddStick(stick);
        _source.Press(KeyCode.W);
        Step(30);

        // W contributes 1 and the stick another 1, so the sum is not capped at 1; horizontal has
        // only the stick's 0.5.
        Assert.Equal(2f, Keys.GetAxisRaw(InputNames.Vertical));
        Assert.Equal(2f, Keys.GetAxis(InputNames.Vertical), 4);
        Assert.Equal(0.5f, Keys.GetAxis(InputNames.Horizontal), 4);

        // The raw axes are read again without a Step, so the removal must count at once: vertical
        // falls back to the 1 of the key still held.
        Keys.RemoveStick(stick);
        Assert.Equal(1f, Keys.GetAxisRaw(InputNames.Vertical));
        Assert.Equal(0f, Keys.GetAxisRaw(InputNames.Horizontal));
    }

    [Fact]
    public void TheGamepadStickFeedsTheMovementAxesOutsideItsDeadZoneAndItsButtonsTheVirtualButtons()
    {
        _source.SetGamepad(new Vector2(0.1f, 0.8f), GamepadButton.A);
        Step();
        // The dead zone works per axis: 0.1 is dropped although the stick as a whole is pushed
        // far, and 0.8 comes through without rescaling.
        Assert.Equal(0f, Keys.GetAxisRaw(InputNames.Horizontal));
        Assert.Equal(0.8f, Keys.GetAxisRaw(InputNames.Vertical), 4);
        Assert.True(Keys.GetButtonDown(InputNames.Submit));
        Assert.False(Keys.GetButton(InputNames.Cancel));
    }

    [Fact]
    public void MouseAxesFollowTheMovementWithUpPositive()
    {
        _source.MoveMouse(100f, 100f);
        Step();
        _source.MoveMouse(120f, 90f);
        Step();
        // MouseDelta keeps screen direction, where y grows downwards: 90 - 100 = -10. The axes
        // scale by 0.1 and flip y, so (20, -10) reads as 2 and +1.
        Assert.Equal(new Vector2(20f, -10f), Keys.MouseDelta);
        Assert.Equal(2f, Keys.GetAxis(InputNames.MouseX), 4);
        Assert.Equal(1f, Keys.GetAxis(InputNames.MouseY), 4);

        // A locked cursor reports movement while the position stays.
        _source.MoveMouseBy(-5f, 5f);
        Step();
        Assert.Equal(-0.5f, Keys.GetAxisRaw(InputNames.MouseX), 4);
        Assert.Equal(-0.5f, Keys.GetAxisRaw(InputNames.MouseY), 4);
        // A frame without movement must bring the axis back to 0, not repeat the last delta.
        Step();
        Assert.Equal(0f, Keys.GetAxisRaw(InputNames.MouseX));
    }

    [Fact]
    public void TouchesBeginMoveStayAndEndOnce()
    {
        var phases = new List<string>();
        void Frame()
        {
            Step();
            // Touches are read by index, which is not the finger: once finger 7 has gone, finger 8
            // moves from index 1 to 0. That is why the id is written beside the phase.
            phases.Add(string.Join(",", Enumerable.Range(0, Keys.TouchCount).Select(i => $"{Keys.GetTouch(i).FingerId}:{Keys.GetTouch(i).Phase}")));
        }

        _source.TouchDown(7, new Vector2(10f, 10f));
        Frame();
        Frame();
        _source.TouchMove(7, new Vector2(14f, 10f));
        _source.TouchDown(8, new Vector2(50f, 50f));
        Frame();
        _source.TouchUp(7);
        Frame();
        Frame();

        // A lifted finger stays in the list for one frame as Ended, so that game code can see it,
        // and is gone in the next.
        Assert.Equal(["7:Began", "7:Stationary", "7:Moved,8:Began", "7:Ended,8:Stationary", "8:Stationary"], phases);
    }

    [Fact]
    public void TypedTextLastsOneFrame()
    {
        _source.Type("hé!");
        Step();
        Assert.Equal("hé!", Keys.InputString);
        Step();
        Assert.Equal(string.Empty, Keys.InputString);
        Assert.Equal(0, Keys.TypedCharacters.Length);
    }

    [Fact]
    public void AnUnknownButtonReadsAsUpAndIsReportedOnce()
    {
        ExpectLog(LogLevel.Warning, "Input button not defined: Dance");
        var warnings = 0;
        // Counts warnings from here on. Both queries below ask for the same unknown name, so only
        // the first may add one.
        World.Log.Written += e => warnings += e.Level == LogLevel.Warning ? 1 : 0;
        Step();
        Assert.False(Keys.GetButtonDown("Dance"));
        Assert.False(Keys.GetButton("Dance"));
        Assert.Equal(1, warnings);
    }

    /// <summary>
    /// A stick names the axes it feeds, and the input adds the x and y of Value to them.
    /// </summary>
    private sealed class FixedStick : IInputStick
    {
        public Vector2 Value { get; set; }

        public string HorizontalAxis => InputNames.Horizontal;

        public string VerticalAxis => InputNames.Vertical;
    }
}
