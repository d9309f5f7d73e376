/*
 * Serves the operator's desk over HTTP: sign-in and sign-out, the listing, one player's page, a
 * CSV export, payout decisions and the balance report. Apart from sign-in and sign-out, a handler
 * first awaits SignedIn and returns its result unless that is null; the two desk POSTs then pass
 * DeskFormAsync, which checks the anti-forgery token before anything is changed. Pages are put
 * together as strings by ListingAsync and UserPageAsync with their helpers, and go out through
 * small IResult classes that set the headers. The store, options, log, failure counter and report
 * runner come in through ServiceContext; the only object kept here is the JSON options. The
 * session and form tokens are recomputed from the operator token when needed, so no session list
 * exists.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Primitives;
using QuarryHall.Server.Storage;
using QuarryHall.Voucher;

namespace QuarryHall.Server.Endpoints;

/// <summary>
/// The operator's page: plain HTML, no script. The operator signs in with the operator token
/// (a form, or an Authorization: Bearer header); the browser then holds a cookie derived from the
/// token, never the token itself. Every stored text is HTML-encoded, since players wrote it.
/// </summary>
public static class OperatorPage
{
    /// <summary>
    /// Shared by sign-in, which sets the cookie, and by SignedIn and sign-out, which read or delete
    /// it; the three must agree on the name and on the path /operator.
    /// </summary>
    public const string CookieName = "qh_operator";

    /// <summary>
    /// Registers the routes once; the handlers capture s, so options such as OperatorToken are read
    /// through it at each request and not copied here.
    /// </summary>
    public static void Map(IEndpointRouteBuilder app, ServiceContext s)
    {
        app.MapGet("/operator", async (HttpContext http) =>
        {
            // SignedIn gives null for the operator and a finished answer for anyone else, so a
            // non-null result has to be returned before any stored data is read.
            if (await SignedIn(http, s) is { } refusal) return refusal;
            return Html(200, await ListingAsync(http, s));
        });

        app.MapGet("/operator/payouts.csv", async (HttpContext http) =>
        {
            if (await SignedIn(http, s) is { } refusal) return refusal;
            // Uses the same FilterOf as the listing, so the export link on the page yields the
            // rows of the filter shown, but across pages instead of the one on screen.
            return new CsvResult(await QueueCsvAsync(s, FilterOf(http), http.RequestAborted));
        });

        app.MapGet("/operator/users/{userId}", async (HttpContext http, string userId) =>
        {
            if (await SignedIn(http, s) is { } refusal) return refusal;
            return Html(200, await UserPageAsync(s, userId, http.RequestAborted));
        });

        // A decision: approve, mark paid, or reject with a reason. The form carries the page's
        // anti-forgery token besides the session cookie, so another site cannot post one.
        app.MapPost("/operator/payouts/{id:long}/decision", async (HttpContext http, long id) =>
        {
            // The content type and the sign-in are checked before DeskFormAsync, so the body of a
            // caller who is not signed in is not read.
            if (ServiceContext.RequireContentType(http, "application/x-www-form-urlencoded") is { } wrongType) return wrongType;
            if (await SignedIn(http, s) is { } refusal) return refusal;
            var (form, bad) = await DeskFormAsync(http, s, "a payout decision");
            if (bad != null) return bad;
            // The form is non-null here because DeskFormAsync returns either a form or a refusal,
            // and the refusal has just been ruled out. A missing or repeated field reads as empty.
            string Field(string name) => FieldOf(form!, name);
            var status = Field("status");
            var reason = Field("reason").Trim();
            // Only these three can be chosen by a form, compared exactly as written; an empty or
            // repeated status field ends here with a 400 as well.
            if (status is not (PayoutStatus.Approved or PayoutStatus.Paid or PayoutStatus.Rejected))
                return ServiceContext.Error(400, "the decision should be approved, paid or rejected");
            // The reason was trimmed above, so one made of spaces counts as missing. The browser's
            // required attribute is only a convenience; this is the check that holds.
            if (status == PayoutStatus.Rejected && reason.Length == 0) return ServiceContext.Error(400, "a rejection needs its reason");
            if (reason.Length > MaxReasonLength) return ServiceContext.Error(400, $"the reason is longer than {MaxReasonLength} characters");
            // A reason is kept for a rejection only. The length check runs before this, so an
            // over-long reason is refused even with an approval.
            if (status != PayoutStatus.Rejected) reason = "";
            var address = http.Connection.RemoteIpAddress?.ToString() ?? "";
            // False from the store is answered as an unknown request, and the log line below is
            // written only for a decision the store accepted.
            if (!await s.Store.DecideAsync(id, status, reason, address, s.Now, http.RequestAborted))
                return ServiceContext.Error(404, "no such payout request");
            s.Log.LogInformation("Payout request {Id} {Status} by the operator from {Client}", id, status, address);
            // A 302 makes the browser fetch the desk with GET, so reloading the page afterwards
            // does not post the decision again. The fragment matches the heading id that Section
            // writes.
            return Results.Redirect("/operator#payouts", permanent: false, preserveMethod: false);
        });

        // The balance report: made on request in the background, one run at a time; the answer
        // comes at once and the page shows the run under way.
        app.MapPost("/operator/balance-report", async (HttpContext http) =>
        {
            if (ServiceContext.RequireContentType(http, "application/x-www-form-urlencoded") is { } wrongType) return wrongType;
            if (await SignedIn(http, s) is { } refusal) return refusal;
            // Comes after SignedIn, so whether reports are configured is told to the operator
            // only.
            if (!s.Reports.On) return ServiceContext.Error(404, ReportOff);
            if ((await DeskFormAsync(http, s, "a balance report request")).Refusal is { } bad) return bad;
            // The configuration as served at this moment, byte for byte what GET /config answers.
            if (!s.Reports.Start(s.Config.AnswerJson()))
                s.Log.LogInformation("Balance report requested by the operator from {Client} while one is being made: not started again", http.Connection.RemoteIpAddress);
            // Reached both when a run was started and when one was already under way; in either
            // case BalanceSection shows the state the runner reports.
            return Results.Redirect("/operator#balance", permanent: false, preserveMethod: false);
        });

        app.MapGet("/operator/balance-report", async (HttpContext http) =>
        {
            if (await SignedIn(http, s) is { } refusal) return refusal;
            if (!s.Reports.On) return ServiceContext.Error(404, ReportOff);
            // Serves the last finished report, also while a newer run is under way or after one
            // failed, since only Last is looked at here.
            return s.Reports.Now().Last is { } report ? new ReportResult(report.Html) : ServiceContext.Error(404, "no balance report has been made yet");
        });

        app.MapPost("/operator/login", async (HttpContext http) =>
        {
            // Without a configured token nobody can sign in, so the answer is 404 before the body
            // is read or a try is counted.
            if (Off(s)) return ServiceContext.Error(404, "the operator page is off: set OperatorToken");
            if (ServiceContext.RequireContentType(http, "application/x-www-form-urlencoded") is { } wrongType) return wrongType;
            // Exactly one of the pair is meant to be used: a refusal when the body passes
            // MaxFormBytes, otherwise the bytes, which is why body! is used below.
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
            if (tooLarge != null) return tooLarge;
            string token;
            // A missing field gives an empty token, which Matches refuses. A field sent twice is
            // joined with a comma, so "a" and "b" are tried as "a,b". An unreadable form also
            // becomes an empty token, and so takes the same path as a wrong guess.
            try { token = new FormReader(Encoding.UTF8.GetString(body!)).ReadForm().TryGetValue("token", out var t) ? t.ToString() : ""; }
            catch (InvalidDataException) { token = ""; }
            var source = Guards.ClientSource.KeyOf(http.Connection.RemoteIpAddress);
            // The try is registered before the token is compared and reported as a success only
            // afterwards. With the order reversed, guesses sent in parallel could all be compared
            // before any of them was counted.
            if (await s.OperatorFailures.TryBeginAsync(source, http.RequestAborted) is { Allowed: false } spent) return ServiceContext.TooMany(http, spent.RetryAfter);
            if (!Matches(s, token))
            {
                // Logs the client but not the text presented, which may be the real token with a
                // typing slip.
                s.Log.LogWarning("Refused an operator sign-in from {Client}", http.Connection.RemoteIpAddress);
                return Html(401, LoginPage("That is not the operator token."));
            }
            await s.OperatorFailures.SucceededAsync(source);
            // With no expiry given, the browser drops the cookie when its session ends. Strict
            // keeps it off requests that come from other sites, and the path limits it to the
            // desk's routes. Secure follows the scheme of this request, because a browser would
            // not send a Secure cookie back over plain HTTP.
            http.Response.Cookies.Append(CookieName, SessionValue(s), new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/operator", Secure = http.Request.IsHttps,
            });
            return Results.Redirect("/operator", permanent: false, preserveMethod: false);
        });

        app.MapPost("/operator/logout", (HttpContext http) =>
        {
            // A browser deletes a cookie only if name and path match the one it holds, so the path
            // here has to be the one used at sign-in.
            http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/operator" });
            return Results.Redirect("/operator");
        });
    }

    /// <summary>
    /// Counted in UTF-16 units after trimming. DecisionForms writes the same number as the input's
    /// maxlength, so browser and server agree.
    /// </summary>
    public const int MaxReasonLength = 500;

    private const string ReportOff = "the balance report is off: set BalanceReport:Command to the simulator's QuarryHall.Sim.dll";

    /// <summary>
    /// Null and empty both switch the desk off. SignedIn and the sign-in handler test this before
    /// they derive or compare anything from the token.
    /// </summary>
    private static bool Off(ServiceContext s) => string.IsNullOrEmpty(s.Options.OperatorToken);

    /// <summary>
    /// Null for the operator (the operator token as a bearer token, or the session cookie);
    /// otherwise the answer: the sign-in form, or a refusal once too many wrong tries came.
    /// </summary>
    private static async Task<IResult?> SignedIn(HttpContext http, ServiceContext s)
    {
        if (Off(s)) return ServiceContext.Error(404, "the operator page is off: set OperatorToken");
        // Bearer and cookie are read separately from the mere presence of an Authorization header,
        // because a header in some other scheme must still count as a presented credential.
        var bearer = Tokens.Bearer(http.Request);
        var cookie = http.Request.Cookies[CookieName];
        // When this is true the header alone decides, even beside a valid cookie. When it is false
        // the cookie is known to be non-null after the next check, which is what cookie! relies
        // on.
        var authorization = http.Request.Headers.Authorization.Count > 0;
        // Nothing presented: the sign-in form, which costs no guess.
        if (!authorization && cookie == null) return Html(401, LoginPage(null));
        // Uses the same key and the same counter as the sign-in form, so guesses through the
        // header, the cookie and the form draw on one allowance per source.
        var source = Guards.ClientSource.KeyOf(http.Connection.RemoteIpAddress);
        if (await s.OperatorFailures.TryBeginAsync(source, http.RequestAborted) is { Allowed: false } spent) return ServiceContext.TooMany(http, spent.RetryAfter);
        // An Authorization header that is not a bearer token is a wrong one, not a cue to look at the cookie.
        var right = authorization ? bearer != null && Matches(s, bearer) : SameSession(s, cookie!);
        if (!right)
        {
            s.Log.LogWarning("Refused the operator page to {Client}: not the operator token", http.Connection.RemoteIpAddress);
            // A cookie of an earlier token would otherwise be sent, and counted, on every visit.
            if (cookie != null) http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/operator" });
            // Passes no problem text, so the visitor sees the plain sign-in form, with status 401,
            // whether the credential was missing or wrong.
            return Html(401, LoginPage(null));
        }
        // Needed on every authorized request, since the try was registered above. Without it the
        // operator's own page views would stay registered as tries not reported as right.
        await s.OperatorFailures.SucceededAsync(source);
        return null;
    }

    /// <summary>
    /// Reads a desk form posted by the signed-in operator and checks its anti-forgery token; the
    /// refusal instead when the body is too large, unreadable or without the page's token.
    /// </summary>
    private static async Task<(Dictionary<string, StringValues>? Form, IResult? Refusal)> DeskFormAsync(HttpContext http, ServiceContext s, string what)
    {
        // The body is read once here, within MaxFormBytes; callers take their fields from the
        // returned form instead of reading the request again.
        var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
        if (tooLarge != null) return (null, tooLarge);
        Dictionary<string, StringValues> form;
        try { form = new FormReader(Encoding.UTF8.GetString(body!)).ReadForm(); }
        catch (InvalidDataException) { return (null, ServiceContext.Error(400, "the form cannot be read")); }
        // FieldOf turns a missing or repeated csrf field into an empty string, whose length
        // differs from the expected token's, so both are refused with 403.
        if (!SameFormToken(s, FieldOf(form, "csrf")))
        {
            s.Log.LogWarning("Refused {What} from {Client}: no valid anti-forgery token", what, http.Connection.RemoteIpAddress);
            return (null, ServiceContext.Error(403, "the form's anti-forgery token is missing or wrong: reload the page"));
        }
        return (form, null);
    }

    /// <summary>A field given once, or empty: a field given twice is no answer.</summary>
    private static string FieldOf(Dictionary<string, StringValues> form, string name) =>
        form.TryGetValue(name, out var v) && v.Count == 1 ? v[0] ?? "" : "";

    /// <summary>The anti-forgery token of the desk's forms: derived from the operator token, so every instance on one database agrees, and changed with it.</summary>
    private static string FormToken(ServiceContext s) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(s.Options.OperatorToken), "quarryhall operator forms"u8));

    /// <summary>
    /// The expected side is 64 hex digits, being a 32-byte HMAC. A non-ASCII character becomes '?'
    /// when encoded, which is no hex digit, so it cannot match. The comparison takes constant time
    /// only for equal lengths, and the length here is no secret.
    /// </summary>
    private static bool SameFormToken(ServiceContext s, string presented) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(presented), Encoding.ASCII.GetBytes(FormToken(s)));

    /// <summary>Compares hashes of both sides, so neither the length nor the first difference shows in the time taken.</summary>
    private static bool Matches(ServiceContext s, string presented) =>
        presented.Length > 0 && CryptographicOperations.FixedTimeEquals(Tokens.Hash(presented), Tokens.Hash(s.Options.OperatorToken));

    /// <summary>
    /// Derived with the same key as FormToken but from another message, so the form token written
    /// into the page's HTML does not reveal the cookie's value. Changing the operator token ends
    /// all sessions, because the expected value changes with it.
    /// </summary>
    private static string SessionValue(ServiceContext s) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(s.Options.OperatorToken), "quarryhall operator page"u8));

    /// <summary>
    /// Both sides are compared as text, so the cookie must carry the uppercase hex exactly as
    /// SessionValue writes it.
    /// </summary>
    private static bool SameSession(ServiceContext s, string cookie) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(cookie), Encoding.ASCII.GetBytes(SessionValue(s)));

    private static IResult Html(int status, string html) => new HtmlResult(status, html);

    /// <summary>
    /// Carries every HTML page built here. The policy blocks scripts, images and framing; the
    /// inline style block and forms that post to this same site are the exceptions the pages need.
    /// </summary>
    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            // Status and headers have to be set before WriteAsync, because the first write starts
            // the response and they can no longer be changed after it.
            http.Response.StatusCode = status;
            http.Response.ContentType = "text/html; charset=utf-8";
            var h = http.Response.Headers;
            h.CacheControl = "no-store";
            h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            h.XContentTypeOptions = "nosniff";
            // Not no-referrer: under it the browser sends "Origin: null" with the page's own sign-in
            // form, which the service refuses as it refuses every other site's.
            h["Referrer-Policy"] = "same-origin";
            return http.Response.WriteAsync(html);
        }
    }

    /// <summary>
    /// The simulator's report as it wrote it. Its plots are inline data-URI images and its style
    /// inline; nothing else may load or run.
    /// </summary>
    private sealed class ReportResult(byte[] html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = 200;
            http.Response.ContentType = "text/html; charset=utf-8";
            var h = http.Response.Headers;
            h.CacheControl = "no-store";
            h.ContentSecurityPolicy = "default-src 'none'; img-src data:; style-src 'unsafe-inline'; form-action 'none'; base-uri 'none'; frame-ancestors 'none'";
            h.XContentTypeOptions = "nosniff";
            h["Referrer-Policy"] = "same-origin";
            // The length in bytes is known since the report is held as a byte array, and it is
            // written without being decoded or encoded again.
            http.Response.ContentLength = html.Length;
            return http.Response.Body.WriteAsync(html).AsTask();
        }
    }

    /// <summary>
    /// Null becomes empty. Quotes are encoded as well as angle brackets and ampersands, so the
    /// result also fits inside a double-quoted attribute; the attributes written here use double
    /// quotes for that reason.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// A raw literal without interpolation, so the CSS braces stand for themselves. The pages
    /// insert it as a value, and braces inside an inserted value are not parsed.
    /// </summary>
    private const string Style = """
        <style>
        body{font-family:sans-serif;margin:1.5em;color:#222}
        table{border-collapse:collapse;margin-bottom:.5em}
        th,td{border:1px solid #bbb;padding:.25em .5em;text-align:left;vertical-align:top;font-size:.9em}
        th{background:#eee} pre{margin:0;white-space:pre-wrap;word-break:break-all;max-width:60em}
        .voucher{max-width:24em;word-break:break-all} nav a{margin-right:1em}
        table.record{margin:0} table.record td{border:none;border-bottom:1px solid #ddd;font-size:.85em}
        table.record td.caption{color:#666} .problem{color:#a00}
        table.fields{margin:0} table.fields th{background:none;font-weight:normal;color:#555} ul.checks{margin:0;padding-left:1.2em;color:#a00}
        form.decide{margin:0 0 .3em 0} fieldset{margin-bottom:1em}
        </style>
        """;

    /// <summary>
    /// A null problem gives the neutral prompt; any other text is encoded and shown as an alert
    /// instead.
    /// </summary>
    private static string LoginPage(string? problem) => $"""
        <!DOCTYPE html>
        <html lang="en"><head><meta charset="utf-8"><title>QuarryHall operator</title>{Style}</head>
        <body>
        <h1>QuarryHall operator</h1>
        {(problem == null ? "<p>Sign in with the operator token.</p>" : $"<p role=\"alert\">{E(problem)}</p>")}
        <form method="post" action="/operator/login">
        <label>Operator token <input type="password" name="token" autocomplete="current-password" required></label>
        <button type="submit">Sign in</button>
        </form>
        </body></html>
        """;

    /// <summary>
    /// Accepts digits only, so "+2", "-1", " 2" and a repeated parameter such as "1,2" all fall
    /// back to page 1, as do 0 and anything above 1,000,000. A bad link thus shows the first page
    /// and not an error.
    /// </summary>
    private static int PageNumber(HttpContext http, string name) =>
        int.TryParse(http.Request.Query[name], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000 ? n : 1;

    private static async Task<string> ListingAsync(HttpContext http, ServiceContext s)
    {
        var size = s.Options.OperatorPageSize;
        // The keys serve both as query parameter names and as the list names handed to Section;
        // Nav finds the list to move by comparing the two, so a new list needs the same name in
        // both places.
        var pages = new Dictionary<string, int>
        {
            ["payouts"] = PageNumber(http, "payouts"), ["audit"] = PageNumber(http, "audit"), ["records"] = PageNumber(http, "records"), ["events"] = PageNumber(http, "events"),
        };
        var ct = http.RequestAborted;
        var records = await s.Store.RecordsAsync(pages["records"], size, ct);
        var events = await s.Store.EventCountsAsync(pages["events"], size, ct);

        var b = new StringBuilder();
        b.Append($"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>QuarryHall operator</title>{Style}</head>
            <body>
            <h1>QuarryHall operator</h1>
            <form method="post" action="/operator/logout"><button type="submit">Sign out</button></form>
            """);

        var filter = FilterOf(http);
        // Every section's page links carry the same filter.
        var query = FilterQuery(filter);
        var queue = await s.Store.PayoutQueueAsync(filter, pages["payouts"], size, ct);
        // Computed once and handed to the decision forms and the balance form. It is already HTML
        // text, so those helpers insert it as it stands.
        var csrf = E(FormToken(s));
        b.Append("<form method=\"get\" action=\"/operator\" class=\"filters\"><fieldset><legend>Show requests</legend>");
        b.Append("<label>Status <select name=\"status\"><option value=\"\">any</option>");
        // With no status in the filter no option is marked as selected, and the browser falls back
        // to the first one, "any".
        foreach (var st in PayoutStatus.All)
            b.Append(CultureInfo.InvariantCulture, $"<option value=\"{st}\"{(filter.Status == st ? " selected" : "")}>{st}</option>");
        b.Append("</select></label> ");
        b.Append(CultureInfo.InvariantCulture, $"<label>Country <input name=\"country\" value=\"{E(filter.Country)}\"></label> ");
        b.Append(CultureInfo.InvariantCulture, $"<label>User <input name=\"user\" value=\"{E(filter.UserId)}\"></label> ");
        b.Append("<button type=\"submit\">Show</button> ");
        // The query is percent-encoded by FilterQuery and the whole link is then HTML-encoded, so
        // the "&" between two filters appears as "&amp;" in the attribute.
        b.Append(CultureInfo.InvariantCulture, $"<a href=\"{E("/operator/payouts.csv" + query)}\" download>Export these as CSV</a>");
        b.Append("</fieldset></form>\n");

        // The checks read the store for each request, so they are gathered before the table is written.
        var checks = new Dictionary<long, IReadOnlyList<string>>();
        // Section takes a synchronous row function, which cannot await the store. The rows later
        // look up their id in this dictionary, so it must cover the same queue.Items; the price is
        // one evidence read per request on the page.
        foreach (var p in queue.Items)
            checks[p.Id] = Payouts.PayoutChecks.Differences(s.Options.VoucherKey, p, await s.Store.EvidenceAsync(p, ct));
        Section(b, "payouts", "Payout requests", queue,
            "<th>#</th><th>Time (UTC)</th><th>User</th><th>E-mail</th><th>Payment system</th><th>Billing number</th><th>Link</th>" +
            "<th>Status</th><th>Checks</th><th>Decide</th><th>Voucher</th><th>Deciphered record</th>",
            p =>
            {
                var id = p.Id.ToString(CultureInfo.InvariantCulture);
                // Two encodings for two layers: the id "a b" becomes "a%20b" for the URL path, and
                // the finished link is then HTML-encoded. A request without a user gets an empty
                // cell.
                var user = p.UserId == null ? "" : $"<a href=\"{E("/operator/users/" + Uri.EscapeDataString(p.UserId))}\">{E(p.UserId)}</a>";
                var found = checks[p.Id];
                var checkCell = found.Count == 0 ? "<span class=\"ok\">no differences</span>"
                    : "<ul class=\"checks\">" + string.Concat(found.Select(c => $"<li>{E(c)}</li>")) + "</ul>";
                // The check cell, the decision forms and the record are HTML already and go in
                // unencoded; the stored texts around them pass through E. A row needs as many
                // cells, in the same order, as the headings given to Section.
                return string.Create(CultureInfo.InvariantCulture, $"<tr id=\"request-{id}\"><td>{id}</td><td>{E(Time(p.Time))}</td><td>{user}</td><td>{E(p.EmailAddress)}</td><td>{E(p.PaymentSystem)}</td>" +
                    $"<td>{E(p.BillingNumber)}</td><td>{E(p.Link)}</td><td class=\"status\">{E(p.Status)}{(p.Reason.Length > 0 ? ": " + E(p.Reason) : "")}</td>" +
                    $"<td>{checkCell}</td><td>{DecisionForms(id, csrf)}</td><td class=\"voucher\">{E(p.Voucher)}</td><td>{Record(s, p.Voucher)}</td></tr>\n");
            }, pages, query);

        var decisions = await s.Store.DecisionsAsync(pages["audit"], size, ct);
        Section(b, "audit", "Decisions", decisions, "<th>When (UTC)</th><th>Request</th><th>Decision</th><th>Reason</th><th>From</th>",
            d => string.Create(CultureInfo.InvariantCulture,
                $"<tr><td>{E(Time(d.Time))}</td><td>{d.RequestId.ToString(CultureInfo.InvariantCulture)}</td><td>{E(d.Status)}</td><td>{E(d.Reason)}</td><td>{E(d.Address)}</td></tr>\n"),
            pages, query);

        Section(b, "records", "Cloud records", records, "<th>User</th><th>Signed in (UTC)</th><th>Record</th>",
            r => string.Create(CultureInfo.InvariantCulture,
                $"<tr><td>{E(r.UserId)}</td><td>{E(Time(r.Created))}</td><td><pre>{E(RecordTree.Build(r.Leaves).ToJsonString(Indented))}</pre></td></tr>\n"),
            pages, query);

        Section(b, "events", "Analytics events", events, "<th>Event</th><th>Count</th>",
            e => string.Create(CultureInfo.InvariantCulture, $"<tr><td>{E(e.Name)}</td><td>{e.Count.ToString(CultureInfo.InvariantCulture)}</td></tr>\n"),
            pages, query);
        // Comes last and has no paging, so it takes neither the page numbers nor the filter.
        BalanceSection(b, s, csrf);
        b.Append("</body></html>\n");
        return b.ToString();
    }

    /// <summary>The balance report: off and how to turn it on, or the run under way, the last report and a failure after it.</summary>
    private static void BalanceSection(StringBuilder b, ServiceContext s, string csrf)
    {
        b.Append("<h2 id=\"balance\">Balance report</h2>\n");
        if (!s.Reports.On)
        {
            b.Append("<p class=\"report-off\">The balance report is off. To turn it on, build the simulator (<code>dotnet build src/QuarryHall.Sim -c Release</code>), " +
                     "set <code>BalanceReport:Command</code> to its <code>QuarryHall.Sim.dll</code> and restart the service.</p>\n");
            return;
        }
        // Hashes the configuration as it is now, so that it can be compared below with the hash
        // stored beside the last report.
        var served = Reports.BalanceReports.HashOf(s.Config.AnswerJson());
        // Taken once, so the running, failed and finished parts below describe the same moment and
        // cannot contradict one another.
        var now = s.Reports.Now();
        b.Append(CultureInfo.InvariantCulture, $"<p>The configuration served now: <code>{E(served)}</code>.</p>\n");
        // The start button is left out while a run is under way. A page loaded earlier may still
        // post one, which the POST handler covers by not starting a second.
        if (now.Running is { } run)
            b.Append(CultureInfo.InvariantCulture, $"<p class=\"report-running\">Being made since {E(Time(run.Since))} (UTC), for configuration <code>{E(run.ConfigHash)}</code>. Reload the page to see it when it is done.</p>\n");
        else
            b.Append(CultureInfo.InvariantCulture, $"<form method=\"post\" action=\"/operator/balance-report\" class=\"report\"><input type=\"hidden\" name=\"csrf\" value=\"{csrf}\">" +
                     $"<button type=\"submit\">Make a report for the configuration served now</button></form>\n");
        // Independent of the running state: a failure and an older report can both be shown while
        // a new run is being made.
        if (now.LastFailure is { } failed)
            b.Append(CultureInfo.InvariantCulture, $"<div class=\"problem report-failed\"><p>The run started {E(Time(failed.Started))} (UTC), for configuration <code>{E(failed.ConfigHash)}</code>, failed" +
                     $"{(now.Last != null ? "; the last report stays" : "")}:</p><pre>{E(failed.Message)}</pre></div>\n");
        // A report whose hash differs from the served one is still linked, but marked as made for
        // another configuration. The line saying none exists appears only when there is no report,
        // no run and no failure.
        if (now.Last is { } report)
            b.Append(CultureInfo.InvariantCulture, $"<p class=\"report-made\">Report made {E(Time(report.Made))} (UTC), for configuration <code>{E(report.ConfigHash)}</code>" +
                     $"{(report.ConfigHash == served ? " (the one served now)" : " (not the one served now)")}: <a href=\"/operator/balance-report\">open the report</a>.</p>\n");
        else if (now.Running == null && now.LastFailure == null)
            b.Append("<p>No report has been made yet.</p>\n");
    }

    /// <summary>
    /// The voucher deciphered with the voucher key and laid out line by line beside what each line
    /// holds. Whatever it deciphers to is the player's text and is encoded like the rest.
    /// </summary>
    private static string Record(ServiceContext s, string voucher)
    {
        var key = s.Options.VoucherKey;
        if (!VoucherCodec.IsValidKey(key)) return "<span class=\"problem\">No voucher key is set: the record cannot be read.</span>";
        // A false result means the text could not be read as a voucher at all. Text that decodes
        // under a wrong key gets past this and is judged by its shape below.
        if (!VoucherCodec.TryDecode(key, voucher, out var record)) return "<span class=\"problem\">Not a voucher: the text is not Base64.</span>";
        var lines = VoucherRecord.Lines(record);
        var b = new StringBuilder();
        // The count is tested first, so lines[0] is looked at only when the number of lines is
        // right. The warning does not stop the table: the operator still sees what the text
        // deciphered to.
        if (lines.Length != VoucherRecord.LineCount || !lines[0].StartsWith("ID - ", StringComparison.Ordinal))
            b.Append(CultureInfo.InvariantCulture, $"<span class=\"problem\">This does not read as a record of this key ({lines.Length.ToString(CultureInfo.InvariantCulture)} lines): a forged voucher or another key.</span>");
        b.Append("<table class=\"record\"><tbody>");
        // A forged voucher could hold thousands of line feeds; a record has fifteen.
        for (int i = 0; i < Math.Min(lines.Length, VoucherRecord.LineCount + 5); i++)
        {
            // Lines past the last caption get an empty one; the loop allows five lines beyond a
            // full record, so the surplus stays visible without filling the page.
            var caption = i < VoucherRecord.Captions.Length ? VoucherRecord.Captions[i] : "";
            b.Append(CultureInfo.InvariantCulture, $"<tr><td>{(i + 1).ToString(CultureInfo.InvariantCulture)}</td><td class=\"caption\">{E(caption)}</td><td>{E(lines[i])}</td><td>");
            // Each value under its name, when the line has its format's shape.
            if (i < VoucherRecord.LineCount && VoucherRecord.Fields(i, lines[i]) is { } values)
            {
                b.Append("<table class=\"fields\"><tbody>");
                // Names and values are paired by position, so FieldNames[i] must hold at least as
                // many names as Fields returns values for line i.
                for (int k = 0; k < values.Length; k++)
                    b.Append(CultureInfo.InvariantCulture, $"<tr><th scope=\"row\">{E(VoucherRecord.FieldNames[i][k])}</th><td>{E(values[k])}</td></tr>");
                b.Append("</tbody></table>");
            }
            b.Append("</td></tr>");
        }
        b.Append("</tbody></table>");
        return b.ToString();
    }

    /// <summary>
    /// Expects both arguments ready for HTML: the id as digits and the token already encoded. All
    /// three choices are offered whatever the request's present status, since the status is not
    /// passed in.
    /// </summary>
    private static string DecisionForms(string id, string csrf)
    {
        // Each button is a form of its own with the status in a hidden field, because the page
        // runs no script that could set it. Only the rejection has a reason input.
        string One(string status, string label, bool reason) =>
            $"<form method=\"post\" action=\"/operator/payouts/{id}/decision\" class=\"decide\">" +
            $"<input type=\"hidden\" name=\"csrf\" value=\"{csrf}\"><input type=\"hidden\" name=\"status\" value=\"{status}\">" +
            (reason ? $"<input name=\"reason\" required maxlength=\"{MaxReasonLength}\" placeholder=\"reason\" aria-label=\"Reason to reject request {id}\"> " : "") +
            $"<button type=\"submit\" aria-label=\"{label} request {id}\">{label}</button></form>";
        return One(PayoutStatus.Approved, "Approve", false) + One(PayoutStatus.Paid, "Mark paid", false) + One(PayoutStatus.Rejected, "Reject", true);
    }

    private static PayoutFilter FilterOf(HttpContext http)
    {
        // A missing, empty or over 200 characters long parameter counts as not given; the length
        // is measured before trimming.
        string? Q(string name) => http.Request.Query[name].ToString() is { Length: > 0 and <= 200 } v ? v.Trim() : null;
        var status = Q("status");
        // An unknown status is dropped instead of refused, so "status=new&status=paid", which
        // reads as "new,paid", sets no status filter.
        return new PayoutFilter(PayoutStatus.All.Contains(status) ? status : null, Q("country"), Q("user"));
    }

    /// <summary>The filter as a query string ("?status=new&amp;country=..."), or empty.</summary>
    private static string FilterQuery(PayoutFilter f)
    {
        // Escaping keeps a value from ending its parameter: the user "a&b" gives "?user=a%26b".
        // The leading "?" is part of the result, and Nav counts on it when it joins this to its
        // own parameters.
        var parts = new List<string>();
        if (!string.IsNullOrEmpty(f.Status)) parts.Add("status=" + Uri.EscapeDataString(f.Status));
        if (!string.IsNullOrEmpty(f.Country)) parts.Add("country=" + Uri.EscapeDataString(f.Country));
        if (!string.IsNullOrEmpty(f.UserId)) parts.Add("user=" + Uri.EscapeDataString(f.UserId));
        return parts.Count == 0 ? "" : "?" + string.Join("&", parts);
    }

    /// <summary>One player: every request of theirs with its status, and their cloud record.</summary>
    private static async Task<string> UserPageAsync(ServiceContext s, string userId, CancellationToken ct)
    {
        // Goes through the same store query as the desk with only the user set. One page of up to
        // 500 requests is shown, without links to further ones.
        var requests = await s.Store.PayoutQueueAsync(new PayoutFilter(UserId: userId), 1, 500, ct);
        var record = await s.Store.ReadRecordAsync(userId, ct);
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>QuarryHall operator: {E(userId)}</title>{Style}</head>
            <body>
            <h1>User {E(userId)}</h1>
            <p><a href="/operator">Back to the desk</a></p>
            <h2 id="history">Payout requests</h2>
            """);
        if (requests.Items.Count == 0) b.Append("<p>None.</p>\n");
        else
        {
            b.Append("<table><thead><tr><th>#</th><th>Time (UTC)</th><th>Voucher number</th><th>Status</th><th>E-mail</th><th>Payment system</th></tr></thead><tbody>\n");
            foreach (var p in requests.Items)
                b.Append(CultureInfo.InvariantCulture, $"<tr><td>{p.Id.ToString(CultureInfo.InvariantCulture)}</td><td>{E(Time(p.Time))}</td><td>{(p.VoucherNumber?.ToString(CultureInfo.InvariantCulture) ?? "")}</td>" +
                         $"<td>{E(p.Status)}{(p.Reason.Length > 0 ? ": " + E(p.Reason) : "")}</td><td>{E(p.EmailAddress)}</td><td>{E(p.PaymentSystem)}</td></tr>\n");
            b.Append("</tbody></table>\n");
        }
        b.Append(CultureInfo.InvariantCulture, $"<h2 id=\"record\">Cloud record</h2>\n<pre>{E(RecordTree.Build(record).ToJsonString(Indented))}</pre>\n</body></html>\n");
        return b.ToString();
    }

    /// <summary>The filtered queue as CSV, every cell quoted, and a cell a spreadsheet would read as a formula led by an apostrophe.</summary>
    private static async Task<string> QueueCsvAsync(ServiceContext s, PayoutFilter filter, CancellationToken ct)
    {
        // The heading names have to stay in the order of the array below, since nothing else ties
        // a value to its column. Rows end in CR LF whatever the platform.
        var b = new StringBuilder("id,time_utc,user,email,payment_system,billing_number,link,voucher_number,status,reason\r\n");
        // Reads 500 requests at a time and stops at the first page without a successor. The upper
        // bound caps one export at 1000 pages, or 500,000 rows, which are gathered in memory
        // before anything is sent.
        for (int page = 1; page <= 1000; page++)
        {
            var chunk = await s.Store.PayoutQueueAsync(filter, page, 500, ct);
            foreach (var p in chunk.Items)
                b.Append(string.Join(",", new[]
                {
                    p.Id.ToString(CultureInfo.InvariantCulture), Time(p.Time), p.UserId ?? "", p.EmailAddress, p.PaymentSystem, p.BillingNumber, p.Link,
                    p.VoucherNumber?.ToString(CultureInfo.InvariantCulture) ?? "", p.Status, p.Reason,
                }.Select(CsvCell))).Append("\r\n");
            if (!chunk.HasMore) break;
        }
        return b.ToString();
    }

    public static string CsvCell(string value)
    {
        // Must come before the quoting, while the first character is still the value's own: "=1+2"
        // leaves as "'=1+2" inside its quotes. An empty value skips the test, as it has no first
        // character.
        if (value.Length > 0 && value[0] is '=' or '+' or '-' or '@' or '\t' or '\r') value = "'" + value;
        // Quotes within the value are doubled, so a"b is written as "a""b"; commas and line breaks
        // need nothing more, because the cell is quoted.
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }

    /// <summary>
    /// Sends the export as a download under a fixed name, with caching off because it holds
    /// players' data.
    /// </summary>
    private sealed class CsvResult(string csv) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
            http.Response.StatusCode = 200;
            http.Response.ContentType = "text/csv; charset=utf-8";
            http.Response.Headers.CacheControl = "no-store";
            http.Response.Headers.XContentTypeOptions = "nosniff";
            http.Response.Headers.ContentDisposition = "attachment; filename=\"payout-requests.csv\"";
            return http.Response.WriteAsync(csv);
        }
    }

    // One instance for every page: options keep their caches, so a new one per page would rebuild them.
    private static readonly System.Text.Json.JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>
    /// Converts to UTC first, so 12:30 at offset +02:00 shows as 10:30. The invariant culture keeps
    /// the slashes and colons as written, where another culture could replace them.
    /// </summary>
    private static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>One list of the desk: its heading, a table of its page (or a line saying it is empty) and the links to its neighbouring pages.</summary>
    private static void Section<T>(StringBuilder b, string list, string title, Page<T> page, string heads, Func<T, string> row,
        Dictionary<string, int> pages, string filterQuery)
    {
        // List, title and heads are written unencoded, so they must be fixed text from the caller,
        // and row must return finished HTML. The id is the anchor that page links and redirects
        // jump to.
        b.Append(CultureInfo.InvariantCulture, $"<h2 id=\"{list}\">{title}</h2>\n");
        if (page.Items.Count == 0) b.Append("<p>None on this page.</p>\n");
        else
        {
            b.Append(CultureInfo.InvariantCulture, $"<table><thead><tr>{heads}</tr></thead><tbody>\n");
            foreach (var item in page.Items) b.Append(row(item));
            b.Append("</tbody></table>\n");
        }
        // Called for an empty page too, so someone who asked for a page past the end still gets
        // the link back.
        Nav(b, list, page.Number, page.HasMore, pages, filterQuery);
    }

    /// <summary>Links to the neighbouring pages of one list, keeping the other lists where they are.</summary>
    private static void Nav(StringBuilder b, string list, int page, bool hasMore, Dictionary<string, int> pages, string filterQuery)
    {
        // A list that fits on one page gets no links at all.
        if (page == 1 && !hasMore) return;
        string Link(int to)
        {
            // Only the list being moved takes the new number. Moving "audit" to 3 with payouts on
            // 2 gives "payouts=2&audit=3&records=1&events=1".
            var q = pages.Select(p => $"{p.Key}={(p.Key == list ? to : p.Value).ToString(CultureInfo.InvariantCulture)}");
            // Drops the leading "?" of the filter query, since the page numbers have already
            // opened the query string.
            var filters = filterQuery.Length > 0 ? "&" + filterQuery[1..] : "";
            // Encoded as a whole for the attribute, after the parts were joined; the fragment
            // brings the browser back to the same list after the page loads.
            return E("/operator?" + string.Join("&", q) + filters + "#" + list);
        }
        b.Append(CultureInfo.InvariantCulture, $"<nav aria-label=\"{list} pages\">");
        if (page > 1) b.Append(CultureInfo.InvariantCulture, $"<a href=\"{Link(page - 1)}\" rel=\"prev\">Newer</a>");
        b.Append(CultureInfo.InvariantCulture, $"<span>Page {page.ToString(CultureInfo.InvariantCulture)}</span>");
        // HasMore comes from the store's page, so the next link appears only when the store
        // reports further items.
        if (hasMore) b.Append(CultureInfo.InvariantCulture, $" <a href=\"{Link(page + 1)}\" rel=\"next\">Older</a>");
        b.Append("</nav>\n");
    }
}
