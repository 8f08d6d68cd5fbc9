using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The menu's house notice: a tip (or the last news title) over the dimmed menu, with its tips.</summary>
public static class HouseNotice
{
    public static readonly IReadOnlyList<string> Tips =
    [
        "Press C in a world to change your hat and fur colour without leaving it.",
        "Esc opens the pause menu: see who shares the world, change the settings, or leave.",
        "F switches your flashlight on and off. At night it is the only light you carry.",
        "In a collect round every custard left is pinged on the screen every four minutes.",
        "Hats hidden about the worlds are yours for good once you pick them up.",
        "Walk up to a travel point and press E to move on to another world.",
        "Hold Shift to sprint. Space jumps; the monster can not follow you up everywhere.",
    ];

    /// <summary>Builds the notice, hidden, and puts its <see cref="ShowAd"/> on the panel whose openings bring it up.</summary>
    public static ShowAd Build(World world, SceneObject panel)
    {
        var root = world.CreateObject("HouseNotice");
        // Over the menu and the news, under the session's login form and messages.
        root.AddComponent<Canvas>().SortOrder = 30;
        root.AddComponent<RectTransform>().Stretch();
        var notice = world.CreateObject("Interstitial", root);
        notice.AddComponent<RectTransform>().Stretch();
        notice.AddComponent<UIImage>().Color = Palette.Curtain.WithAlpha(0.9f);

        var window = MenuStyle.Panel(world, notice, "NoticeWindow", new Vector2(0.5f, 0.5f), new Vector2(0f, 20f), new Vector2(900f, 290f));
        MenuStyle.Text(world, window, "Kicker", new Vector2(56f, 44f), new Vector2(788f, 30f), "A WORD FROM THE LANTERN-KEEPERS", UISizes.Small).Color = Palette.Accent;
        var text = MenuStyle.Text(world, window, "Text", new Vector2(56f, 94f), new Vector2(788f, 90f), string.Empty, UISizes.Emphasis, TextAlignment.TopLeft);
        text.RichText = false;
        var close = MenuStyle.Button(world, window, "NoticeClose", new Vector2(544f, 200f), new Vector2(300f, 60f), "CONTINUE", primary: true);
        notice.SetActive(false);

        var ad = panel.AddComponent(new ShowAd { notice = notice, noticeText = text, tips = [.. Tips] });
        close.Clicked += ad.Close;
        return ad;
    }
}
