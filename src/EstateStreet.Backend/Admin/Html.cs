/*
 * Holds the page frame, the formatting helpers and the stylesheet of the console. Handlers build a
 * body from the small helpers, which return markup or encoded text, and pass it to Page, which
 * wraps it in the head, menu and title. Page returns a PageResult, and that writes the status, the
 * security headers and the HTML when the framework executes it. The body is inserted as given, so
 * encoding is the job of whoever builds it.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace EstateStreet.Backend.Admin;

/// <summary>The console's page frame and the small pieces its pages are built from; every text put in is encoded.</summary>
internal static class Html
{
    /// <summary>
    /// Null becomes an empty string. Quotes are encoded too, so the result also fits inside a
    /// double-quoted attribute.
    /// </summary>
    public static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Shows at most two decimals and drops trailing zeros: 1234.5 gives "1,234.5" and 20.00 gives
    /// "20". The invariant culture keeps the separators the same on any server.
    /// </summary>
    public static string N(decimal value) => value.ToString("#,##0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Int arguments bind to this overload, because long converts implicitly to decimal but not the
    /// other way round.
    /// </summary>
    public static string N(long value) => value.ToString("#,##0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A null time, such as that of a withdrawal not yet decided, shows as a dash.
    /// </summary>
    public static string T(long? atMs) => atMs is { } at ? Api.MediaUrls.Time(at) : "—";

    /// <summary>
    /// The field name is the antiforgery default, which the console's options leave unchanged. With
    /// another name the guard would refuse the forms.
    /// </summary>
    public static string Token(string token) => $"<input type=\"hidden\" name=\"__RequestVerificationToken\" value=\"{E(token)}\">";

    /// <summary>A whole page; <paramref name="operatorName"/> null for the sign-in page (no menu).</summary>
    public static IResult Page(string title, string? operatorName, string token, string body, int status = 200, string? current = null)
    {
        var html = new StringBuilder(4096);
        html.Append("<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">")
            .Append("<title>").Append(E(title)).Append(" · Estate Street operators</title>")
            .Append("<link rel=\"stylesheet\" href=\"/admin/console.css\"></head><body>");
        // The header holds the sign-out form, the only use of token here, so token matters only
        // when an operator is given.
        if (operatorName is not null)
        {
            html.Append("<header><span class=\"brand\">Estate Street · operators</span><nav>");
            foreach (var (path, label) in Menu)
            {
                // The highlight needs an exact match, so a subpage passes its section's path: a
                // single player's page passes "/admin/players".
                html.Append("<a href=\"").Append(path).Append('"').Append(path == current ? " class=\"current\"" : "").Append('>').Append(label).Append("</a>");
            }
            html.Append("</nav><form method=\"post\" action=\"/admin/logout\" class=\"signout\">").Append(Token(token))
                .Append("<span>").Append(E(operatorName)).Append("</span><button type=\"submit\">Sign out</button></form></header>");
        }
        // The title is encoded here but the body is not, since it is already markup.
        html.Append("<main><h1>").Append(E(title)).Append("</h1>").Append(body).Append("</main></body></html>");
        return new PageResult(html.ToString(), status);
    }

    /// <summary>A table row saying there is nothing to list.</summary>
    public static string None(int columns) => $"<tr><td class=\"none\" colspan=\"{columns}\">None.</td></tr>";

    /// <summary>
    /// Null gives no markup, so callers can append the result without a check of their own. The
    /// text is encoded and cannot carry tags. The role lets screen readers announce an error more
    /// urgently than a notice.
    /// </summary>
    public static string Message(string? text, bool error) =>
        text is null ? "" : $"<p class=\"{(error ? "error" : "notice")}\" role=\"{(error ? "alert" : "status")}\">{E(text)}</p>";

    /// <summary>
    /// Written into the header without encoding, so keep these literals free of markup characters.
    /// The paths are also the values Page compares with current.
    /// </summary>
    private static readonly (string Path, string Label)[] Menu =
    [
        ("/admin", "Dashboard"), ("/admin/withdrawals", "Withdrawals"), ("/admin/players", "Players"), ("/admin/catalog", "Catalog"), ("/admin/audit", "Audit"),
    ];

    /// <summary>An HTML answer that is never cached and runs no script and loads nothing from elsewhere.</summary>
    private sealed class PageResult(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext httpContext)
        {
            // Status and headers must be set before the write below, because the first write can
            // send them off.
            var response = httpContext.Response;
            response.StatusCode = status;
            response.ContentType = "text/html; charset=utf-8";
            response.Headers.CacheControl = "no-store";
            // Everything is denied except what the pages use: the stylesheet, images such as the
            // chart, and forms posting to this site. Inline style attributes are blocked as well,
            // so styling belongs in the stylesheet, and a new kind of resource needs its own
            // directive here.
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'self'; img-src 'self'; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
            response.Headers.XContentTypeOptions = "nosniff";
            // Requests to other sites carry no referrer, which keeps the player ids in console
            // paths from reaching them.
            response.Headers["Referrer-Policy"] = "same-origin";
            return response.WriteAsync(html, httpContext.RequestAborted);
        }
    }

    /// <summary>
    /// Served as it stands at /admin/console.css. The class names are shared with the markup in the
    /// page code, and the .status and .pending rules must match the status words written there.
    /// </summary>
    public const string Stylesheet = """
        *{box-sizing:border-box}
        body{margin:0;font:15px/1.45 "DejaVu Sans",system-ui,sans-serif;color:#1d2330;background:#f3f5f8}
        header{display:flex;align-items:center;gap:24px;padding:10px 24px;background:#1f3a5f;color:#fff}
        header .brand{font-weight:bold;letter-spacing:.02em}
        header nav{display:flex;gap:4px;flex:1}
        header nav a{color:#dfe8f5;text-decoration:none;padding:6px 10px;border-radius:4px}
        header nav a:hover,header nav a.current{background:#2f5485;color:#fff}
        header .signout{display:flex;align-items:center;gap:10px;margin:0}
        header .signout button{background:#fff;color:#1f3a5f}
        main{max-width:1180px;margin:0 auto;padding:20px 24px 48px}
        h1{font-size:24px;margin:4px 0 18px}
        h2{font-size:18px;margin:28px 0 10px}
        .cards{display:grid;grid-template-columns:repeat(auto-fit,minmax(160px,1fr));gap:12px}
        .card{background:#fff;border:1px solid #d9dee6;border-radius:6px;padding:12px 14px}
        .card .label{color:#5b6577;font-size:13px}
        .card .value{font-size:24px;font-weight:bold;margin-top:2px}
        table{border-collapse:collapse;width:100%;background:#fff;border:1px solid #d9dee6}
        th,td{text-align:left;padding:6px 8px;border-bottom:1px solid #e6e9ef;vertical-align:top}
        th{background:#eaeef4;font-size:13px;color:#3b4556}
        td.num,th.num{text-align:right;font-variant-numeric:tabular-nums}
        tr.pending td{background:#fffbea}
        .status{display:inline-block;padding:1px 8px;border-radius:10px;font-size:12px;background:#e6e9ef}
        .status.pending{background:#ffe9a8}.status.approved{background:#c9efd2}.status.rejected{background:#f6c9c9}
        form{margin:0}
        form.inline{display:inline;white-space:nowrap}
        td.t{white-space:nowrap}
        td.none{color:#5b6577;font-style:italic}
        .panel{background:#fff;border:1px solid #d9dee6;border-radius:6px;padding:14px;margin-bottom:14px}
        label{display:inline-block;margin:0 12px 8px 0}
        input[type=text],input[type=password],input[type=number],input[type=search],select{font:inherit;padding:5px 7px;border:1px solid #b9c1cd;border-radius:4px}
        button{font:inherit;padding:5px 12px;border:1px solid #1f3a5f;border-radius:4px;background:#1f3a5f;color:#fff;cursor:pointer}
        button.approve{background:#23794a;border-color:#23794a}
        button.reject{background:#b23b3b;border-color:#b23b3b}
        .error{background:#fde8e8;border:1px solid #e9a3a3;color:#8a1f1f;padding:8px 12px;border-radius:4px}
        .notice{background:#e7f4ea;border:1px solid #9fd1ab;color:#1e5b30;padding:8px 12px;border-radius:4px}
        .login{max-width:360px;margin:60px auto;background:#fff;border:1px solid #d9dee6;border-radius:6px;padding:24px}
        .login label{display:block;margin-bottom:12px}
        .login input{width:100%;margin-top:4px}
        .chart{background:#fff;border:1px solid #d9dee6;border-radius:6px;padding:8px;margin-top:14px}
        .chart img{width:100%;height:auto;display:block}
        .muted{color:#5b6577}
        .filters a{margin-right:10px}
        img.thumb{width:48px;height:48px;object-fit:contain;border:1px solid #e6e9ef;background:#fafbfc}
        code{font-size:13px}
        td input[type=number]{width:6.5em}
        td input[type=text]{width:100%;min-width:4em}
        td input[type=file]{max-width:15em;font-size:12px}
        """;
}
