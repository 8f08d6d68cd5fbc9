/*
 * Builds a whole HTML page in memory and sends it in a single write, together with its status and
 * security headers. WriteAsync passes the title through Encode but inserts the body as it stands,
 * so a caller must run its own values through Encode before placing them in that markup. The
 * headers and the inline style sheet depend on each other: the content policy admits inline styles
 * and no outside resource. Nothing is kept between calls, so concurrent requests do not affect one
 * another.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Http;

namespace Tarn.Relay;

/// <summary>
/// The account pages' frame: one dark panel in the game's colours, and the headers that keep the
/// pages from being framed, sniffed, cached or given scripts. Every text that did not come from
/// this file goes through <see cref="Encode"/>.
/// </summary>
internal static class HtmlPage
{
    /// <summary>
    /// Goes into the style element unencoded, so it has to stay constant text with no caller's
    /// value in it. A linked style sheet, web font or background image would be blocked by the
    /// policy that WriteAsync sends.
    /// </summary>
    private const string Style = """
        :root { color-scheme: dark; }
        * { box-sizing: border-box; }
        body { margin: 0; min-height: 100vh; display: flex; align-items: center; justify-content: center;
               background: radial-gradient(circle at 50% 20%, #2a2d36, #121318 70%); color: #e8e6e1;
               font: 16px/1.5 "DejaVu Sans", "Segoe UI", Helvetica, Arial, sans-serif; }
        main { width: min(26rem, 92vw); background: #1e2027; border: 1px solid #343844; border-radius: 14px;
               padding: 2rem 2.2rem; box-shadow: 0 18px 50px rgba(0, 0, 0, .55); }
        h1 { margin: 0 0 .3rem; font-size: 1.55rem; letter-spacing: .04em; color: #f2a541; }
        .game { margin: 0 0 1.4rem; font-size: .8rem; letter-spacing: .3em; text-transform: uppercase; color: #8a8f9c; }
        label { display: block; margin: 1rem 0 .3rem; font-size: .9rem; color: #b9bcc6; }
        input { width: 100%; padding: .65rem .8rem; border-radius: 8px; border: 1px solid #3b3f4c; background: #14161b;
                color: #f4f2ee; font-size: 1rem; }
        input:focus { outline: none; border-color: #f2a541; box-shadow: 0 0 0 3px rgba(242, 165, 65, .25); }
        button { margin-top: 1.5rem; width: 100%; padding: .75rem; border: 0; border-radius: 8px; background: #f2a541;
                 color: #1b1b1f; font-weight: bold; font-size: 1rem; cursor: pointer; }
        button:hover { background: #ffb95c; }
        .hint { font-size: .8rem; color: #8a8f9c; margin: .3rem 0 0; }
        .errors { margin: 0 0 1rem; padding: .7rem 1rem; border-radius: 8px; background: #3a1f22; border: 1px solid #7a3439; color: #ffcfcf; }
        .errors ul { margin: 0; padding-left: 1.1rem; }
        .done { padding: .8rem 1rem; border-radius: 8px; background: #1f3324; border: 1px solid #3f7a4b; color: #d4f5dc; }
        a { color: #f2a541; }
        nav { margin-top: 1.4rem; font-size: .85rem; color: #8a8f9c; }
        """;

    /// <summary>
    /// Null gives an empty string, because the encoder itself throws on null. Quotes are escaped as
    /// well as angle brackets, so the result also fits inside a quoted attribute: &lt;b&gt; comes
    /// out as &amp;lt;b&amp;gt;.
    /// </summary>
    public static string Encode(string? text) => HtmlEncoder.Default.Encode(text ?? string.Empty);

    /// <summary>Writes a whole page; <paramref name="body"/> is markup that its caller has encoded.</summary>
    public static Task WriteAsync(HttpContext context, int status, string title, string body)
    {
        // The capacity is a starting size, not a limit. The links in the nav hold a query alone,
        // so the browser resolves them against the path of the page it is on.
        var html = new StringBuilder(4096)
            .Append("<!DOCTYPE html>\n<html lang=\"en\">\n<head>\n<meta charset=\"utf-8\">\n")
            .Append("<meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">\n")
            .Append("<title>").Append(Encode(title)).Append(" · Tarn</title>\n<style>\n").Append(Style).Append("</style>\n</head>\n<body>\n<main>\n")
            .Append("<p class=\"game\">Tarn</p>\n<h1>").Append(Encode(title)).Append("</h1>\n")
            .Append(body)
            .Append("\n<nav><a href=\"?action=register\">Create an account</a> · <a href=\"?action=lostpw\">Lost password</a></nav>\n")
            .Append("</main>\n</body>\n</html>\n");

        // Status and headers have to be set before the write below, since they can no longer
        // change once the response has started.
        HttpResponse response = context.Response;
        response.StatusCode = status;
        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        // form-action, frame-ancestors and base-uri do not fall back to default-src, so each has
        // to be named here.
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        response.Headers.XContentTypeOptions = "nosniff";
        // Repeats frame-ancestors for browsers that know only the older header.
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        return response.WriteAsync(html.ToString(), context.RequestAborted);
    }
}
