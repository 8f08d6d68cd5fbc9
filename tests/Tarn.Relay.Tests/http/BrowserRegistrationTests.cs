using Microsoft.Playwright;

namespace Tarn.Relay.Tests;

/// <summary>
/// The registration page in a real browser (the system's Chromium, headless), on a real relay:
/// what a player sees when an account is made, when the name is taken, when the password is too
/// short, when the form's token is not its own and when an address asks too often.
/// </summary>
public sealed class BrowserRegistrationTests : IAsyncLifetime
{
    private const string Form = RelayPaths.Member + "?action=register";

    private IPlaywright? _playwright;
    private IBrowser? _browser;

    public async Task InitializeAsync()
    {
        if (BrowserFactAttribute.Executable is not { } executable)
        {
            return;
        }

        _playwright = await Playwright.CreateAsync();
        _browser = await _playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            // Tests run as root in CI, where Chromium's sandbox does not start.
            Args = ["--no-sandbox", "--disable-dev-shm-usage", "--disable-gpu"],
        });
    }

    public async Task DisposeAsync()
    {
        if (_browser is not null)
        {
            await _browser.DisposeAsync();
        }

        _playwright?.Dispose();
    }

    [BrowserFact]
    public async Task A_player_registers_and_the_account_logs_in_but_a_taken_name_is_refused_with_the_name_kept()
    {
        await using WebRelay relay = WebRelay.Start();
        IPage page = await OpenFormAsync(relay);

        IResponse created = await SubmitAsync(page, "Marsh Hopper", "lily-pads-42", "lily-pads-42", Created);
        Assert.Equal(201, created.Status);
        Assert.Contains("Your account Marsh Hopper is ready", await page.InnerTextAsync("main, body"), StringComparison.Ordinal);
        using (TcpTestClient player = await relay.LogInAsync(WebRelay.CredentialsOf("Marsh Hopper", "lily-pads-42")))
        {
            Assert.True(player.ClientId > 0);
        }

        // The same name in other letters' case is the same account: taken, and the form keeps the name.
        await page.GotoAsync(Form);
        IResponse taken = await SubmitAsync(page, "marsh hopper", "other-pads-42", "other-pads-42", Problems);
        Assert.Equal(409, taken.Status);
        Assert.Equal("That user name is taken. Choose another.", await page.InnerTextAsync("[role=alert] li"));
        Assert.Equal("marsh hopper", await page.InputValueAsync("#name"));
        Assert.Equal(string.Empty, await page.InputValueAsync("#password"));
    }

    [BrowserFact]
    public async Task A_short_password_is_stopped_by_the_browser_and_by_the_relay_when_the_browser_lets_it_through()
    {
        await using WebRelay relay = WebRelay.Start();
        IPage page = await OpenFormAsync(relay);

        // The browser's own check keeps the form from being sent at all.
        await page.FillAsync("#name", "Short Keys");
        await page.FillAsync("#password", "seven77");
        await page.FillAsync("#password2", "seven77");
        await page.ClickAsync("button[type=submit]");
        Assert.False(await page.EvalOnSelectorAsync<bool>("#password", "input => input.checkValidity()"));
        Assert.EndsWith(Form, page.Url, StringComparison.Ordinal);

        // Without it (an old browser, a script) the relay answers with its message and makes nothing.
        await page.EvalOnSelectorAsync("form", "form => form.noValidate = true");
        IResponse refused = await SubmitAsync(page, "Short Keys", "seven77", "seven77", Problems);
        Assert.Equal(400, refused.Status);
        Assert.Equal("A password has at least 8 characters.", await page.InnerTextAsync("[role=alert] li"));
        Assert.False(HasAccount(relay, "Short Keys"));
    }

    [BrowserFact]
    public async Task A_form_sent_with_a_token_that_is_not_its_own_is_refused()
    {
        await using WebRelay relay = WebRelay.Start();

        // A token altered in the page.
        IPage page = await OpenFormAsync(relay);
        await page.EvalOnSelectorAsync("input[type=hidden]", "token => token.value = token.value.slice(0, -4) + 'AAAA'");
        Assert.Equal(400, (await SubmitAsync(page, "Token Tamper", "long-enough-1", "long-enough-1", Expired)).Status);
        Assert.Contains("This form was not sent from this page", await page.InnerTextAsync("body"), StringComparison.Ordinal);

        // Another visitor's token, sent with this visitor's cookie.
        IPage other = await OpenFormAsync(relay);
        string othersToken = await other.InputValueAsync("input[type=hidden]");
        page = await OpenFormAsync(relay);
        await page.EvalOnSelectorAsync("input[type=hidden]", "(token, value) => token.value = value", othersToken);
        Assert.Equal(400, (await SubmitAsync(page, "Token Borrow", "long-enough-1", "long-enough-1", Expired)).Status);

        // The page's own token and cookie, but the cookie gone before sending.
        page = await OpenFormAsync(relay);
        await page.Context.ClearCookiesAsync();
        Assert.Equal(400, (await SubmitAsync(page, "Token Nocookie", "long-enough-1", "long-enough-1", Expired)).Status);

        Assert.All(new[] { "Token Tamper", "Token Borrow", "Token Nocookie" }, name => Assert.False(HasAccount(relay, name)));
    }

    [BrowserFact]
    public async Task An_address_that_registers_too_often_is_told_to_wait()
    {
        await using WebRelay relay = WebRelay.Start(settings => settings.Web.RegistrationsPerAddress = 2);
        IPage page = await OpenFormAsync(relay);
        Assert.Equal(201, (await SubmitAsync(page, "Rate One", "long-enough-1", "long-enough-1", Created)).Status);
        await page.GotoAsync(Form);
        Assert.Equal(409, (await SubmitAsync(page, "Rate One", "long-enough-1", "long-enough-1", Problems)).Status);

        await page.GotoAsync(Form);
        IResponse limited = await SubmitAsync(page, "Rate Three", "long-enough-1", "long-enough-1", TooMany);
        Assert.Equal(429, limited.Status);
        Assert.Equal("3600", await limited.HeaderValueAsync("retry-after"));
        Assert.Contains("Too many accounts were asked for from your address", await page.InnerTextAsync("body"), StringComparison.Ordinal);
        Assert.False(HasAccount(relay, "Rate Three"));
    }

    private static bool HasAccount(WebRelay relay, string name)
    {
        using var store = new SqliteAccountStore(Path.Combine(relay.DataDirectory, "accounts.db"), new PasswordHasher(1));
        return store.Find(name) is not null;
    }

    private async Task<IPage> OpenFormAsync(WebRelay relay)
    {
        IBrowserContext context = await _browser!.NewContextAsync(new BrowserNewContextOptions { BaseURL = relay.Host.LocalHttpAddress.ToString() });
        // The machine may be busy with other builds: generous waits, each ended by a condition.
        context.SetDefaultTimeout(90_000);
        IPage page = await context.NewPageAsync();
        IResponse? opened = await page.GotoAsync(Form);
        Assert.Equal(200, opened!.Status);
        return page;
    }

    private const string Created = "p.done";
    private const string Problems = "[role=alert]";
    private const string Expired = "h1:text-is('Form expired')";
    private const string TooMany = "h1:text-is('Too many tries')";

    /// <summary>Fills the form, sends it, and waits until the answer's page shows what marks it (<paramref name="arrival"/>, a selector).</summary>
    private static async Task<IResponse> SubmitAsync(IPage page, string name, string password, string repeat, string arrival)
    {
        await page.FillAsync("#name", name);
        await page.FillAsync("#password", password);
        await page.FillAsync("#password2", repeat);
        IResponse answer = await page.RunAndWaitForResponseAsync(
            () => page.ClickAsync("button[type=submit]"),
            response => response.Request.Method == "POST" && response.Url.Contains(RelayPaths.Member, StringComparison.Ordinal));
        await page.WaitForSelectorAsync(arrival);
        return answer;
    }
}
