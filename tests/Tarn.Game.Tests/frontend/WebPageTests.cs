/*
 * Presses the menu's three page-opening buttons with and without a browser and checks the
 * requested address, the on-screen notice and whether the game asks to quit. Menu builds a world
 * whose headless platform records opened addresses and quit requests. Openers pairs a button name
 * with its expected address, and Press maps that name to the handler, so both theories run the
 * same cases.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The menu's web-page buttons on a machine that can not open a browser.</summary>
public class WebPageTests
{
    private const string Site = "https://tarn.test/";
    private const string Accounts = "https://accounts.test";

    /// <summary>
    /// The browser flag belongs to the platform and the addresses to the session settings, and both
    /// are set before the menu loads. An empty webPage stands for a game with no site configured.
    /// </summary>
    private static World Menu(bool hasBrowser, string webPage = Site)
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform { HasBrowser = hasBrowser } });
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
            WebPage = webPage,
            AccountSite = Accounts,
        });
        world.Preferences.SetInt(PreferenceKeys.Backstory, 1);
        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        world.Step(1f / 60);
        world.Step(1f / 60);
        return world;
    }

    /// <summary>
    /// The first two share the site address but differ in effect, as only the update button may
    /// quit. The account button appends its own path to the account site.
    /// </summary>
    public static TheoryData<string, string> Openers => new()
    {
        { "website", Site },
        { "update", Site },
        { "account", Accounts + "/main/member.php?action=register" },
    };

    private static void Press(World world, string opener)
    {
        switch (opener)
        {
            case "website":
                world.FindObjectOfType<MainMenu>()!.OpenWebsite();
                break;
            case "update":
                // The news system is searched for with inactive objects included, as its object
                // need not be showing when the update is pressed.
                world.FindObjectOfType<NewsSystem>(includeInactive: true)!.UpdateNow();
                break;
            default:
                world.FindObjectOfType<TarnNetworkManager>()!.CreateAccount();
                break;
        }

        world.Step(1f / 60);
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void Without_a_browser_the_address_is_shown_on_screen_and_nothing_quits(string opener, string address)
    {
        var world = Menu(hasBrowser: false);
        Press(world, opener);

        var platform = (HeadlessPlatform)world.Platform;
        // The address is still handed to the platform when there is no browser; the notice comes
        // in addition to the attempt, not instead of it.
        Assert.Equal([address], platform.OpenedUrls);
        Assert.False(platform.QuitRequested);
        var panel = world.FindObjectOfType<SessionNoticePanel>()!;
        Assert.True(panel.panel!.ActiveInHierarchy);
        Assert.Equal(WebPage.NoBrowserMessage + address, panel.messageText!.Text);

        panel.Dismiss();
        world.Step(1f / 60);
        Assert.False(panel.panel.ActiveSelf);
        world.Shutdown();
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void With_a_browser_the_page_opens_without_a_message(string opener, string address)
    {
        var world = Menu(hasBrowser: true);
        Press(world, opener);

        var platform = (HeadlessPlatform)world.Platform;
        Assert.Equal([address], platform.OpenedUrls);
        // Only the update quits, and only once a browser has taken the page. Without one, quitting
        // would close the notice before the player could read the address.
        Assert.Equal(opener == "update", platform.QuitRequested);
        Assert.False(world.FindObjectOfType<SessionNoticePanel>()!.panel!.ActiveSelf);
        world.Shutdown();
    }

    [Fact]
    public void The_web_site_button_without_a_site_set_says_so()
    {
        // A browser is present here, so the notice can only come from the missing site, and
        // nothing may be sent to the platform.
        var world = Menu(hasBrowser: true, webPage: string.Empty);

        world.FindObjectOfType<MainMenu>()!.OpenWebsite();
        world.Step(1f / 60);

        Assert.Empty(((HeadlessPlatform)world.Platform).OpenedUrls);
        Assert.Equal(WebPage.NoSiteMessage, world.FindObjectOfType<SessionNoticePanel>()!.messageText!.Text);
        world.Shutdown();
    }
}
