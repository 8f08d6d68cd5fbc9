/*
 * Builds the menu's news overlay: a news window and an update notice, both centred on the same
 * spot over one dimming sheet that starts hidden. The widgets go to a NewsSystem on the root
 * object, together with the news address, picture size limit and web page from the session
 * settings. The buttons then call back into that component, and CONTINUE and NOT NOW both end in
 * CloseNews.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game;

/// <summary>The news overlay of the menu: the news window and the update notice over a dimmed menu.</summary>
public static class MenuNewsPanel
{
    public static NewsSystem Build(World world, SessionSettings settings)
    {
        var root = world.CreateObject("NewsSystem");
        // Kept below the house notice, whose canvas sorts at 30 and must cover the news.
        root.AddComponent<Canvas>().SortOrder = 20;
        root.AddComponent<RectTransform>().Stretch();
        var overlay = world.CreateObject("NewsOverlay", root);
        overlay.AddComponent<RectTransform>().Stretch();
        overlay.AddComponent<UIImage>().Color = Palette.Curtain.WithAlpha(0.94f);

        var news = MenuStyle.Panel(world, overlay, "NewsWindow", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(960f, 720f));
        MenuStyle.Text(world, news, "Kicker", new Vector2(56f, 40f), new Vector2(848f, 30f), "NEWS FROM THE VALLEY", UISizes.Small).Color = Palette.Accent;
        var title = MenuStyle.Heading(world, news, "Title", new Vector2(56f, 76f), new Vector2(848f, 56f), string.Empty);
        // The title is filled in at run time, so markup in it is to appear as plain characters;
        // the body is treated alike.
        title.RichText = false;
        title.LetterSpacing = 1f;
        var picture = MenuStyle.Element(world, news, "Picture", new Vector2(56f, 150f), new Vector2(848f, 220f)).AddComponent<UIImage>();
        // No picture is set here, so the frame starts as a plain rounded area in this colour.
        picture.Color = Palette.Well;
        picture.CornerRadius = UISizes.RowCorner;
        var body = MenuStyle.Text(world, news, "Body", new Vector2(56f, 392f), new Vector2(848f, 220f), string.Empty, UISizes.Body, TextAlignment.TopLeft);
        body.RichText = false;
        var close = MenuStyle.Button(world, news, "NewsClose", new Vector2(604f, 628f), new Vector2(300f, 60f), "CONTINUE", primary: true);

        var update = MenuStyle.Panel(world, overlay, "UpdateWindow", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(840f, 380f));
        MenuStyle.Heading(world, update, "Title", new Vector2(56f, 44f), new Vector2(728f, 56f), "A NEW VERSION IS OUT");
        MenuStyle.Text(world, update, "Text", new Vector2(56f, 124f), new Vector2(728f, 100f),
            "Your copy of Tarn is older than the one the others play.\nGet the new version from the game's web site to meet them.", UISizes.Body);
        var later = MenuStyle.Button(world, update, "UpdateLater", new Vector2(56f, 280f), new Vector2(300f, 60f), "NOT NOW");
        // Ends at 784, which leaves the same 56-unit margin on the right of the 840-unit window as
        // NOT NOW has on the left.
        var now = MenuStyle.Button(world, update, "UpdateNow", new Vector2(484f, 280f), new Vector2(300f, 60f), "UPDATE NOW", primary: true);
        // Hides both windows and the sheet at once. The root stays active, and with it the object
        // that carries the NewsSystem.
        overlay.SetActive(false);

        // The overlay itself is not passed on; the component gets the two windows, whose parent it
        // is.
        var system = root.AddComponent(new NewsSystem
        {
            newsWindow = news,
            updateWindow = update,
            newsTitleTextUI = title,
            newsBodyTextUI = body,
            newsImageUI = picture,
            newsURL = settings.NewsEndpoint,
            maxPictureBytes = settings.NewsPictureMaxBytes,
            websiteAddress = settings.WebPage,
        });
        close.Clicked += system.CloseNews;
        later.Clicked += system.CloseNews;
        now.Clicked += system.UpdateNow;
        return system;
    }
}
