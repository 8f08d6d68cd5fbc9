/*
 * Checks the small menu components that show or fill text: the online count, the welcome line and
 * the simple login form. Each test adds the component to an object in the fixture's world, changes
 * what it reads, and steps the world, since the components do their work in frames.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class StatusTextTests
{
    [Fact]
    public void Players_online_reads_zero_before_a_list_and_counts_the_local_player_after_one()
    {
        var session = new SessionFixture();
        var text = session.World.CreateObject("PlayersOnline").AddComponent<UIText>();
        text.Text = "placeholder";
        text.Owner.AddComponent<PlayersOnlineText>();
        session.Step();
        // The placeholder is cleared in the first frame and the count is written in the second, so
        // both steps are needed.
        Assert.Equal(string.Empty, text.Text);
        session.Step();
        Assert.Equal("0 Players Online", text.Text);

        session.Connected();
        Assert.Equal("1 Player Online", text.Text);

        session.ListRooms(SessionFixture.WorldRoom("A_Possessed School", "a", 3), SessionFixture.WorldRoom("B_Possessed School", "b", 2));
        // ListRooms only changes what the server will answer; the transport has to ask again
        // before the text can follow. The result is 3 + 2 listed players plus the local one, 6.
        session.Transport.RequestServerList();
        session.Step(0.1f);
        Assert.Equal("6 Players Online", text.Text);
    }

    [Fact]
    public void Welcome_text_follows_the_user_name_field_as_it_is_typed()
    {
        var session = new SessionFixture();
        var text = session.World.CreateObject("Welcome").AddComponent<UIText>();
        text.Owner.AddComponent<WelcomeBackText>();
        session.Step(2f / 60);
        // With an empty user name the space before the exclamation mark remains.
        Assert.Equal("Welcome back !", text.Text);

        session.Username.Text = "Mara";
        session.Step();
        Assert.Equal("Welcome back Mara!", text.Text);
    }

    [Fact]
    public void Login_system_connects_to_the_configured_address_without_a_fetch_or_a_retry()
    {
        var session = new SessionFixture();
        var form = session.World.CreateObject("SimpleLogin");
        var login = form.AddComponent(new LoginSystem
        {
            usernameField = form.AddComponent<InputField>(),
            passwordField = session.World.CreateObject("Pw", form).AddComponent(new InputField { ContentType = InputContentType.Password }),
        });
        session.Step();
        login.usernameField!.Text = "kit";
        login.passwordField!.Text = "a\"b";
        login.LoginPress();
        // Long enough for two retries. Still only one connect is expected, because this form
        // leaves credentialsReady false and the manager's own retry does not start.
        session.Step(12f);

        Assert.Equal(["relay.test"], session.Link.Connects);
        Assert.DoesNotContain(session.Http.Requests, r => r.Url == SessionFixture.AddressEndpoint);
        Assert.Equal(CredentialsText.Build("Secret Auth Key", "kit", "a\"b"), session.Transport.authenticationCredentials);
        Assert.Equal("kit", session.World.Preferences.GetString("Username"));
        Assert.False(session.Manager.credentialsReady);
    }

    [Fact]
    public void Login_system_fills_itself_from_the_stored_credentials()
    {
        var session = new SessionFixture();
        // Stored before the component is added, because it fills its fields from the preferences
        // when it starts.
        session.World.Preferences.SetString("Username", "kit");
        session.World.Preferences.SetString("Password", "pw");
        var form = session.World.CreateObject("SimpleLogin");
        var login = form.AddComponent(new LoginSystem { usernameField = form.AddComponent<InputField>(), passwordField = form.AddComponent<InputField>() });
        session.Step();
        Assert.Equal(("kit", "pw"), (login.usernameField!.Text, login.passwordField!.Text));
    }
}
