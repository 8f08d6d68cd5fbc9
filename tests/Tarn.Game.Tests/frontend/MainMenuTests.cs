/*
 * Checks the main menu scene from the inside, by calling its components instead of simulating
 * input. MenuWorld builds a world with stored preferences and link settings, loads the menu and
 * steps two frames; Session then finds the network manager that the menu made. The tests follow
 * that object across scene loads and through login, cancelling, joining a world and passing its
 * client ID to the account display.
 */
using System.Diagnostics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class MainMenuTests
{
    private static World MenuWorld()
    {
        var world = new World(new WorldOptions { Name = "menu", Seed = 3, Http = new FakeHttp(), Platform = new HeadlessPlatform() });
        world.Preferences.SetInt("Backstory", 1);
        world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AddressSource = RelayAddressSource.Fixed("127.0.0.1"),
        });
        GameScenes.RegisterAll(world);
        world.LoadScene(MenuScene.BuildIndex);
        world.Step(1f / 60);
        world.Step(1f / 60);
        return world;
    }

    /// <summary>
    /// Assert.Single fails on two tagged objects as well as on none, so each call also checks that
    /// the session object has not been duplicated.
    /// </summary>
    private static TarnNetworkManager Session(World world) =>
        Assert.Single(world.FindAllWithTag(Tags.NetworkManager)).GetComponent<TarnNetworkManager>()!;

    [Fact]
    public void The_menu_makes_the_session_object_once_and_finds_it_again_on_the_next_visit()
    {
        var world = MenuWorld();
        var session = Session(world);
        Assert.Same(session, world.FindObjectOfType<MainMenu>()!.networkManager);
        Assert.Equal("Possessed School", world.Preferences.GetString("Map"));

        // The second load builds a new MainMenu, which must take up the session object that
        // outlived the first scene.
        world.LoadScene(MenuScene.BuildIndex);
        world.Step(1f / 60);
        world.Step(1f / 60);
        Assert.Same(session, Session(world));
        Assert.Same(session, world.FindObjectOfType<MainMenu>()!.networkManager);
    }

    [Fact]
    public void A_stored_map_is_kept()
    {
        var world = new World(new WorldOptions { Seed = 1, Http = new FakeHttp() });
        world.Preferences.SetString("Map", "Hollow Farm");
        GameScenes.RegisterAll(world);
        // No frame is stepped here, so the stored map has to survive the scene load itself.
        world.LoadScene(MenuScene.BuildIndex);
        Assert.Equal("Hollow Farm", world.Preferences.GetString("Map"));
    }

    [Fact]
    public void The_copied_session_object_s_controls_drive_the_copy()
    {
        var world = MenuWorld();
        var session = Session(world);
        Assert.NotNull(session.SkeinTransport);
        Assert.Same(session.Owner, session.SkeinTransport!.Owner);
        // The name field sits three levels below the session object; reaching that same owner
        // shows that the field belongs to this copy.
        Assert.Same(session.Owner, session.usernameField!.Owner.Parent!.Parent!.Parent);
        Assert.Equal(InputContentType.Password, session.passwordField!.ContentType);

        session.usernameField.Text = "mara";
        session.passwordField.Text = "lantern-pass";
        var login = world.AllObjects().Single(o => o.Name == "LoginButton").GetComponent<Button>()!;
        login.Click();
        Assert.True(session.credentialsReady);
        Assert.Equal("mara", world.Preferences.GetString("Username"));

        // Enter in the password field logs in as the button does; the relay's events reach the copy.
        session.credentialsReady = false;
        session.passwordField.Submit();
        Assert.True(session.credentialsReady);
        Assert.False(session.connectedToRelay);
        world.Step(1f / 60);

        // A refused connection heard in that frame fades the curtain in again from clear, and its
        // cancel takes clicks once the curtain is more than half shown.
        var cancel = world.AllObjects().Single(o => o.Name == "CancelButton").GetComponent<Button>()!;
        // The refusal comes from a real socket, so its frame is not predictable: the loop steps
        // until the button accepts clicks, and real time bounds the wait.
        var waiting = Stopwatch.StartNew();
        while (!cancel.IsInteractable)
        {
            Assert.True(waiting.Elapsed < TimeSpan.FromSeconds(30), "The curtain's cancel button never became interactable.");
            world.Step(1f / 60);
        }

        cancel.Click();
        // Cancelling withdraws the login that Enter had made ready.
        Assert.False(session.credentialsReady);
    }

    [Fact]
    public void Each_world_entry_joins_its_world()
    {
        var world = MenuWorld();
        var session = Session(world);
        // The comparison is ordered: the active children of "Worlds" must match MenuScene.Worlds
        // in sequence as well as in name.
        var entries = world.AllObjects().Where(o => o.Parent?.Name == "Worlds" && o.ActiveSelf).Select(o => o.Name).ToList();
        Assert.Equal(MenuScene.Worlds.Select(w => w.Name), entries);

        world.FindObjectOfType<MainMenu>()!.ShowWorldList();
        // Join buttons share one name, so the parent entry's name picks the right one.
        var join = world.AllObjects().Single(o => o.Name == "JoinButton" && o.Parent!.Name == "Mossgrave").GetComponent<Button>()!;
        join.Click();
        Assert.Equal("Mossgrave", world.FindObjectOfType<MainMenu>()!.cacheWorldName);
        Assert.True(session.requestingToJoin);
        // The click sets the name and the join request at once; the stored WorldName is checked
        // after a further frame.
        world.Step(1f / 60);
        Assert.Equal("Mossgrave", world.Preferences.GetString("WorldName"));
    }

    [Fact]
    public void The_local_account_asks_for_itself_once_the_world_list_opens()
    {
        var world = MenuWorld();
        Session(world).SkeinTransport!.clientID = 42;
        var account = world.AllObjects().Single(o => o.Name == MenuScene.AccountObjectName).GetComponent<PlayerAccountInfoOffline>()!;
        // A frame with the list still closed leaves the account at 0 although the transport
        // already has 42; only after ShowWorldList does a frame carry the 42 over.
        world.Step(1f / 60);
        Assert.Equal(0, account.playerClientID);

        world.FindObjectOfType<MainMenu>()!.ShowWorldList();
        world.Step(1f / 60);
        Assert.Equal(42, account.playerClientID);
    }
}
