/*
 * Checks what a session sets up when it starts: default looks, a drawn player name, the stored
 * login and the login form. Tests about keeping values build two sessions on one MemoryStorage,
 * which stands for two runs of the program. The first world is shut down before the second is
 * built, so the second starts from what the first left in the storage.
 */
using Tarn.Engine;

namespace Tarn.Game.Tests;

public class SessionStartTests
{
    [Fact]
    public void First_run_writes_the_starting_hat_and_a_red_fur_and_later_runs_keep_the_choices()
    {
        var storage = new MemoryStorage();
        var first = new SessionFixture(seed: 1, storage: storage);
        var prefs = first.World.Preferences;
        Assert.Equal(1, prefs.GetInt("SAFETY HELMET"));
        Assert.Equal("SAFETY HELMET", prefs.GetString("HAT"));
        Assert.Equal((1f, 0f, 0f), (prefs.GetFloat("FurColorR"), prefs.GetFloat("FurColorG"), prefs.GetFloat("FurColorB")));

        prefs.SetString("HAT", "TOP HAT");
        prefs.SetFloat("FurColorG", 0.5f);
        // Unlike the hat and the fur colour, the name is drawn anew at each start, so this value
        // must be gone in the second run.
        prefs.SetString("PlayerName", "kept?");
        first.World.Shutdown();

        var second = new SessionFixture(seed: 2, storage: storage);
        prefs = second.World.Preferences;
        Assert.Equal("TOP HAT", prefs.GetString("HAT"));
        Assert.Equal(0.5f, prefs.GetFloat("FurColorG"));
        Assert.Matches("^Player ([0-9]|[1-9][0-9]|[1-9][0-9][0-9])$", prefs.GetString("PlayerName"));
    }

    [Fact]
    public void Player_name_is_drawn_below_999_at_every_start()
    {
        var seen = new HashSet<string>();
        for (var seed = 0; seed < 40; seed++)
        {
            var name = new SessionFixture(seed: seed).World.Preferences.GetString("PlayerName");
            Assert.StartsWith("Player ", name, StringComparison.Ordinal);
            Assert.InRange(int.Parse(name["Player ".Length..], System.Globalization.CultureInfo.InvariantCulture), 0, 998);
            seen.Add(name);
        }

        // Two seeds may draw the same number, so the check asks for more than 30 different names
        // out of 40 instead of 40.
        Assert.True(seen.Count > 30, "the number is drawn, not fixed");
    }

    [Fact]
    public void Stored_credentials_fill_the_login_form_and_the_version_is_the_application_s()
    {
        var storage = new MemoryStorage();
        var first = new SessionFixture(storage: storage);
        Assert.Equal(string.Empty, first.Username.Text);
        // The token answer has to be in place before the login, which leads to the token being
        // stored for the second run.
        first.Http.Answer("https://accounts.test/api/token", "tarn-token.remembered");
        first.LogIn("Ødegård", "p\"w");
        first.AcceptAndAuthenticate();
        first.Step(0.1f);
        first.World.Shutdown();

        // The user name and the token the relay gave come back; the password does not.
        var second = new SessionFixture(storage: storage);
        Assert.Equal("Ødegård", second.Username.Text);
        Assert.Equal("tarn-token.remembered", second.Password.Text);
        Assert.Equal("1.4.2", second.Manager.version);
    }

    [Fact]
    public void Login_form_shows_exactly_while_not_logged_in()
    {
        var session = new SessionFixture();
        var form = session.Manager.loginMenuParent!;
        Assert.True(form.ActiveSelf);
        session.LogIn();
        Assert.False(form.ActiveSelf);
        session.Manager.CancelLoginToRelay();
        // The form comes back only with a frame, whereas LogIn above needs no further step to hide
        // it.
        session.Step();
        Assert.True(form.ActiveSelf);
    }

    [Fact]
    public void Account_buttons_open_the_account_site_s_pages()
    {
        var session = new SessionFixture();
        session.Manager.ForgotPassword();
        session.Manager.CreateAccount();
        Assert.Equal(
            ["https://accounts.test/main/member.php?action=lostpw", "https://accounts.test/main/member.php?action=register"],
            session.Platform.OpenedUrls);
    }

    /// <summary>Preferences kept in memory across two worlds, as a file would keep them across two runs.</summary>
    public sealed class MemoryStorage : IPreferenceStorage
    {
        /// <summary>
        /// Replaced as a whole by each save and not edited in place.
        /// </summary>
        private Dictionary<string, PreferenceValue> _values = [];

        /// <summary>
        /// Returns a new dictionary, so changes a running world makes do not reach the storage
        /// until it saves.
        /// </summary>
        public Dictionary<string, PreferenceValue> Load(Log log) => new(_values);

        /// <summary>
        /// Copies the entries, so the storage keeps the state of this save even if the caller goes
        /// on changing its own collection.
        /// </summary>
        public void Save(IReadOnlyDictionary<string, PreferenceValue> values, Log log) => _values = new Dictionary<string, PreferenceValue>(values);
    }
}
