/*
 * Builds the operator console's routes and HTML. Map binds paths under the group to handlers, and
 * the group's guard has already checked the operator and a POST's antiforgery token by the time
 * one runs. GET handlers ask ConsoleActions for data, concatenate the body in a StringBuilder and
 * hand it to Html.Page. POST handlers read the form, call ConsoleActions or OperatorAccounts, and
 * on success redirect with a short done word that the next page looks up in the Done table. The
 * class holds no state between requests. Text from players or queries must go through E or Message
 * before it reaches a body.
 */
using System.Globalization;
using System.Text;
using EstateStreet.Backend.Storage;
using Microsoft.AspNetCore.Antiforgery;
using Microsoft.AspNetCore.Authentication;
using static EstateStreet.Backend.Admin.Html;

namespace EstateStreet.Backend.Admin;

/// <summary>The console's pages: plain server-rendered HTML, one form per action, each answered by a redirect (or the form again with its error).</summary>
internal static class ConsolePages
{
    /// <summary>
    /// The accepted values of the status filter. Their order here is also the order of the filter
    /// links, after "all".
    /// </summary>
    private static readonly string[] Statuses = [WithdrawalRecord.Pending, WithdrawalRecord.Approved, WithdrawalRecord.Rejected];

    /// <summary>
    /// Maps the done word of a redirect to the sentence shown. Only these sentences can appear: an
    /// unknown word in the query finds nothing and shows no notice, so a hand-made link cannot put
    /// its own text on the page. A handler that redirects with a new word needs an entry here.
    /// </summary>
    private static readonly Dictionary<string, string> Done = new(StringComparer.Ordinal)
    {
        ["approved"] = "The withdrawal was approved.",
        ["rejected"] = "The withdrawal was rejected and its cost refunded to the player.",
        ["already"] = "That withdrawal had already been decided; nothing changed.",
        ["flags"] = "The player's flags were saved.",
        ["adjusted"] = "The adjustment was booked in the ledger.",
        ["saved"] = "The catalog was saved.",
    };

    public static void Map(RouteGroupBuilder group)
    {
        // Open, because the sign-in page links this stylesheet before anyone is signed in.
        group.MapGet("/console.css", () => Results.Text(Stylesheet, "text/css; charset=utf-8")).WithMetadata(new OpenPage());
        group.MapGet("/login", (HttpContext http, string? returnUrl) => LoginPage(http, returnUrl, null, 200)).WithMetadata(new OpenPage());
        // Skips only the guard's sign-in check. The guard still validates the antiforgery token,
        // so the form must come from a page made by LoginPage.
        group.MapPost("/login", SignInAsync).WithMetadata(new OpenPage());
        // Opening the path only shows a confirmation form. The sign-out itself is a POST, so a
        // mere link or image elsewhere cannot end the session.
        group.MapGet("/logout", (HttpContext http) => Page("Sign out", ConsoleHost.Operator(http), TokenOf(http),
            "<form method=\"post\" action=\"/admin/logout\">" + Token(TokenOf(http)) + "<button type=\"submit\">Sign out now</button></form>"));
        group.MapPost("/logout", SignOutAsync);
        group.MapGet("", DashboardAsync);
        // The dashboard page loads this as an image, so one view of the dashboard calls
        // DashboardAsync twice, in two requests.
        group.MapGet("/chart.svg", async (ConsoleActions actions) => Results.Text(DashboardChart.Svg(await actions.DashboardAsync().ConfigureAwait(false)), "image/svg+xml"));
        group.MapGet("/withdrawals", WithdrawalsAsync);
        // The long constraint makes a non-numeric id a 404 before DecideAsync is reached.
        group.MapPost("/withdrawals/{id:long}", DecideAsync);
        group.MapGet("/players", PlayersAsync);
        group.MapGet("/players/{id}", PlayerAsync);
        group.MapPost("/players/{id}/flags", FlagsAsync);
        group.MapPost("/players/{id}/adjust", AdjustAsync);
        group.MapGet("/catalog", async (HttpContext http, ConsoleActions actions, string? done) =>
            await CatalogForms.PageAsync(http, actions, done is not null && Done.TryGetValue(done, out var text) ? text : null, null, null).ConfigureAwait(false));
        group.MapPost("/catalog/{kind}", CatalogForms.SaveAsync);
        group.MapGet("/audit", AuditAsync);
    }

