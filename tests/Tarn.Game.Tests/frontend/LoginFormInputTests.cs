/*
 * Drives the login form through simulated input instead of calling its controls directly. The
 * constructor gives a new world a test input source, loads the menu scene and steps three frames,
 * and xUnit repeats this for each test. Tap and Key feed that source and step the world, and the
 * tests read the outcome from the session component, the preferences and the platform's list of
 * opened addresses.
 */
using System.Numerics;
using Tarn.Engine;

namespace Tarn.Game.Tests;

/// <summary>The login form as a player uses it: touch, the keyboard (Tab, Enter) and the mouse, on a 1920x1080 screen.</summary>
public class LoginFormInputTests
{
    // Centres of the form's controls on a screen the size of the reference layout.
    private static readonly Vector2 UserField = new(960f, 609f);
    private static readonly Vector2 LoginButton = new(960f, 797f);
    private static readonly Vector2 CreateAccount = new(819f, 884f);

    private readonly TestInputSource _input = new() { ScreenWidth = 1920, ScreenHeight = 1080 };
    private readonly World _world;
    private readonly HeadlessPlatform _platform = new();

    public LoginFormInputTests()
    {
        _world = new World(new WorldOptions { Seed = 5, Http = new FakeHttp(), Platform = _platform });
        _world.Input.Source = _input;
        _world.AddSystem(new SessionSettings
        {
            Link = new RelayLinkOptions { Host = "127.0.0.1", Port = 1, ConnectOnCreate = false },
            AccountSite = "https://accounts.test",
        });
        GameScenes.RegisterAll(_world);
        _world.LoadScene(MenuScene.BuildIndex);
        Step(3);
    }

    private TarnNetworkManager Session => _world.FindWithTag(Tags.NetworkManager)!.GetComponent<TarnNetworkManager>()!;

    private void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _world.Step(1f / 60);
        }
    }

    /// <summary>
    /// The press and the release each get a frame of their own, so the world sees the finger down
    /// before it is lifted.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _input.TouchDown(0, at);
        Step();
        _input.TouchUp(0);
        Step();
    }

    private void Key(KeyCode key)
    {
        _input.Press(key);
        Step();
        _input.Release(key);
        Step();
    }

    [Fact]
    public void A_touch_picks_the_name_field_Tab_moves_to_the_password_and_Enter_logs_in()
    {
        Tap(UserField);
        Assert.Same(Session.usernameField, _world.UI.Focused);
        _input.Type("mara");
        Step();
        Key(KeyCode.Tab);
        Assert.Same(Session.passwordField, _world.UI.Focused);
        _input.Type("lantern \"pass\"");
        Step();
        // The field masks what it shows, not what it holds: 14 typed characters, quotes and space
        // included, appear as 14 asterisks.
        Assert.Equal(new string('*', "lantern \"pass\"".Length), Session.passwordField!.DisplayText);
        Key(KeyCode.Return);

        // Enter submits the form: the name goes to the preferences, but no password key is written
        // there.
        Assert.True(Session.credentialsReady);
        Assert.Equal("mara", _world.Preferences.GetString("Username"));
        Assert.Equal("lantern \"pass\"", Session.passwordField.Text);
        Assert.False(_world.Preferences.HasKey("Password"));
        Assert.False(Session.loginMenuParent!.ActiveSelf);
    }

    [Fact]
    public void The_login_and_account_buttons_answer_the_mouse_and_touch()
    {
        _input.MoveMouse(CreateAccount);
        Step();
        _input.MouseDown();
        Step();
        _input.MouseUp();
        Step();
        // The opened address is the AccountSite setting with the registration path appended.
        Assert.Equal(["https://accounts.test/main/member.php?action=register"], _platform.OpenedUrls);

        Tap(LoginButton);
        Assert.True(Session.credentialsReady);
    }
}
