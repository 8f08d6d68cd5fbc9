/*
 * Checks the arithmetic that turns anchors, pivots, offsets and canvas scale into screen
 * rectangles. No frames or input are needed: a test builds a small world and asks
 * UILayout.ScreenRect for a given window size, or calls the canvas or image directly. Expected
 * values are written in reference units times the scale, with y growing downwards. Near then
 * compares rectangles side by side.
 */
using System.Numerics;

namespace Tarn.Engine.Tests;

public class RectLayoutTests
{
    /// <summary>
    /// The sizes share the reference's 16:9 shape, so width and height give the same scale: 1024 /
    /// 1920 and 576 / 1080 are both 0.533.
    /// </summary>
    public static TheoryData<float, float, float> Windows => new()
    {
        // width, height, expected scale against the 1920x1080 reference
        { 1024f, 576f, 1024f / 1920f },
        { 1920f, 1080f, 1f },
        { 2560f, 1440f, 2560f / 1920f },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void AnchoredElementsKeepTheirCornerEdgeAndCentreAtEverySize(float width, float height, float scale)
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var topLeft = Element(world, canvas).AnchorAt(Vector2.Zero, new Vector2(20f, 10f), new Vector2(200f, 50f));
        // The anchor point also serves as the pivot, so negative offsets move the element's own
        // bottom right corner inwards.
        var bottomRight = Element(world, canvas).AnchorAt(Vector2.One, new Vector2(-20f, -10f), new Vector2(200f, 50f));
        var topCentre = Element(world, canvas).AnchorAt(new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(600f, 100f));
        var centre = Element(world, canvas).AnchorAt(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 300f));

        Near(new UIRect(20f * scale, 10f * scale, 200f * scale, 50f * scale), Screen(topLeft, width, height));
        // The left edge lies the 20 offset plus the 200 width from the right, and the top 10 plus
        // 50 from the bottom. In a window 1024 wide, the left edge is at 906.67.
        Near(new UIRect(width - (220f * scale), height - (60f * scale), 200f * scale, 50f * scale), Screen(bottomRight, width, height));
        // Centred across, so half of the 600 width lies left of the middle.
        Near(new UIRect((width / 2f) - (300f * scale), 40f * scale, 600f * scale, 100f * scale), Screen(topCentre, width, height));
        Near(new UIRect((width / 2f) - (150f * scale), (height / 2f) - (150f * scale), 300f * scale, 300f * scale), Screen(centre, width, height));
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void StretchedElementsFollowTheWindowAndNestInsideTheirParents(float width, float height, float scale)
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var panel = Element(world, canvas).Stretch(margin: 40f);
        var bar = Element(world, panel.Owner);
        // Both anchors sit on the panel's bottom edge and span its width. The pivot's y of 1 puts
        // the bar's own bottom on that edge, so it extends upwards.
        bar.AnchorMin = new Vector2(0f, 1f);
        bar.AnchorMax = new Vector2(1f, 1f);
        bar.Pivot = new Vector2(0.5f, 1f);
        // On a stretched axis the delta is added to the anchored span: 20 less than the panel,
        // split by the central pivot into 10 on each side.
        bar.SizeDelta = new Vector2(-20f, 30f);

        var margin = 40f * scale;
        Near(new UIRect(margin, margin, width - (2f * margin), height - (2f * margin)), Screen(panel, width, height));
        // At 1920x1080 the panel is 1840x1000 at (40, 40), and the bar is 1820x30 at (50, 1010).
        Near(new UIRect(margin + (10f * scale), height - margin - (30f * scale), width - (2f * margin) - (20f * scale), 30f * scale), Screen(bar, width, height));
    }

    /// <summary>
    /// A match of 0 takes the width ratio and 1 the height ratio. In the blended case the ratios
    /// are 2 and 0.5, and the result 1 is their geometric mean, where a plain average would give
    /// 1.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 2048f, 1080f, 2048f / 1920f)]
    [InlineData(1f, 2048f, 1080f, 1f)]
    [InlineData(0.5f, 3840f, 540f, 1f)]
    public void TheScaleFollowsWidthHeightOrABlendOfBoth(float match, float width, float height, float expected)
    {
        var canvas = new World().CreateObject("Canvas").AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor(width, height), 4);
    }

    /// <summary>
    /// Filling 0.25 of a rectangle 40 high leaves 10, starting at 20 + 40 - 10 = 50. Amounts
    /// outside 0 to 1 are clamped, so -1 leaves zero height at the bottom edge, 60.
    /// </summary>
    [Theory]
    [InlineData(ImageFillMethod.Horizontal, 0.25f, 10f, 20f, 25f, 40f)]
    [InlineData(ImageFillMethod.Vertical, 0.25f, 10f, 50f, 100f, 10f)]
    [InlineData(ImageFillMethod.Horizontal, 1.5f, 10f, 20f, 100f, 40f)]
    [InlineData(ImageFillMethod.Vertical, -1f, 10f, 60f, 100f, 0f)]
    public void AnImageFillsFromItsLeftOrBottomEdge(ImageFillMethod method, float amount, float x, float y, float w, float h)
    {
        var image = new UIImage { FillMethod = method, FillAmount = amount };
        Near(new UIRect(x, y, w, h), image.FilledPart(new UIRect(10f, 20f, 100f, 40f)));
    }

    [Fact]
    public void AnObjectWithoutARectFillsItsParentAndOneOutsideACanvasFillsTheScreen()
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var box = Element(world, canvas).AnchorAt(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        // Has no RectTransform, so it takes the whole rectangle of the box above it.
        var plain = world.CreateObject("Plain", box.Owner);

        Near(new UIRect(0f, 0f, 100f, 100f), UILayout.ScreenRect(plain, 1920f, 1080f));
        // Without a canvas there is no scaling, and the result is the window size itself.
        Near(new UIRect(0f, 0f, 800f, 600f), UILayout.ScreenRect(world.CreateObject("Loose"), 800f, 600f));
    }

    private static RectTransform Element(World world, SceneObject parent) =>
        world.CreateObject("Element", parent).AddComponent<RectTransform>();

    private static UIRect Screen(RectTransform rect, float width, float height) => UILayout.ScreenRect(rect.Owner, width, height);

    private static void Near(UIRect expected, UIRect actual)
    {
        // Scaled edges are rarely exact in floating point, so a hundredth of a pixel is allowed.
        const float Tolerance = 0.01f;
        Assert.True(
            MathF.Abs(expected.X - actual.X) < Tolerance && MathF.Abs(expected.Y - actual.Y) < Tolerance &&
            MathF.Abs(expected.Width - actual.Width) < Tolerance && MathF.Abs(expected.Height - actual.Height) < Tolerance,
            $"expected {expected}, got {actual}");
    }
}
