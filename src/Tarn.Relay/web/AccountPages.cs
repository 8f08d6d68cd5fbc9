/*
 * Serves the account pages: both entry points read the action from the query, and anything they do
 * not know gets an error page. A registration post passes its checks from cheap to costly: action,
 * content type, anti-forgery token, address limit, field rules, and only then the account store
 * with its slow hash. Each failed check writes its own page and status and returns.
 * RegisterFormAsync builds the form for the first visit as well as for a rejected post, which gets
 * its problems listed above the fields.
 */
using System.Data.Common;
using System.Text;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Tarn.Relay;

/// <summary>
/// /main/member.php: the page where a new player creates an account (?action=register, a form
/// posted back to it) and the page that says how to get a lost password reset (?action=lostpw).
/// A post must carry the anti-forgery token that came with the form, tied to its cookie; each
/// address may post a few times per window; the password goes to the account store, which hashes
/// it, and never reaches a page or a log.
/// </summary>
internal sealed class AccountPages(IAccountStore accounts, WebSettings settings, RegistrationLimiter limiter, IAntiforgery antiforgery, ILogger logger)
{
    public const string Path = "/main/member.php";

    /// <summary>
    /// The form is built with these names and the post is read by them, so a change here reaches
    /// both sides.
    /// </summary>
    public const string UserField = "username";
    public const string PasswordField = "password";
    public const string RepeatField = "password2";

    /// <summary>
    /// A missing or repeated action reads as empty and so ends in the 404 page.
    /// </summary>
    public Task GetAsync(HttpContext context) => Action(context) switch
    {
        "register" => RegisterFormAsync(context, StatusCodes.Status200OK, string.Empty, []),
        "lostpw" => LostPasswordAsync(context),
        _ => HtmlPage.WriteAsync(context, StatusCodes.Status404NotFound, "Page not found", "<p>This page does not exist. Choose one below.</p>"),
    };

