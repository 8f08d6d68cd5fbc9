/*
 * Drives the slider, toggles, dropdown, scroll view and on-screen stick as a user would, and
 * checks their state and the events they raise. A test scripts pointer, touch or key input on
 * Source, then calls Step so that the world handles it in a frame. Moves, presses and releases are
 * stepped apart, so a drag is seen as separate stages. Coordinates are screen pixels, which here
 * equal canvas units.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class ControlTests : UITest
{
    /// <summary>
    /// Values past an end are clamped (12 gives 10, -3 gives 0). With whole numbers on, 7.6 becomes
    /// 8 and 7.4 becomes 7, while 0.25 keeps its fraction when it is off.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, false, 12f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 7.6f, 8f)]
    [InlineData(1f, 30f, true, 7.4f, 7f)]
    [InlineData(0f, 1f, false, 0.25f, 0.25f)]
    public void ASliderKeepsItsValueInRangeAndRoundsWholeNumbers(float min, float max, bool whole, float set, float expected)
    {
        var slider = Element<Slider>("Slider", 0f, 0f, 400f, 40f);
        slider.WholeNumbers = whole;
        slider.MinValue = min;
        slider.MaxValue = max;
        // Assigned last, so that the case's own range and rounding are in force when the value
        // arrives.
        slider.Value = set;
        Assert.Equal(expected, slider.Value, 4);
    }

    [Fact]
    public void DraggingASliderFollowsThePointerAndReportsEachChange()
    {
        var slider = Element<Slider>("Slider", 100f, 100f, 424f, 40f);
        slider.MaxValue = 20f;
        slider.WholeNumbers = true;
        var changes = new List<float>();
        slider.ValueChanged += changes.Add;

        // The track runs from half a handle (12 px) in from each side: 400 px for 0 to 20.
        Source.MoveMouse(112f + 100f, 120f);
        Step();
        // The press alone already moves the value: 100 of 400 px along the track is a quarter of
        // 20, so 5.
        Source.MouseDown();
        Step();
        Source.MoveMouse(112f + 300f, 120f);
        Step();
        // Far outside the slider, but the button is still held, so the drag goes on and the value
        // stops at 20.
        Source.MoveMouse(2000f, 120f);
        Step();
        Source.MouseUp();
        Step();

        Assert.Equal([5f, 15f, 20f], changes);
    }

    [Fact]
    public void ToggleGroupKeepsOneOnAndAFreeToggleFlipsOnClick()
    {
        var group = CanvasObject.AddComponent<ToggleGroup>();
        var a = Element<Toggle>("A", 0f, 0f, 40f, 40f);
        var b = Element<Toggle>("B", 0f, 50f, 40f, 40f);
        var free = Element<Toggle>("Free", 0f, 100f, 40f, 40f);
        a.Group = group;
        b.Group = group;
        // Switched on before the handlers are attached, so this change stays out of the list.
        a.IsOn = true;
        var changes = new List<string>();
        a.ValueChanged += on => changes.Add($"a:{on}");
        b.ValueChanged += on => changes.Add($"b:{on}");

        Click(10f, 60f);
        // B is already on, and its group keeps one toggle on, so the second click changes nothing
        // and raises no event.
        Click(10f, 60f);
        Click(10f, 110f);

        // The toggle that goes off reports before the one that comes on.
        Assert.Equal(["a:False", "b:True"], changes);
        Assert.Equal(b, group.ActiveToggle);
        Assert.True(free.IsOn);
    }

    [Fact]
    public void ADropdownOpensOnClickAndPicksTheClickedOptionOrClosesOnAPressOutside()
    {
        var dropdown = Element<Dropdown>("GameMode", 100f, 100f, 300f, 50f);
        dropdown.AddOptions("COLLECT", "VERSUS", "SANDBOX");
        var chosen = new List<int>();
        dropdown.ValueChanged += chosen.Add;
        // Lies right under the dropdown, where the list opens, to show that a click on an option
        // does not fall through.
        var behind = Element<Button>("Behind", 100f, 150f, 300f, 300f);
        var behindClicks = 0;
        behind.Clicked += () => behindClicks++;

        Click(200f, 120f);
        Assert.True(dropdown.IsExpanded);
        var row = dropdown.ItemHeight;
        // The list starts 4 px below the dropdown's bottom edge at 150. Two whole rows and a half
        // further down is the middle of the third option, index 2.
        Click(200f, 154f + (2 * row) + (row / 2f));
        Assert.False(dropdown.IsExpanded);
        Assert.Equal("SANDBOX", dropdown.CaptionText);

        Click(200f, 120f);
        Click(1500f, 900f);
        Assert.False(dropdown.IsExpanded);

        // Keyboard: Enter opens, Up moves, Enter picks.
        Key(KeyCode.Return);
        Key(KeyCode.UpArrow);
        Key(KeyCode.Return);

        // The click picked 2 and Up then moved to 1. The press outside closed the list without
        // adding an entry.
        Assert.Equal([2, 1], chosen);
        Assert.Equal(0, behindClicks);
    }

    [Fact]
    public void AScrollViewScrollsByWheelAndDragAndHidesWhatIsOutsideFromThePointer()
    {
        var view = Element<ScrollView>("Credits", 100f, 100f, 400f, 300f);
        view.Owner.AddComponent<UIImage>();
        var content = World.CreateObject("Content", view.Owner).AddComponent<RectTransform>();
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1f, 0f);
        content.Pivot = Vector2.Zero;
        // The anchors span the view's width, so a zero delta keeps the content as wide as the
        // view. A height of 900 in a view of 300 leaves 600 px to scroll.
        content.SizeDelta = new Vector2(0f, 900f);
        view.Content = content;
        var low = Element<Button>("Low", 0f, 500f, 200f, 50f, content.Owner);
        var clicks = 0;
        low.Clicked += () => clicks++;
        Step();

        // Unscrolled, the button would lie at y 600 to 650, below the view's bottom edge at 400,
        // so it must not react.
        Click(150f, 110f + 500f);
        Assert.Equal(0, clicks);

        Source.MoveMouse(200f, 200f);
        Source.Scroll(-5f);
        Step(2);
        // The position is 1 at the top and 0 at the bottom. Five wheel units scroll 300 of the 600
        // px, which gives 0.5.
        Assert.Equal(1f - (300f / 600f), view.VerticalNormalizedPosition, 4);
        Click(150f, 100f + 500f - 300f + 10f);
        Assert.Equal(1, clicks);

        Source.MoveMouse(300f, 350f);
        Step();
        Source.MouseDown();
        Step();
        // Dragging up by 300 px uses the remaining 300 px and reaches the bottom.
        Source.MoveMouse(300f, 50f);
        Step();
        Source.MouseUp();
        Step();
        Assert.Equal(0f, view.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void AnOnScreenStickFollowsAFingerAddsToTheAxesAndRecentresWhenLetGo()
    {
        var stick = Element<OnScreenStick>("Stick", 100f, 700f, 200f, 200f);
        Step();
        Source.TouchDown(3, new Vector2(200f, 800f));
        Step();
        Source.TouchMove(3, new Vector2(250f, 700f));
        Step();
        // The finger went 50 px right and 100 px up from the centre at (200, 800), beyond the
        // stick's reach, so the value is that direction at length 1, with up positive.
        Assert.Equal(new Vector2(0.4472136f, 0.8944272f), stick.Value);
        Assert.Equal(0.8944272f, World.Input.GetAxisRaw(InputNames.Vertical), 4);

        Source.Press(KeyCode.W, KeyCode.LeftShift);
        Step();
        // Keys and stick add up without a cap at 1: the stick gives 0.894 and the keys the rest.
        Assert.True(World.Input.GetAxisRaw(InputNames.Vertical) > 2f);

        Source.TouchUp(3);
        Step();
        Assert.Equal(Vector2.Zero, stick.Value);
    }
}