    /// <summary>
    /// GetAndStoreTokens may also set the antiforgery cookie, so call this before the response has
    /// started. The token is bound to http.User, which the guard sets to the operator beforehand;
    /// on the sign-in page it is made for a visitor without a name.
    /// </summary>
    internal static string TokenOf(HttpContext http) => http.RequestServices.GetRequiredService<IAntiforgery>().GetAndStoreTokens(http).RequestToken!;

    /// <summary>
    /// Returns null for a missing or unknown word, and Message turns that null into no markup at
    /// all.
    /// </summary>
    internal static string? DoneText(string? done) => done is not null && Done.TryGetValue(done, out var text) ? text : null;

    /// <summary>
    /// Serves both the first view (status 200, no error) and a failed attempt (401 or 429 with its
    /// error). returnUrl travels in a hidden field, so it survives failed attempts until a sign-in
    /// succeeds.
    /// </summary>
    private static IResult LoginPage(HttpContext http, string? returnUrl, string? error, int status)
    {
        var body = new StringBuilder();
        body.Append("<form method=\"post\" action=\"/admin/login\" class=\"login\">").Append(Token(TokenOf(http)))
            .Append(Message(error, error: true))
            .Append("<input type=\"hidden\" name=\"returnUrl\" value=\"").Append(E(returnUrl)).Append("\">")
            .Append("<label>Name<input type=\"text\" name=\"Name\" autocomplete=\"username\" required autofocus></label>")
            .Append("<label>Password<input type=\"password\" name=\"Password\" autocomplete=\"current-password\" required></label>")
            .Append("<button type=\"submit\">Sign in</button></form>");
        // A null operator leaves out the menu and its sign-out form, the one place Page uses its
        // token, so an empty token is enough here. The sign-in form carries its own.
        return Page("Sign in", null, "", body.ToString(), status);
    }

    private static async Task<IResult> SignInAsync(HttpContext http, OperatorAccounts accounts)
    {
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        // The normalized name is both checked and written into the cookie, so " Anna " signs in as
        // "anna" and the guard later looks up that same spelling. The password is passed on
        // untouched. A missing field reads as an empty string.
        string name = form["Name"].ToString().Trim().ToLowerInvariant();
        string returnUrl = form["returnUrl"].ToString();
        // The "?" stands in when the connection has no remote address.
        var outcome = await accounts.SignInAsync(name, form["Password"].ToString(), http.Connection.RemoteIpAddress?.ToString() ?? "?").ConfigureAwait(false);
        switch (outcome)
        {
            case SignInOutcome.SignedIn:
                // Not persistent means the browser drops the cookie when its session ends. The
                // ticket inside still expires by the scheme's own time span.
                await http.SignInAsync(ConsoleHost.Scheme, ConsoleHost.Principal(name), new AuthenticationProperties { IsPersistent = false }).ConfigureAwait(false);
                // Only a console path is followed back: never another site.
                bool local = returnUrl.StartsWith(ConsoleHost.Prefix, StringComparison.Ordinal) && !returnUrl.StartsWith("//", StringComparison.Ordinal)
                    && !returnUrl.Contains('\\', StringComparison.Ordinal);
                // "/admin/players?q=x" is followed. An empty value, a path outside the prefix or
                // an absolute address leads to the dashboard instead.
                return Results.Redirect(local ? returnUrl : ConsoleHost.Prefix);
            case SignInOutcome.LockedOut:
                return LoginPage(http, returnUrl, "Too many failed sign-ins for this name: try again later.", StatusCodes.Status429TooManyRequests);
            default:
                // One message covers both a wrong name and a wrong password, so this text does not
                // tell whether the name exists.
                return LoginPage(http, returnUrl, "The name or the password is wrong.", StatusCodes.Status401Unauthorized);
        }
    }

