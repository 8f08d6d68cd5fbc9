/*
 * Drives the account pages as a browser would: get the form, take the anti-forgery token out of it
 * and post the fields back. A post is accepted when its token matches the cookie that came with
 * the form; relay.Http keeps that cookie between requests, while a separately made client starts
 * without one. PostAsync, Fields and Token are the shared steps, and the tests vary the token, the
 * client or the input around them. Where it matters, the result is also checked by logging in on
 * the relay port or by reading the database.
 */
using System.Net;
using System.Text.RegularExpressions;
using Tarn.Protocol;

namespace Tarn.Relay.Tests;

/// <summary>The account pages: a real form with an anti-forgery token, accounts that log in afterwards, clear refusals, encoded echoes and a per-address limit.</summary>
public sealed partial class RegisterPageTests
{
    /// <summary>
    /// The same address serves the form on GET and takes it on POST.
    /// </summary>
    private const string Register = RelayPaths.Member + "?action=register";

    [Fact]
    public async Task A_form_post_creates_an_account_that_logs_in_and_a_second_one_of_the_same_name_is_refused()
    {
        await using WebRelay relay = WebRelay.Start();
        // This request does two jobs: it returns the form with its token and leaves the matching
        // cookie in the client. A post without it would be refused.
        string form = await relay.Http.GetStringAsync(Register);
        Assert.Contains("<form method=\"post\"", form, StringComparison.Ordinal);
        Assert.Contains("type=\"password\"", form, StringComparison.Ordinal);

        HttpResponseMessage created = await PostAsync(relay, Token(form), "Frost Fox", "thin-ice-42", "thin-ice-42");
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        string page = await created.Content.ReadAsStringAsync();
        Assert.Contains("Frost Fox", page, StringComparison.Ordinal);
        // The password must not come back in the page, while the name may.
        Assert.DoesNotContain("thin-ice-42", page, StringComparison.Ordinal);

        // The relay admits the new account by its password, and names it by the page's spelling.
        using TcpTestClient player = await relay.LogInAsync(WebRelay.CredentialsOf("frost fox", "thin-ice-42"));
        player.Send(new RequestPlayerInfoMessage(player.ClientId));
        GetPlayerInfoMessage info = TcpTestClient.Read<GetPlayerInfoMessage>(await player.NextAsync(), GetPlayerInfoMessage.Read);
        // The log-in used lower case, so the capitals show that the stored spelling is what
        // players see. An account made on the web starts in group 0 and without moderator rights.
        Assert.Equal(("Frost Fox", 0, false), (info.PlayerName, info.GroupId, info.IsModerator));

        // The same name in another case is the same account: refused, and the first password still holds.
        HttpResponseMessage taken = await PostAsync(relay, Token(await relay.Http.GetStringAsync(Register)), "FROST FOX", "other-password", "other-password");
        Assert.Equal(HttpStatusCode.Conflict, taken.StatusCode);
        Assert.Contains("taken", await taken.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        using TcpTestClient again = await relay.LogInAsync(WebRelay.CredentialsOf("Frost Fox", "thin-ice-42"));
    }

    [Fact]
    public async Task A_post_without_the_token_or_its_cookie_is_refused_and_creates_nothing()
    {
        await using WebRelay relay = WebRelay.Start();
        string token = Token(await relay.Http.GetStringAsync(Register));

        // A page elsewhere can post the fields, but has neither the token nor the cookie.
        using var stranger = new HttpClient { BaseAddress = relay.Host.LocalHttpAddress };
        // Passing null leaves the token field out of the form altogether.
        HttpResponseMessage forged = await stranger.PostAsync(Register, Fields(null, "Forged One", "password-1", "password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, forged.StatusCode);

        // A token copied from another visitor's form does not match this visitor's cookie.
        HttpResponseMessage copied = await stranger.PostAsync(Register, Fields(token, "Forged Two", "password-1", "password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, copied.StatusCode);

        // The cookie alone, without the form's token, is not enough either.
        HttpResponseMessage cookieOnly = await relay.Http.PostAsync(Register, Fields(null, "Forged Three", "password-1", "password-1"));
        Assert.Equal(HttpStatusCode.BadRequest, cookieOnly.StatusCode);

        await relay.Host.StopAsync();
        using var store = new SqliteAccountStore(Path.Combine(relay.DataDirectory, "accounts.db"), new PasswordHasher(1));
        store.Initialize();
        // The 400 answers alone would not prove that nothing was written, so the database is read
        // directly once the relay has stopped.
        Assert.Empty(store.List());
    }

    /// <summary>
    /// The last column is a piece of the message the page must show, so a form refused for another
    /// reason fails the test. The empty name has a message of its own and does not get the one
    /// about length. In the last row the escape is a Cyrillic letter that looks like a Latin o,
    /// which mixes two scripts in one name.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedForms => new()
    {
        { "ab", "long-enough-1", "long-enough-1", "3 to 20 characters" },
        { "Fox<b>", "long-enough-1", "long-enough-1", "letters, digits, spaces" },
        { "[c=red]Mod", "long-enough-1", "long-enough-1", "letters, digits, spaces" },
        { "Guest 1234", "long-enough-1", "long-enough-1", "kept for guests" },
        { "Frost Fox", "short", "short", "at least 8 characters" },
        { "Frost Fox", "long-enough-1", "long-enough-2", "not the same" },
        { string.Empty, "long-enough-1", "long-enough-1", "Choose a user name" },
        { "Fr\u043Est Fox", "long-enough-1", "long-enough-1", "one script" },
    };

    [Fact]
    public async Task A_name_that_looks_like_a_taken_one_is_refused_as_a_look_alike()
    {
        await using WebRelay relay = WebRelay.Start();
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(relay, Token(await relay.Http.GetStringAsync(Register)), "Web User1", "long-enough-1", "long-enough-1")).StatusCode);
        // The two names differ in their last character, the digit 1 against a small letter L. Each
        // is acceptable by itself, so the refusal comes from comparing it with the names already
        // taken.
        HttpResponseMessage alike = await PostAsync(relay, Token(await relay.Http.GetStringAsync(Register)), "Web Userl", "long-enough-2", "long-enough-2");
        Assert.Equal(HttpStatusCode.Conflict, alike.StatusCode);
        Assert.Contains("looks too much like one that is taken", await alike.Content.ReadAsStringAsync(), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(RefusedForms))]
    public async Task Bad_names_and_passwords_are_refused_with_their_reason_and_no_account(string name, string password, string repeat, string reason)
    {
        // A refused form counts towards the limit as well, and this test posts twice, so the limit
        // is raised out of the way.
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.RegistrationsPerAddress = 100);
        HttpResponseMessage answer = await PostAsync(relay, Token(await relay.Http.GetStringAsync(Register)), name, password, repeat);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        string page = await answer.Content.ReadAsStringAsync();
        // The page is decoded first because characters of the message may be written as HTML
        // entities.
        Assert.Contains(reason, WebUtility.HtmlDecode(page), StringComparison.Ordinal);
        // This shared beginning covers both passwords of the row in which they differ.
        Assert.DoesNotContain("long-enough", page, StringComparison.Ordinal);

        // The form comes back for another try, with a fresh token that works.
        HttpResponseMessage retry = await PostAsync(relay, Token(page), "Frost Fox", "thin-ice-42", "thin-ice-42");
        Assert.Equal(HttpStatusCode.Created, retry.StatusCode);
    }

    [Fact]
    public async Task Echoed_input_is_encoded_and_the_pages_forbid_scripts_and_framing()
    {
        await using WebRelay relay = WebRelay.Start();
        // The quote and bracket at the start would end the value attribute and its tag if they
        // were written out unchanged, and the script element would then be live.
        const string Attack = "\"><script>alert(1)</script>";
        HttpResponseMessage answer = await PostAsync(relay, Token(await relay.Http.GetStringAsync(Register)), Attack, "long-enough-1", "long-enough-1");
        string page = await answer.Content.ReadAsStringAsync();
        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
        // The rejected name is put back into its field, with quotes and angle brackets turned into
        // entities.
        Assert.Contains("value=\"&quot;&gt;&lt;script&gt;alert(1)&lt;/script&gt;\"", page, StringComparison.Ordinal);
        // The policy is a second barrier: with default-src 'none' a browser would not run a script
        // even if one got into the page. Single also demands that the header occurs just once.
        Assert.Contains("default-src 'none'", answer.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.Equal("DENY", answer.Headers.GetValues("X-Frame-Options").Single());
    }

    [Fact]
    public async Task The_lost_password_page_says_how_to_reach_a_moderator_and_other_actions_are_not_found()
    {
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.LostPasswordHelp = "Ask <Mods> in #help & wait.");
        string page = await relay.Http.GetStringAsync(RelayPaths.Member + "?action=lostpw");
        // The help text comes from the settings and is encoded like a visitor's input, so markup
        // written there shows up as plain text.
        Assert.Contains("Ask &lt;Mods&gt; in #help &amp; wait.", page, StringComparison.Ordinal);
        Assert.Equal(HttpStatusCode.NotFound, (await relay.Http.GetAsync(RelayPaths.Member + "?action=delete")).StatusCode);
        // The lost-password action exists but has no form to take, hence 405 where an unknown
        // action gives 404.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await relay.Http.PostAsync(RelayPaths.Member + "?action=lostpw", Fields(null, "a", "b", "c"))).StatusCode);
    }

    [Fact]
    public async Task An_address_may_post_only_so_many_registrations_per_window()
    {
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.RegistrationsPerAddress = 2);
        string token = Token(await relay.Http.GetStringAsync(Register));
        Assert.Equal(HttpStatusCode.Created, (await PostAsync(relay, token, "First Fox", "thin-ice-42", "thin-ice-42")).StatusCode);
        // The name is too short, so no account is made, yet the post uses up the second of the two
        // places. The third post is refused with 429 although its fields are fine. The three share
        // one token, so a token may be used more than once.
        Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(relay, token, "x", "thin-ice-42", "thin-ice-42")).StatusCode);
        HttpResponseMessage limited = await PostAsync(relay, token, "Third Fox", "thin-ice-42", "thin-ice-42");
        Assert.Equal((HttpStatusCode)429, limited.StatusCode);
        Assert.True(limited.Headers.Contains("Retry-After"));
    }

    [Fact]
    public async Task Posts_whose_token_does_not_check_use_up_none_of_the_address_s_registrations()
    {
        // With a limit of one, a single junk post that counted would block the proper one at the
        // end. Five rounds send fifteen: the cookie without the token, the token without the
        // cookie, and a body that is no form. They come from the same loopback address as the
        // proper post.
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.RegistrationsPerAddress = 1);
        string token = Token(await relay.Http.GetStringAsync(Register));
        using var stranger = new HttpClient { BaseAddress = relay.Host.LocalHttpAddress };
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await PostAsync(relay, null, "Junk Fox", "thin-ice-42", "thin-ice-42")).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await stranger.PostAsync(Register, Fields(token, "Junk Fox", "thin-ice-42", "thin-ice-42"))).StatusCode);
            Assert.Equal(HttpStatusCode.BadRequest, (await stranger.PostAsync(Register, new StringContent("not a form"))).StatusCode);
        }

        Assert.Equal(HttpStatusCode.Created, (await PostAsync(relay, token, "Proper Fox", "thin-ice-42", "thin-ice-42")).StatusCode);
    }

    private static Task<HttpResponseMessage> PostAsync(WebRelay relay, string? token, string name, string password, string repeat) =>
        relay.Http.PostAsync(Register, Fields(token, name, password, repeat));

    /// <summary>
    /// Takes the values raw, since FormUrlEncodedContent does the escaping. A null token is left
    /// out rather than sent empty, which is how the tests imitate a form without one.
    /// </summary>
    private static FormUrlEncodedContent Fields(string? token, string name, string password, string repeat)
    {
        var fields = new List<KeyValuePair<string, string>>
        {
            new("username", name),
            new("password", password),
            new("password2", repeat),
        };
        if (token is not null)
        {
            fields.Add(new("form-token", token));
        }

        return new FormUrlEncodedContent(fields);
    }

    /// <summary>
    /// The value is decoded because it stands in an HTML attribute. A page without a token throws
    /// here, so the test stops at the cause and does not go on to a puzzling 400.
    /// </summary>
    private static string Token(string page) => WebUtility.HtmlDecode(TokenPattern().Match(page) is { Success: true } match ? match.Groups[1].Value : throw new InvalidOperationException("The page has no form token."));

    /// <summary>
    /// Expects the value attribute straight after the name, in double quotes; a change to that
    /// order in the page's markup would break the tests that read a token.
    /// </summary>
    [GeneratedRegex("name=\"form-token\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();
}
