using System.Data.Common;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tarn.Protocol;

namespace Tarn.Relay;

/// <summary>
/// POST /api/token: a revocable log-in token for a user name and password, so that the game can
/// remember the token instead of the password. The body is the credentials text the relay port
/// takes ([key, user name, password], as application/json); it is checked as a log-in there is,
/// with the same back-off and queue. The token is answered once, as plain text, and the store
/// keeps only its hash; `accounts revoke NAME` ends an account's tokens.
/// </summary>
internal sealed class TokenEndpoint(ICredentialChecker checker, IAccountStore accounts, ILogger logger)
{
    private const int MaxBodyBytes = 4096;

    public async Task PostAsync(HttpContext context)
    {
        // JSON cannot be posted by another site's form, so a page elsewhere cannot make a visitor ask.
        if (context.Request.ContentType is not { } type || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            await WriteAsync(context, StatusCodes.Status415UnsupportedMediaType, "Send the credentials text as application/json.").ConfigureAwait(false);
            return;
        }

        string? text = await ReadBodyAsync(context).ConfigureAwait(false);
        RelayCredentials credentials = RelayCredentials.Parse(text) with { Address = AddressKey.Of(context.Connection.RemoteIpAddress) };
        if (text is null || !credentials.HasAccount || string.IsNullOrWhiteSpace(credentials.UserName) || LoginToken.IsToken(credentials.Password))
        {
            await WriteAsync(context, StatusCodes.Status400BadRequest, "Send [key, user name, password]: a token is had for a password.").ConfigureAwait(false);
            return;
        }

        string? token = null;
        CredentialCheckResult result;
        try
        {
            result = await checker.CheckAsync(credentials, context.RequestAborted).ConfigureAwait(false);
            if (result.Account is { IsGuest: false } account)
            {
                token = await Task.Run(() => accounts.IssueToken(account.Name), context.RequestAborted).ConfigureAwait(false);
            }
        }
        catch (DbException error)
        {
            WebLog.StoreFailed(logger, error.GetType().Name);
            await WriteAsync(context, StatusCodes.Status503ServiceUnavailable, "Try again later.").ConfigureAwait(false);
            return;
        }

        if (token is null)
        {
            WebLog.TokenRefused(logger, context.Connection.RemoteIpAddress?.ToString() ?? "unknown", result.RefusalReason);
            await WriteAsync(context, StatusCodes.Status401Unauthorized, "The user name or the password is wrong, or log-ins are locked out for a while.").ConfigureAwait(false);
            return;
        }

        WebLog.TokenIssued(logger, new LogText(result.Account!.Name));
        context.Response.Headers.CacheControl = "no-store";
        await WriteAsync(context, StatusCodes.Status200OK, token).ConfigureAwait(false);
    }

    private static async Task<string?> ReadBodyAsync(HttpContext context)
    {
        var buffer = new byte[MaxBodyBytes + 1];
        int total = 0;
        int read;
        while (total < buffer.Length && (read = await context.Request.Body.ReadAsync(buffer.AsMemory(total), context.RequestAborted).ConfigureAwait(false)) > 0)
        {
            total += read;
        }

        return total > MaxBodyBytes ? null : Encoding.UTF8.GetString(buffer, 0, total);
    }

    private static Task WriteAsync(HttpContext context, int status, string text)
    {
        byte[] body = Encoding.UTF8.GetBytes(text);
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        context.Response.ContentLength = body.Length;
        return context.Response.Body.WriteAsync(body, context.RequestAborted).AsTask();
    }
}