    private static async Task<IResult> SignOutAsync(HttpContext http, ConsoleActions actions)
    {
        // Runs before the cookie is cleared, so if this call throws, the operator remains signed
        // in and can try again.
        await actions.SignedOutAsync(ConsoleHost.Operator(http)).ConfigureAwait(false);
        await http.SignOutAsync(ConsoleHost.Scheme).ConfigureAwait(false);
        return Results.Redirect(ConsoleHost.Prefix + "/login");
    }

    private static async Task<IResult> DashboardAsync(HttpContext http, ConsoleActions actions)
    {
        var d = await actions.DashboardAsync().ConfigureAwait(false);
        var body = new StringBuilder("<div class=\"cards\">");
        // Encodes the label and value but writes the link as it is, so pass only fixed paths as
        // link.
        void Card(string label, string value, string? link = null) =>
            body.Append("<div class=\"card\"><div class=\"label\">").Append(E(label)).Append("</div><div class=\"value\">")
                .Append(link is null ? E(value) : $"<a href=\"{link}\">{E(value)}</a>").Append("</div></div>");
        Card("Players", N(d.Players));
        Card("Seen today", N(d.SeenToday));
        Card("Seen in 7 days", N(d.SeenWeek));
        Card("Gems issued today", N(d.GemsIssuedToday));
        Card("Gems spent today", N(d.GemsSpentToday));
        // The link opens the withdrawal list already filtered to the ones that await a decision.
        Card("Withdrawals pending", N(d.PendingWithdrawals), "/admin/withdrawals?status=pending");
        body.Append("</div><div class=\"chart\"><img src=\"/admin/chart.svg\" alt=\"New players and gems issued per day, last 30 days\" width=\"1100\" height=\"360\"></div>")
            .Append("<p class=\"muted\">Days are UTC. Gems issued: every credit except the refund of a rejected withdrawal.</p>");
        return Page("Dashboard", ConsoleHost.Operator(http), TokenOf(http), body.ToString(), current: "/admin");
    }

