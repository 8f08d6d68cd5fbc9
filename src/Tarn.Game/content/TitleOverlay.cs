/*
 * Builds a canvas object and hangs each piece of the overlay under it as a child with its own
 * RectTransform. Build first lays the shading bands, then the title, rule, subtitle and version,
 * getting each transform from Element and adding the image or text through its Owner. Vertical
 * offsets grow downwards from the top edge.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The title screen's UI: the name, a subtitle under an accent rule, and the version in a corner.</summary>
public static class TitleOverlay
{
    public static SceneObject Build(World world)
    {
        var canvasObject = world.CreateObject("TitleCanvas");
        canvasObject.AddComponent<Canvas>();

        // Darkens the sky behind the name, in a few steps so that it fades out towards the middle.
        for (var i = 0; i < 6; i++)
        {
            var band = Element(world, canvasObject, "Shade");
            band.AnchorMin = Vector2.Zero;
            band.AnchorMax = new Vector2(1f, 0f);
            band.Pivot = Vector2.Zero;
            // Heights run from 120 to 470 in steps of 70, all from the top edge. The bands overlap
            // six deep at the top, where ordinary blending of 10% layers covers about 47%, and
            // thin to a single 10% layer at the bottom.
            band.SizeDelta = new Vector2(0f, 120f + (i * 70f));
            band.Owner.AddComponent<UIImage>().Color = Palette.Curtain.WithAlpha(0.1f);
        }

        var title = Element(world, canvasObject, "Title").AnchorAt(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1400f, 250f));
        var titleText = title.Owner.AddComponent<UIText>();
        titleText.Text = "TARN";
        titleText.Bold = true;
        titleText.FontSize = UISizes.Title;
        titleText.LetterSpacing = 34f;
        titleText.Alignment = TextAlignment.Center;
        titleText.Color = Palette.Ink;
        titleText.ShadowColor = Palette.Shadow;
        titleText.ShadowOffset = new Vector2(5f, 8f);

        // The offsets follow the heights: the title's 70 plus 250 ends at 320, and the rule's 330
        // plus 5 ends at 335, ahead of the subtitle at 352. Resizing one means moving those after
        // it.
        var rule = Element(world, canvasObject, "Rule").AnchorAt(new Vector2(0.5f, 0f), new Vector2(0f, 330f), new Vector2(260f, 5f));
        var ruleImage = rule.Owner.AddComponent<UIImage>();
        ruleImage.Color = Palette.Accent;
        // Half the rule's height of 5, which rounds its ends fully.
        ruleImage.CornerRadius = 2.5f;

        var subtitle = Element(world, canvasObject, "Subtitle").AnchorAt(new Vector2(0.5f, 0f), new Vector2(0f, 352f), new Vector2(1400f, 50f));
        var subtitleText = subtitle.Owner.AddComponent<UIText>();
        subtitleText.Text = "SURVIVE THE NIGHT TOGETHER";
        subtitleText.FontSize = UISizes.Subtitle;
        subtitleText.LetterSpacing = 9f;
        subtitleText.Alignment = TextAlignment.Center;
        subtitleText.Color = Palette.Ink.WithAlpha(0.85f);
        subtitleText.ShadowColor = Palette.Shadow;

        var version = Element(world, canvasObject, "Version").AnchorAt(Vector2.One, new Vector2(-36f, -28f), new Vector2(400f, 40f));
        var versionText = version.Owner.AddComponent<UIText>();
        // A null version would leave just the "v", since concatenation treats null as empty.
        versionText.Text = "v" + world.Platform.Version;
        versionText.FontSize = UISizes.Body;
        versionText.Alignment = TextAlignment.BottomRight;
        versionText.Color = Palette.Ink.WithAlpha(0.45f);
        return canvasObject;
    }

    private static RectTransform Element(World world, SceneObject parent, string name) =>
        world.CreateObject(name, parent).AddComponent<RectTransform>();
}
