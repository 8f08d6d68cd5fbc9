/*
 * Checks which element lies under a screen point, and that layout and hit testing agree. One test
 * asks World.UI directly after a Refresh, while the others step frames and use clicks or the
 * computed screen rectangle. Overlapping elements are placed so that a wrong order gives a
 * different name.
 */
using System.Numerics;

namespace Tarn.Engine.Tests.UI;

public class HitTestTests : UITest
{
    [Fact]
    public void TheTopMostElementIsHitFirstAcrossSiblingsChildrenAndCanvasOrder()
    {
        var back = Element<Button>("Back", 0f, 0f, 400f, 400f);
        var label = Element<UIText>("Label", 10f, 10f, 100f, 40f, back.Owner);
        var front = Element<UIImage>("Front", 200f, 200f, 400f, 400f);
        // Created last and as large as the canvas, it would win over the canvas's other elements
        // if it took part in hit testing.
        var passive = Element<UIText>("Passive", 0f, 0f, 1920f, 1080f);
        passive.RaycastTarget = false;

        var overlayObject = World.CreateObject("Overlay");
        overlayObject.AddComponent<Canvas>().SortOrder = 5;
        var popup = World.CreateObject("Popup", overlayObject);
        popup.AddComponent<RectTransform>().AnchorAt(Vector2.Zero, new Vector2(350f, 350f), new Vector2(100f, 100f));
        popup.AddComponent<UIImage>();

        // Created first but sorted later: canvases follow their sort order, not their creation.
        CanvasObject.GetComponent<Canvas>()!.SortOrder = 1;
        // No frame is stepped in this test, so the new objects and sort orders are brought in by
        // hand before the queries.
        World.UI.Refresh();

        Assert.Equal("Label", World.UI.HitTest(new Vector2(20f, 20f))?.Object.Name);
        // The label is what is hit, but the control is the button above it in the hierarchy, so a
        // press on a caption reaches its button.
        Assert.Equal(back, World.UI.HitTest(new Vector2(20f, 20f))?.Control);
        Assert.Equal("Back", World.UI.HitTest(new Vector2(150f, 150f))?.Object.Name);
        Assert.Equal("Front", World.UI.HitTest(new Vector2(250f, 250f))?.Object.Name);
        Assert.Equal("Popup", World.UI.HitTest(new Vector2(360f, 360f))?.Object.Name);
        // Passive alone covers this point, and it is not a target.
        Assert.Null(World.UI.HitTest(new Vector2(1000f, 900f)));
        // The list runs from back to front: Back is at 0 and its child Label at 1.
        Assert.Equal(label.Owner, World.UI.Hits[1].Object);
    }

    [Theory]
    [InlineData(1024, 576)]
    [InlineData(1920, 1080)]
    [InlineData(2560, 1440)]
    public void ControlsAnchoredToEdgesAreHitWhereTheyAreDrawnAtEveryWindowSize(int width, int height)
    {
        Source.ScreenWidth = width;
        Source.ScreenHeight = height;
        var corner = World.CreateObject("Quit", CanvasObject);
        corner.AddComponent<RectTransform>().AnchorAt(Vector2.One, new Vector2(-40f, -40f), new Vector2(240f, 80f));
        var quit = corner.AddComponent<Button>();
        var clicks = 0;
        quit.Clicked += () => clicks++;
        Step();

        // Width alone gives the scale because the window sizes are all 16:9. At 1024 it is 0.533,
        // so the 240 wide button is drawn 128 px wide.
        var scale = width / 1920f;
        var rect = UILayout.ScreenRect(corner, width, height);
        Assert.Equal(width - (40f * scale), rect.Right, 2);
        Assert.Equal(240f * scale, rect.Width, 2);

        Click(rect.X + 2f, rect.Bottom - 2f);
        // Two pixels left of the button, so this click must miss and the count stays at 1.
        Click(rect.X - 2f, rect.Bottom - 2f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void AWorldAnchorFollowsItsTargetThroughTheMainCameraAndHidesBehindIt()
    {
        var eye = World.CreateObject("Main Camera");
        eye.AddComponent<Camera>().FieldOfView = 90f;
        var target = World.CreateObject("[ACTOR]7");
        target.Position = new Vector3(0f, 0f, 10f);

        var bubble = Element<UIImage>("Bubble", 0f, 0f, 100f, 50f);
        var anchor = bubble.Owner.AddComponent<WorldAnchor>();
        anchor.Target = target;
        // With a central pivot the middle of the bubble, not its corner, lands on the projected
        // point.
        bubble.Owner.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.5f);
        Step();

        Assert.True(anchor.IsOnScreen);
        Assert.Equal(new Vector2(960f, 540f), UILayout.ScreenRect(bubble.Owner, 1920f, 1080f).Center);

        // 10 units ahead and 5 up, with a 90 degree view: a quarter of the screen height above the centre.
        target.Position = new Vector3(0f, 5f, 10f);
        Step();
        Assert.Equal(540f - 270f, UILayout.ScreenRect(bubble.Owner, 1920f, 1080f).Center.Y, 2);

        // Straight behind the camera, on its axis: a projection that ignored the sign of the depth
        // would still give the screen centre, which is why the hit test below probes that point.
        target.Position = new Vector3(0f, 0f, -10f);
        Step(2);
        Assert.False(anchor.IsOnScreen);
        Assert.Null(World.UI.HitTest(new Vector2(960f, 540f)));
    }
}