    private static async Task<IResult> WithdrawalsAsync(HttpContext http, ConsoleActions actions, string? status, string? done, long? id)
    {
        // An absent or unknown status becomes null, which lists everything. "all" is not in
        // Statuses, so the "all" link works through this same fallback.
        string? filter = Statuses.Contains(status) ? status : null;
        var list = await actions.WithdrawalsAsync(filter).ConfigureAwait(false);
        // Loaded once for the whole list. The rows below look up product and country names in it
        // without a call of their own.
        var catalog = await actions.CatalogAsync().ConfigureAwait(false);
        string token = TokenOf(http);
        var body = new StringBuilder();
        string? doneText = DoneText(done);
        // With done=approved and id=7 this reads "Withdrawal 7: The withdrawal was approved." An
        // id without a known done word shows nothing.
        body.Append(Message(doneText is null ? null : id is { } d ? $"Withdrawal {d}: {doneText}" : doneText, error: false));
        body.Append("<p class=\"filters\">Show: ");
        foreach (string s in (string[])["all", .. Statuses])
        {
            // The current filter is plain bold text and the others are links. "all" is current
            // exactly when no filter applies.
            bool on = (s == "all" && filter is null) || s == filter;
            body.Append(on ? $"<strong>{s}</strong> " : $"<a href=\"/admin/withdrawals?status={s}\">{s}</a> ");
        }
        body.Append("</p><table><thead><tr><th>Id</th><th>Made (UTC)</th><th>Player</th><th>Product</th><th class=\"num\">Cost</th><th>Country</th>")
            .Append("<th>Payout phone</th><th>Payout e-mail</th><th>Status</th><th>Decided (UTC)</th><th></th></tr></thead><tbody>");
        foreach (var w in list)
        {
            // A withdrawal can name a product the catalog does not list. It then shows its number,
            // such as "#12", rather than failing the page.
            string product = catalog.Products.FirstOrDefault(p => p.Id == w.ProductId)?.Name ?? "#" + w.ProductId.ToString(CultureInfo.InvariantCulture);
            // There are two fallbacks: a dash when the withdrawal has no country, and "#" with the
            // id when the catalog does not have that country.
            string country = w.CountryId is { } c ? catalog.Countries.FirstOrDefault(x => x.Id == c)?.Abbr ?? "#" + c.ToString(CultureInfo.InvariantCulture) : "—";
            string idText = w.Id.ToString(CultureInfo.InvariantCulture);
            // The status is written without encoding and doubles as a CSS class, so its values
            // must stay plain words that match the .status rules in the stylesheet.
            body.Append(w.Status == WithdrawalRecord.Pending ? "<tr class=\"pending\">" : "<tr>")
                .Append("<td>").Append(idText).Append("</td><td class=\"t\">").Append(T(w.CreatedAtMs)).Append("</td>")
                .Append("<td><a href=\"/admin/players/").Append(Uri.EscapeDataString(w.UserId)).Append("\"><code>").Append(E(w.UserId)).Append("</code></a></td>")
                .Append("<td>").Append(E(product)).Append("</td><td class=\"num\">").Append(N(w.Cost)).Append(' ').Append(E(w.DataKey)).Append("</td>")
                .Append("<td>").Append(E(country)).Append("</td><td>").Append(E(w.Phone)).Append("</td><td>").Append(E(w.Email.Length == 0 ? "—" : w.Email)).Append("</td>")
                .Append("<td><span class=\"status ").Append(w.Status).Append("\">").Append(w.Status).Append("</span></td><td class=\"t\">").Append(T(w.DecidedAtMs)).Append("</td><td>");
            // Only pending rows get buttons. Both submit the same form, and the browser sends the
            // value of the one pressed as "decision". A page left open can still post for a
            // withdrawal decided meanwhile, which DecideAsync reports as "already".
            if (w.Status == WithdrawalRecord.Pending)
            {
                body.Append("<form method=\"post\" action=\"/admin/withdrawals/").Append(idText).Append("\" class=\"inline\">").Append(Token(token))
                    .Append("<button type=\"submit\" name=\"decision\" value=\"approve\" class=\"approve\">Approve</button> ")
                    .Append("<button type=\"submit\" name=\"decision\" value=\"reject\" class=\"reject\">Reject</button></form>");
            }
            body.Append("</td></tr>");
        }
        // The 11 is the number of header columns, the untitled button column included; change both
        // together.
        body.Append(list.Count == 0 ? None(11) : "").Append("</tbody></table><p class=\"muted\">").Append(list.Count).Append(" withdrawal(s). Rejecting refunds the cost to the player once.</p>");
        return Page("Withdrawals", ConsoleHost.Operator(http), token, body.ToString(), current: "/admin/withdrawals");
    }