    /// <summary>
    /// Creates the account, or answers with the page of the first check that fails. The order
    /// matters: the limiter must run after the token check and before the store is asked.
    /// </summary>
    public async Task PostAsync(HttpContext context)
    {
        if (Action(context) != "register")
        {
            await HtmlPage.WriteAsync(context, StatusCodes.Status405MethodNotAllowed, "Not allowed", "<p>Only the registration form is sent here.</p>").ConfigureAwait(false);
            return;
        }

        // Reading the form of a request with another content type throws, so such a post is
        // answered like a forged one before anything reads it.
        if (!context.Request.HasFormContentType)
        {
            await RefuseForgedAsync(context).ConfigureAwait(false);
            return;
        }

        try
        {
            // Throws when the token or its cookie is missing or the two do not match. It has to
            // read the form to find the token; the later ReadFormAsync gets the same parsed form
            // back.
            await antiforgery.ValidateRequestAsync(context).ConfigureAwait(false);
        }
        catch (AntiforgeryValidationException)
        {
            await RefuseForgedAsync(context).ConfigureAwait(false);
            return;
        }

        // Only a post from this site's own form counts against its address: a forged post (from a
        // page elsewhere, or a script without the form) cannot use up a player's registrations.
        if (!limiter.TryAcquire(context.Connection.RemoteIpAddress))
        {
            WebLog.RegistrationLimited(logger, context.Connection.RemoteIpAddress?.ToString() ?? "unknown");
            // Gives the whole window, not what is left of it, in whole seconds rounded up: a
            // window of 90.5 is sent as 91.
            context.Response.Headers.RetryAfter = ((int)Math.Ceiling(settings.RegistrationWindowSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            await HtmlPage.WriteAsync(context, StatusCodes.Status429TooManyRequests, "Too many tries",
                "<p>Too many accounts were asked for from your address. Try again later.</p>").ConfigureAwait(false);
            return;
        }

        IFormCollection form = await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        // Only the name is trimmed. Spaces around a password belong to it, and cutting them here
        // would store another password than the one typed.
        string name = Single(form, UserField).Trim();
        string password = Single(form, PasswordField);
        string repeat = Single(form, RepeatField);

        // Problems are collected rather than answered one by one, so a bad name and a bad password
        // are reported together.
        var problems = new List<string>();
        if (AccountNames.Problem(name) is { } nameProblem)
        {
            problems.Add(nameProblem);
        }

        if (AccountNames.PasswordProblem(password) is { } passwordProblem)
        {
            problems.Add(passwordProblem);
        }
        else if (!string.Equals(password, repeat, StringComparison.Ordinal))
        {
            // Compared only once the password itself is acceptable: one that breaks the rules and
            // also differs from its repeat gives a single message, not two.
            problems.Add("The two passwords are not the same.");
        }

        if (problems.Count > 0)
        {
            // The name is filled in again, but the passwords are not sent back, so the player
            // types them anew. This try has already passed through the limiter.
            await RegisterFormAsync(context, StatusCodes.Status400BadRequest, name, problems).ConfigureAwait(false);
            return;
        }

        bool added;
        try
        {
            // The hash takes a good part of a second of one core: off the request's thread.
            added = await Task.Run(() => accounts.Add(name, password, 0, false), context.RequestAborted).ConfigureAwait(false);
        }
        catch (DbException error)
        {
            // Logs the type alone, because a database error's message may carry details that do
            // not belong in a log. Errors of other types are not caught here.
            WebLog.StoreFailed(logger, error.GetType().Name);
            await HtmlPage.WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "Try again later",
                "<p>Accounts cannot be created just now. Try again in a few minutes.</p>").ConfigureAwait(false);
            return;
        }

        // Add's own answer decides whether the name was free. No lookup comes first, since two
        // posts for one name could both pass it.
        if (!added)
        {
            // Taken as it is, or only alike: the second is told apart, without the other name.
            bool alike = await Task.Run(() => accounts.Find(name) is null && accounts.FindLookAlike(name) is not null, context.RequestAborted).ConfigureAwait(false);
            // If the exact name is found, it is reported as taken; if only a similar one is found,
            // as too much alike. If neither is found any more, the answer is also that it is
            // taken.
            string problem = alike ? "That user name looks too much like one that is taken. Choose another." : "That user name is taken. Choose another.";
            await RegisterFormAsync(context, StatusCodes.Status409Conflict, name, [problem]).ConfigureAwait(false);
            return;
        }

        // The log and the page show the normalized name, which can differ from what was typed.
        WebLog.Registered(logger, new LogText(AccountNames.Normalize(name)));
        await HtmlPage.WriteAsync(context, StatusCodes.Status201Created, "Account created",
            $"<p class=\"done\">Your account <strong>{HtmlPage.Encode(AccountNames.Normalize(name))}</strong> is ready. Log in from the game with its name and password.</p>").ConfigureAwait(false);
    }

    /// <summary>
    /// Writes the form with the given status. HtmlPage.WriteAsync gets the body as finished markup,
    /// so every value that is not fixed text or a number from the code must be encoded here.
    /// </summary>
    private Task RegisterFormAsync(HttpContext context, int status, string name, List<string> problems)
    {
        // Must come before the page is written, because it may set the cookie that pairs with the
        // hidden field, and headers cannot change once the response has started.
        AntiforgeryTokenSet tokens = antiforgery.GetAndStoreTokens(context);
        var body = new StringBuilder(2048);
        if (problems.Count > 0)
        {
            body.Append("<div class=\"errors\" role=\"alert\"><ul>");
            foreach (string problem in problems)
            {
                body.Append("<li>").Append(HtmlPage.Encode(problem)).Append("</li>");
            }

            body.Append("</ul></div>\n");
        }

        // The length limits in the inputs only help the browser to warn early; a post can ignore
        // them, so PostAsync checks the name and password again.
        body.Append("<form method=\"post\" action=\"").Append(Path).Append("?action=register\">\n")
            .Append("<input type=\"hidden\" name=\"").Append(HtmlPage.Encode(tokens.FormFieldName)).Append("\" value=\"").Append(HtmlPage.Encode(tokens.RequestToken)).Append("\">\n")
            .Append("<label for=\"name\">User name</label>\n")
            .Append("<input id=\"name\" name=\"").Append(UserField).Append("\" value=\"").Append(HtmlPage.Encode(name))
            .Append("\" required minlength=\"").Append(AccountNames.MinLength).Append("\" maxlength=\"").Append(AccountNames.MaxLength).Append("\" autocomplete=\"username\" autofocus>\n")
            .Append("<p class=\"hint\">").Append(AccountNames.MinLength).Append(" to ").Append(AccountNames.MaxLength)
            .Append(" letters, digits, spaces, _ or -. Other players see it in the chat.</p>\n")
            .Append("<label for=\"password\">Password</label>\n")
            .Append("<input id=\"password\" type=\"password\" name=\"").Append(PasswordField).Append("\" required minlength=\"").Append(AccountNames.MinPasswordLength)
            .Append("\" maxlength=\"").Append(AccountNames.MaxPasswordLength).Append("\" autocomplete=\"new-password\">\n")
            .Append("<p class=\"hint\">At least ").Append(AccountNames.MinPasswordLength).Append(" characters.</p>\n")
            .Append("<label for=\"password2\">Password again</label>\n")
            .Append("<input id=\"password2\" type=\"password\" name=\"").Append(RepeatField).Append("\" required autocomplete=\"new-password\">\n")
            .Append("<button type=\"submit\">Create account</button>\n</form>");
        return HtmlPage.WriteAsync(context, status, "Create an account", body.ToString());
    }

    /// <summary>
    /// The help text comes from the settings and is encoded, so markup in it would show as plain
    /// characters.
    /// </summary>
    private Task LostPasswordAsync(HttpContext context) => HtmlPage.WriteAsync(context, StatusCodes.Status200OK, "Lost password",
        $"<p>{HtmlPage.Encode(settings.LostPasswordHelp)}</p>\n<p class=\"hint\">Nobody from the game will ever ask you for your password.</p>");

    /// <summary>
    /// The link holds only a query, so the browser opens it on the same path, where a fresh form
    /// brings a new token.
    /// </summary>
    private static Task RefuseForgedAsync(HttpContext context) => HtmlPage.WriteAsync(context, StatusCodes.Status400BadRequest, "Form expired",
        "<p>This form was not sent from this page, or it has expired. <a href=\"?action=register\">Open the form again</a> and send it from there.</p>");

    /// <summary>
    /// Exactly one value counts: "?action=register&amp;action=lostpw" reads as empty, which gives
    /// 404 on a get and 405 on a post.
    /// </summary>
    private static string Action(HttpContext context) =>
        context.Request.Query["action"] is { Count: 1 } action ? action[0] ?? string.Empty : string.Empty;

    /// <summary>One value of a form field; missing or repeated fields read as empty.</summary>
    private static string Single(IFormCollection form, string field)
    {
        var values = form[field];
        // A value of 1024 characters passes, one of 1025 reads as empty and is then judged as if
        // the field had been left blank. This bounds what reaches the name checks and the password
        // hash.
        return values.Count == 1 && values[0] is { Length: <= 1024 } value ? value : string.Empty;
    }
}
