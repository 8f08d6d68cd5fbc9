/*
 * Opens the menu's world list and checks how often the house notice covers it, what it says and
 * how it closes. Menu builds a headless world past the questionnaire, with a seed and optionally a
 * stored news title. One test goes through the real opening of the list many times and counts; the
 * other calls Show and Close directly.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The house notice that now and then covers the world list as it opens.</summary>
public class HouseNoticeTests
{
    private static World Menu(int seed, string newsId = "")
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = seed, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        // Marks the questionnaire as done, which would otherwise open in place of the main menu.
        world.Preferences.SetInt(PreferenceKeys.Backstory, 1);
        // An empty title leaves the preference unset, so only tips can appear.
        if (newsId.Length > 0)
        {
            world.Preferences.SetString(PreferenceKeys.NewsId, newsId);
        }

        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        world.Step(1f / 60);
        world.Step(1f / 60);
        return world;
    }

    [Fact]
    public void About_one_opening_of_the_world_list_in_three_brings_up_a_tip_or_the_last_news_title()
    {
        var world = Menu(seed: 11, newsId: "Frost on the pines");
        var menu = world.FindObjectOfType<MainMenu>()!;
        var ad = menu.worldListMenu!.GetComponent<ShowAd>()!;
        Assert.False(ad.notice!.ActiveSelf);

        // The spread for 600 draws at one in three is about 11.5, the root of 600 × 1/3 × 2/3, so
        // limits 40 away are about 3.5 spreads off.
        const int openings = 600;
        var shown = 0;
        var lines = new HashSet<string>();
        for (var i = 0; i < openings; i++)
        {
            menu.ShowWorldList();
            world.Step(1f / 60);
            if (ad.notice.ActiveSelf)
            {
                shown++;
                lines.Add(ad.noticeText!.Text);
                // A notice left open would be counted again in the next round.
                ad.Close();
            }

            menu.ReturnToMainMenu();
            world.Step(1f / 60);
        }

        // One in three is 200; a fair draw lands within 160..240 nearly always.
        Assert.InRange(shown, 160, 240);
        Assert.Contains("In the news: Frost on the pines", lines);
        // The first set is the allowed one: any line outside the tips and the news line fails.
        Assert.Subset(new HashSet<string>([.. HouseNotice.Tips, "In the news: Frost on the pines"]), lines);
        Assert.True(lines.Count > HouseNotice.Tips.Count / 2);
    }

    [Fact]
    public void The_notice_shows_only_on_an_opening_and_closes_with_a_log_line_when_debugging()
    {
        var world = Menu(seed: 5);
        var ad = world.FindObjectOfType<MainMenu>()!.worldListMenu!.GetComponent<ShowAd>()!;
        Assert.False(ad.notice!.ActiveSelf);

        ad.debug = true;
        ad.Show();
        Assert.True(ad.notice.ActiveSelf);
        Assert.Contains(ad.noticeText!.Text, HouseNotice.Tips);
        // Markup in the text is shown as plain characters.
        Assert.False(ad.noticeText.RichText);

        ad.Close();
        Assert.False(ad.notice.ActiveSelf);
        // The line is written with debug set, and its trailing space is part of the text compared.
        Assert.True(world.Log.Contains(LogLevel.Information, "Interstitial closed from: Tarn -> Resume Game "));
    }
}