    private static async Task<IResult> DecideAsync(HttpContext http, ConsoleActions actions, long id)
    {
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        string decision = form["decision"].ToString();
        // Refused before anything is decided. A missing field reads as "" and ends here too, so
        // the code below can treat "not approve" as "reject".
        if (decision is not ("approve" or "reject"))
        {
            return Results.BadRequest();
        }
        var result = await actions.DecideAsync(ConsoleHost.Operator(http), id, decision == "approve").ConfigureAwait(false);
        if (result.Outcome == DecisionOutcome.NotFound)
        {
            return Results.NotFound();
        }
        // An earlier decision comes first: approving withdrawal 7 after it was rejected redirects
        // with done=already&id=7, not "approved". Redirecting instead of rendering means a page
        // reload does not post the decision again.
        string done = result.Outcome == DecisionOutcome.AlreadyDecided ? "already" : decision == "approve" ? "approved" : "rejected";
        return Results.Redirect($"/admin/withdrawals?done={done}&id={id.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>
    /// Search and list in one. A hit redirects to the player's page, a miss shows the error above
    /// the newest players with status 404, and a blank query is no search and gives the plain list
    /// with 200.
    /// </summary>
    private static async Task<IResult> PlayersAsync(HttpContext http, ConsoleActions actions, string? q)
    {
        string? error = null;
        if (!string.IsNullOrWhiteSpace(q))
        {
            if (await actions.FindPlayerAsync(q.Trim()).ConfigureAwait(false) is { } found)
            {
                return Results.Redirect("/admin/players/" + Uri.EscapeDataString(found));
            }
            error = "No player has that user id or invitation code.";
        }
        var recent = await actions.RecentPlayersAsync().ConfigureAwait(false);
        var body = new StringBuilder();
        body.Append("<form method=\"get\" action=\"/admin/players\" class=\"panel\"><label>User id or invitation code ")
            .Append("<input type=\"search\" name=\"q\" size=\"40\" value=\"").Append(E(q)).Append("\"></label><button type=\"submit\">Find</button></form>")
            .Append(Message(error, error: true))
            .Append("<h2>Newest players</h2><table><thead><tr><th>User id</th><th>Invitation code</th><th>Joined (UTC)</th><th>Last login (UTC)</th><th>Flags</th></tr></thead><tbody>");
        foreach (var u in recent)
        {
            body.Append("<tr><td><a href=\"/admin/players/").Append(Uri.EscapeDataString(u.Id)).Append("\"><code>").Append(E(u.Id)).Append("</code></a></td><td><code>")
                .Append(E(u.InviteCode)).Append("</code></td><td>").Append(T(u.CreatedAtMs)).Append("</td><td>").Append(T(u.LastLoginAtMs)).Append("</td><td>")
                .Append(E(FlagText(PlayerFlags.Of(u)))).Append("</td></tr>");
        }
        body.Append("</tbody></table>");
        return Page("Players", ConsoleHost.Operator(http), TokenOf(http), body.ToString(), error is null ? 200 : 404, "/admin/players");
    }

    /// <summary>
    /// A banned and warned player gives "banned, warned"; one with no flags gives a dash.
    /// </summary>
    private static string FlagText(PlayerFlags f)
    {
        var on = new List<string>();
        if (f.IsBlock) { on.Add("banned"); }
        if (f.IsWarn) { on.Add("warned"); }
        if (f.InBlackList) { on.Add("black-listed"); }
        if (f.IsCloseGlobalDraw) { on.Add("draw off"); }
        return on.Count == 0 ? "—" : string.Join(", ", on);
    }

    private static async Task<IResult> PlayerAsync(HttpContext http, ConsoleActions actions, string id, string? done) =>
        await PlayerPageAsync(http, actions, id, DoneText(done), null).ConfigureAwait(false);

    /// <summary>
    /// Shared by the plain view and by a refused adjustment. The first passes a notice and answers
    /// 200, the second passes adjustError, which is shown inside the adjustment form, and answers
    /// 400. An unknown player is a 404 either way.
    /// </summary>
    private static async Task<IResult> PlayerPageAsync(HttpContext http, ConsoleActions actions, string id, string? notice, string? adjustError)
    {
        if (await actions.PlayerAsync(id).ConfigureAwait(false) is not { } p)
        {
            return Page("No such player", ConsoleHost.Operator(http), TokenOf(http), Message("There is no player " + id + ".", error: true), 404, "/admin/players");
        }
        string token = TokenOf(http);
        // Built from the stored id, not the requested one. Escaping keeps slashes and quotes in an
        // id from breaking the path or the attribute it is written into.
        string path = "/admin/players/" + Uri.EscapeDataString(p.User.Id);
        var u = p.User;
        var body = new StringBuilder();
        body.Append(Message(notice, error: false))
            .Append("<div class=\"cards\">");
        // A player without balances still gets one card, showing the gem key at 0.
        foreach (var (key, value) in p.Values.Count == 0 ? [(PlayerService.GemKey, 0m)] : p.Values)
        {
            body.Append("<div class=\"card\"><div class=\"label\">Balance: ").Append(E(key)).Append("</div><div class=\"value\" id=\"balance-").Append(E(key)).Append("\">")
                .Append(N(value)).Append("</div></div>");
        }
        body.Append("<div class=\"card\"><div class=\"label\">Invitation code</div><div class=\"value\"><code>").Append(E(u.InviteCode)).Append("</code></div></div>")
            .Append("<div class=\"card\"><div class=\"label\">Invited players</div><div class=\"value\">").Append(p.Invited.Count).Append("</div></div></div>")
            .Append("<p class=\"muted\">User <code>").Append(E(u.Id)).Append("</code> · joined ").Append(T(u.CreatedAtMs)).Append(" · last login ").Append(T(u.LastLoginAtMs))
            .Append(u.FromInviteCode is { } from ? " · entered code <code>" + E(from) + "</code>" : "")
            .Append(u.SourceChannel is { } channel ? " · source " + E(channel) : "").Append(" (UTC)</p>");

        body.Append("<h2>Login flags</h2><form method=\"post\" action=\"").Append(path).Append("/flags\" class=\"panel\">").Append(Token(token));
        // Name and label are written without encoding, so pass literals only. Browsers leave
        // unticked boxes out of the post and FlagsAsync reads a missing one as false, so each flag
        // it saves needs a box here, or saving would clear it.
        void Box(string name, string label, bool on) =>
            body.Append("<label><input type=\"checkbox\" name=\"").Append(name).Append("\" value=\"true\"").Append(on ? " checked" : "").Append("> ").Append(label).Append("</label>");
        Box("isBlock", "Ban", u.IsBlock);
        Box("isWarn", "Warning", u.IsWarn);
        Box("inBlackList", "Black-list", u.InBlackList);
        Box("isCloseGlobalDraw", "Draw off", u.IsCloseGlobalDraw);
        body.Append("<button type=\"submit\">Save flags</button></form>");

        // The limits on the inputs are checked by the browser only. AdjustAsync parses the amount
        // again on the server, and its refusal comes back here as adjustError.
        body.Append("<h2>Gem adjustment</h2><form method=\"post\" action=\"").Append(path).Append("/adjust\" class=\"panel\">").Append(Token(token))
            .Append(Message(adjustError, error: true))
            .Append("<label>Gems (negative takes away) <input type=\"number\" name=\"amount\" step=\"1\" required></label>")
            .Append("<label>Reason <input type=\"text\" name=\"reason\" size=\"50\" maxlength=\"").Append(ConsoleActions.MaxReasonLength).Append("\" required></label>")
            .Append("<button type=\"submit\">Book adjustment</button><p class=\"muted\">Booked in the ledger as <code>")
            .Append(E(ConsoleActions.AdjustmentPrefix + ConsoleHost.Operator(http))).Append("</code>; the reason goes to the audit.</p></form>");

        body.Append("<h2>Last ").Append(p.Ledger.Count).Append(" ledger rows</h2><table><thead><tr><th>Time (UTC)</th><th>Key</th><th class=\"num\">Change</th><th>Source</th><th>Request id</th></tr></thead><tbody>");
        foreach (var row in p.Ledger)
        {
            // Credits get an explicit plus and debits carry their own minus: 1500 shows as
            // "+1,500" and -20 as "-20".
            body.Append("<tr><td>").Append(T(row.AtMs)).Append("</td><td>").Append(E(row.DataKey)).Append("</td><td class=\"num\">").Append(row.Delta > 0 ? "+" : "").Append(N(row.Delta))
                .Append("</td><td>").Append(E(row.Source)).Append("</td><td><code>").Append(E(row.RequestId ?? "—")).Append("</code></td></tr>");
        }
        body.Append(p.Ledger.Count == 0 ? None(5) : "").Append("</tbody></table>");

        body.Append("<h2>Withdrawals</h2><table><thead><tr><th>Id</th><th>Made (UTC)</th><th>Product</th><th class=\"num\">Cost</th><th>Status</th><th>Decided (UTC)</th></tr></thead><tbody>");
        foreach (var w in p.Withdrawals)
        {
            // Products appear by number, because this page does not load the catalog.
            body.Append("<tr><td>").Append(w.Id).Append("</td><td>").Append(T(w.CreatedAtMs)).Append("</td><td>#").Append(w.ProductId).Append("</td><td class=\"num\">").Append(N(w.Cost))
                .Append("</td><td><span class=\"status ").Append(w.Status).Append("\">").Append(w.Status).Append("</span></td><td>").Append(T(w.DecidedAtMs)).Append("</td></tr>");
        }
        body.Append(p.Withdrawals.Count == 0 ? None(6) : "").Append("</tbody></table>");

        body.Append("<h2>Invitations</h2><table><thead><tr><th>Invited player</th><th>Entered the code (UTC)</th></tr></thead><tbody>");
        foreach (var (invited, at) in p.Invited)
        {
            body.Append("<tr><td><a href=\"/admin/players/").Append(Uri.EscapeDataString(invited)).Append("\"><code>").Append(E(invited)).Append("</code></a></td><td>")
                .Append(T(at)).Append("</td></tr>");
        }
        body.Append(p.Invited.Count == 0 ? None(2) : "").Append("</tbody></table>");
        return Page("Player " + u.Id, ConsoleHost.Operator(http), token, body.ToString(), adjustError is null ? 200 : 400, "/admin/players");
    }

    private static async Task<IResult> FlagsAsync(HttpContext http, ConsoleActions actions, string id)
    {
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        // Only the exact value the boxes send counts as on; an absent field is off.
        bool On(string name) => form[name].ToString() == "true";
        // The arguments are all bools and in a different order from the boxes on the page, so the
        // compiler would not notice two of them swapped.
        var flags = new PlayerFlags(On("inBlackList"), On("isBlock"), On("isWarn"), On("isCloseGlobalDraw"));
        // A false result means nothing was saved, and is answered as 404.
        return await actions.SetFlagsAsync(ConsoleHost.Operator(http), id, flags).ConfigureAwait(false)
            ? Results.Redirect("/admin/players/" + Uri.EscapeDataString(id) + "?done=flags")
            : Results.NotFound();
    }

    private static async Task<IResult> AdjustAsync(HttpContext http, ConsoleActions actions, string id)
    {
        var form = await http.Request.ReadFormAsync().ConfigureAwait(false);
        // Only digits with an optional leading sign pass: "-250" is read, while "1.5", "1,000", an
        // empty field or a number too large for decimal gets the message below without a call to
        // AdjustAsync. A 0 does parse and is passed on. AdjustAsync returns null on success,
        // otherwise the text to show.
        string? problem = decimal.TryParse(form["amount"].ToString().Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out decimal amount)
            ? await actions.AdjustAsync(ConsoleHost.Operator(http), id, amount, form["reason"].ToString()).ConfigureAwait(false)
            : "The amount must be a whole number other than 0.";
        // A refusal draws the player's page again instead of redirecting, as the error text is not
        // carried in a query.
        return problem is null
            ? Results.Redirect("/admin/players/" + Uri.EscapeDataString(id) + "?done=adjusted")
            : await PlayerPageAsync(http, actions, id, null, problem).ConfigureAwait(false);
    }

    private static async Task<IResult> AuditAsync(HttpContext http, ConsoleActions actions)
    {
        var list = await actions.AuditAsync().ConfigureAwait(false);
        var body = new StringBuilder("<table><thead><tr><th>Time (UTC)</th><th>Operator</th><th>Action</th><th>Target</th><th>Before</th><th>After</th></tr></thead><tbody>");
        foreach (var a in list)
        {
            // Before and After are encoded like the other text, so markup stored in an entry shows
            // as text.
            body.Append("<tr><td>").Append(T(a.AtMs)).Append("</td><td>").Append(E(a.Operator)).Append("</td><td>").Append(E(a.Action)).Append("</td><td>").Append(E(a.Target))
                .Append("</td><td>").Append(E(a.Before)).Append("</td><td>").Append(E(a.After)).Append("</td></tr>");
        }
        body.Append("</tbody></table><p class=\"muted\">The newest ").Append(list.Count).Append(" entries; the audit is never changed or deleted.</p>");
        return Page("Audit", ConsoleHost.Operator(http), TokenOf(http), body.ToString(), current: "/admin/audit");
    }
}
