
/*
 * Checks the conversion between RGB and hue, saturation and value, and the picker built on it. The
 * picker is driven by code, mouse, arrow and page keys, gamepad and random choice, and its state
 * is read back after the frames that handle the input. Components run from 0 to 1, hue included,
 * and are mostly rounded before comparing, because thirds and sixths are not exact as floats.
 */
namespace Tarn.Engine.Tests.UI;

public class ColorPickerTests : UITest
{
    /// <summary>
    /// For (0.2, 0.6, 0.4) the largest part gives value 0.6, and the spread 0.4 / 0.6 gives
    /// saturation 2/3. Green leads, so hue is (2 + (0.4 - 0.2) / 0.4) / 6 = 5/12. Greys and black
    /// have no hue, and 0 stands in.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float> Colors => new()
    {
        // r, g, b, then h, s, v
        { 1f, 0f, 0f, 0f, 1f, 1f },
        { 0f, 1f, 0f, 1f / 3f, 1f, 1f },
        { 0f, 0f, 1f, 2f / 3f, 1f, 1f },
        { 1f, 1f, 0f, 1f / 6f, 1f, 1f },
        { 1f, 0f, 1f, 5f / 6f, 1f, 1f },
        { 0.5f, 0.25f, 0.25f, 0f, 0.5f, 0.5f },
        { 0.2f, 0.6f, 0.4f, 5f / 12f, 2f / 3f, 0.6f },
        { 0.3f, 0.3f, 0.3f, 0f, 0f, 0.3f },
        { 0f, 0f, 0f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Colors))]
    public void HsvAndRgbConvertBothWays(float r, float g, float b, float h, float s, float v)
    {
        var hsv = ColorHsv.FromRgb(new Color(r, g, b, 0.5f));
        // Alpha is compared unrounded, since the conversion must pass it through unchanged.
        Assert.Equal((Round(h), Round(s), Round(v), 0.5f), (Round(hsv.H), Round(hsv.S), Round(hsv.V), hsv.A));
        var back = new ColorHsv(h, s, v, 0.5f).ToRgb();
        Assert.Equal((Round(r), Round(g), Round(b), 0.5f), (Round(back.R), Round(back.G), Round(back.B), back.A));
    }

    [Fact]
    public void APickerStartsAtItsDefaultTakesASetUpColourAndReportsPointerChanges()
    {
        var picker = Element<ColorPicker>("Picker", 0f, 0f, 346f, 300f);
        picker.DefaultColor = new Color(0f, 0f, 1f);
        Assert.Equal(new Color(0f, 0f, 1f), picker.CurrentColor);

        var changes = new List<Color>();
        picker.ValueChanged += changes.Add;
        picker.Setup(new Color(1f, 0f, 0f));
        Step();

        // The square is 300 wide: hue runs left to right, saturation is full at the top and gone halfway down by half.
        Click(100f, 150f);
        // The list was attached before the setup, so this count covers the setup and the click
        // together.
        Assert.Equal(2, changes.Count);
        // 100 of 300 across is hue 1/3, and 150 of 300 down is saturation 0.5. Value stays at the
        // 1 that red brought.
        Assert.Equal((Round(1f / 3f), 0.5f, 1f), (Round(picker.Hsv.H), Round(picker.Hsv.S), Round(picker.Hsv.V)));

        // The value strip sits at the right edge; halfway down halves the brightness.
        Click(330f, 150f);
        // With hue 1/3 and saturation and value both 0.5, green is 0.5 and the other two are 0.5 *
        // (1 - 0.5) = 0.25.
        Assert.Equal(new Color(0.25f, 0.5f, 0.25f), Rounded(picker.CurrentColor));
    }

    [Fact]
    public void WithTheFocusTheArrowsMoveHueAndSaturationAndPageKeysTheValue()
    {
        var picker = Element<ColorPicker>("Picker", 0f, 0f, 346f, 300f);
        // Starting in the middle of each range leaves room to move either way.
        picker.Setup(new ColorHsv(0.5f, 0.5f, 0.5f).ToRgb());
        Step();
        picker.Select();
        var start = picker.Hsv;
        foreach (var (key, check) in new (KeyCode, Func<ColorHsv, bool>)[]
        {
            (KeyCode.RightArrow, h => h.H > start.H),
            (KeyCode.UpArrow, h => h.S > start.S),
            (KeyCode.PageDown, h => h.V < start.V),
        })
        {
            // Press and release each get a frame of their own, so that the next key starts from a
            // clean state.
            Source.Press(key);
            Step();
            Source.Release(key);
            Step();
            Assert.True(check(picker.Hsv), key.ToString());
        }
    }

    /// <summary>
    /// The last three numbers are the expected directions of hue, saturation and value. The push of
    /// -0.15 expects no movement, so a slightly off-centre stick must not drift the colour.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0, 1, 0, 0)]
    [InlineData(-1f, 0f, 0, -1, 0, 0)]
    [InlineData(0f, 1f, 0, 0, 1, 0)]
    [InlineData(0f, -0.15f, 0, 0, 0, 0)]
    [InlineData(0f, 0f, 1, 0, 0, 1)]
    [InlineData(0f, 0f, -1, 0, 0, -1)]
    public void WithTheFocusTheGamepadStickMovesHueAndSaturationAndTheShouldersTheValue(float stickX, float stickY, int shoulder, int hue, int saturation, int value)
    {
        var picker = Element<ColorPicker>("Picker", 0f, 0f, 346f, 300f);
        picker.Setup(new ColorHsv(0.5f, 0.5f, 0.5f).ToRgb());
        Step();
        var start = picker.Hsv;
        GamepadButton[] held = shoulder switch { 1 => [GamepadButton.RightShoulder], -1 => [GamepadButton.LeftShoulder], _ => [] };
        Source.SetGamepad(new System.Numerics.Vector2(stickX, stickY), held);
        Step(30);
        Assert.Equal(start, picker.Hsv); // not focused: the pad is the game's

        picker.Select();
        Step(60);
        var moved = picker.Hsv;

        // A second of a full push moves half the range.
        Assert.Equal((hue, saturation, value), (Math.Sign(Round(moved.H - start.H)), Math.Sign(Round(moved.S - start.S)), Math.Sign(Round(moved.V - start.V))));
        // At most one component moves in each case, so the sum is the distance that one travelled.
        var distance = MathF.Abs(moved.H - start.H) + MathF.Abs(moved.S - start.S) + MathF.Abs(moved.V - start.V);
        // The picker started at 0.5, so half the range just reaches the edge. The lower bound of
        // 0.4 leaves room for a few frames lost at the start.
        Assert.InRange(distance, hue == 0 && saturation == 0 && value == 0 ? 0f : 0.4f, hue == 0 && saturation == 0 && value == 0 ? 0f : 0.5f);

        // Pushed on, it stops at the edge of the range.
        Step(120);
        Assert.InRange(picker.Hsv.H, 0f, 1f);
        Assert.InRange(picker.Hsv.S, 0f, 1f);
        Assert.InRange(picker.Hsv.V, 0f, 1f);
    }

    [Fact]
    public void SettingUpAGreyOrBlackKeepsTheHueTheMarkerHad()
    {
        var picker = Element<ColorPicker>("Picker", 0f, 0f, 346f, 300f);
        picker.Setup(new Color(0f, 1f, 0f));
        picker.Setup(new Color(0.5f, 0.5f, 0.5f));
        // A grey converts to hue 0 by itself, so the 1/3 can only come from the green before it.
        // Saturation does follow the grey, down to 0.
        Assert.Equal((Round(1f / 3f), 0f, 0.5f), (Round(picker.Hsv.H), picker.Hsv.S, Round(picker.Hsv.V)));
        picker.Setup(new Color(0f, 1f, 0f));
        picker.Setup(Color.Black);
        // Black leaves saturation open as well as hue, so both are kept from the green and only
        // value drops.
        Assert.Equal((Round(1f / 3f), 1f, 0f), (Round(picker.Hsv.H), picker.Hsv.S, picker.Hsv.V));
    }

    [Fact]
    public void ARandomColourIsClearlyColouredAndRepeatsWithTheSameSeed()
    {
        var picker = Element<ColorPicker>("Picker", 0f, 0f, 346f, 300f);
        Step();
        picker.PickRandom();
        var first = picker.Hsv;
        // The lower bounds keep random colours away from grey and black.
        Assert.InRange(first.S, 0.45f, 1f);
        Assert.InRange(first.V, 0.55f, 1f);

        // The same seed is set before each of the two compared picks, because a pick uses up
        // random numbers.
        World.Random.Reseed(1234);
        picker.PickRandom();
        var again = picker.Hsv;
        World.Random.Reseed(1234);
        picker.PickRandom();
        Assert.Equal(again, picker.Hsv);
    }

    /// <summary>
    /// Three decimals absorb float error, so that tuples and colours can be compared for equality.
    /// </summary>
    private static float Round(float v) => MathF.Round(v * 1000f) / 1000f;

    private static Color Rounded(Color c) => new(Round(c.R), Round(c.G), Round(c.B), c.A);

}
