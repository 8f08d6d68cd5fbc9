/*
 * Checks when a button counts as clicked and which state it shows, using simulated mouse and
 * keyboard input. Input changes are followed by steps, because the interface reacts to them as
 * frames run. The last test copies a template row and checks that each copy calls its own handler.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class ButtonTests : UITest
{
    /// <summary>
    /// What stands between the pointer and the button: a setting on the button, on a group above
    /// it, on an overlay, or an inactive object.
    /// </summary>
    public enum Blocker
    {
        None,
        NotInteractable,
        GroupNotInteractable,
        OverlayThatBlocks,
        OverlayThatLetsThrough,
        Inactive,
    }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.NotInteractable, 0)]
    [InlineData(Blocker.GroupNotInteractable, 0)]
    [InlineData(Blocker.OverlayThatBlocks, 0)]
    [InlineData(Blocker.OverlayThatLetsThrough, 1)]
    [InlineData(Blocker.Inactive, 0)]
    public void AClickFiresOnceUnlessTheButtonCannotBeUsedOrIsCovered(Blocker blocker, int expected)
    {
        var panel = Panel("Panel", 0f, 0f, 800f, 600f);
        var button = Element<Button>("Button", 100f, 100f, 200f, 60f, panel);
        var clicks = 0;
        button.Clicked += () => clicks++;
        switch (blocker)
        {
            case Blocker.NotInteractable:
                button.Interactable = false;
                break;
            case Blocker.GroupNotInteractable:
                panel.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Blocker.OverlayThatBlocks or Blocker.OverlayThatLetsThrough:
                // Made after the panel and large enough to cover the button, so only its group's
                // raycast setting decides whether the pointer gets through.
                var curtain = Element<UIImage>("Curtain", 0f, 0f, 1920f, 1080f);
                curtain.Owner.AddComponent<CanvasGroup>().BlocksRaycasts = blocker == Blocker.OverlayThatBlocks;
                break;
            case Blocker.Inactive:
                button.Owner.SetActive(false);
                break;
        }

        // The button spans 100 to 300 across and 100 to 160 down, so this point is inside it.
        Source.MoveMouse(150f, 120f);
        Step();
        Source.MouseDown();
        // Holding for several frames shows that a long press still gives one click.
        Step(5);
        Source.MouseUp();
        Step(3);

        Assert.Equal(expected, clicks);
        // A covered button gets no click but is not disabled; only the three cases that switch it
        // off change its state.
        Assert.Equal(blocker is Blocker.NotInteractable or Blocker.GroupNotInteractable or Blocker.Inactive, button.State == SelectionState.Disabled);
    }

    [Fact]
    public void AButtonLightsOnHoverAndPressAndClicksOnlyWhenReleasedOverIt()
    {
        var button = Element<Button>("Button", 100f, 100f, 200f, 60f);
        var clicks = 0;
        button.Clicked += () => clicks++;

        Source.MoveMouse(150f, 120f);
        Step();
        Assert.Equal(SelectionState.Highlighted, button.State);
        Source.MouseDown();
        Step();
        Assert.Equal(SelectionState.Pressed, button.State);
        // The pointer leaves while the button is held, so the release lands outside and must not
        // click.
        Source.MoveMouse(600f, 600f);
        Step();
        Source.MouseUp();
        Step();

        Assert.Equal(0, clicks);
        // The press gave the button the focus, which it keeps although the click was abandoned.
        Assert.Equal(SelectionState.Selected, button.State);
    }

    [Fact]
    public void EnterClicksTheFocusedButton()
    {
        var button = Element<Button>("Button", 100f, 100f, 200f, 60f);
        var clicks = 0;
        button.Clicked += () => clicks++;
        Step();
        button.Select();
        Key(KeyCode.Return);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void CopiesOfAHiddenTemplateRowCallTheirOwnHandlerWhichReadsItsIndexFromItsName()
    {
        var template = Element<Button>("Row", 0f, 0f, 300f, 50f);
        var handler = template.Owner.AddComponent<RowHandler>();
        // Subscribed on the template only. Each copy must have this link pointed at its own
        // handler, or clicks would go to the template's.
        template.Clicked += handler.OnClick;
        // Hidden before copying, so copies start inactive too and are named, placed and given
        // their list before being shown.
        template.Owner.SetActive(false);

        var clicked = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var copy = World.Instantiate(template.Owner, CanvasObject);
            copy.Name = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, 100f + (i * 60f));
            copy.GetComponent<RowHandler>()!.Clicked = clicked;
            copy.SetActive(true);
        }

        // Rows start at 100, 160 and 220 and are 50 high, so 230 hits row 2 and 110 hits row 0.
        Click(50f, 100f + 120f + 10f);
        Click(50f, 100f + 10f);

        Assert.Equal(["2", "0"], clicked);
        // Giving the copies a list must leave the template's handler untouched.
        Assert.Null(handler.Clicked);
    }

    private sealed class RowHandler : Component
    {
        public List<string>? Clicked;

        /// <summary>
        /// The name is read at click time, so a copy renamed after it was made reports its new
        /// name.
        /// </summary>
        public void OnClick() => Clicked?.Add(Owner.Name);
    }
}
