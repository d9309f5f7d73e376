using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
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
    public const string CookieName = "qh_operator";

    public static void Map(IEndpointRouteBuilder app, ServiceContext s)
    {
        app.MapGet("/operator", async (HttpContext http) =>
        {
            if (Off(s)) return ServiceContext.Error(404, "the operator page is off: set OperatorToken");
            var bearer = Tokens.Bearer(http.Request);
            var cookie = http.Request.Cookies[CookieName];
            var authorization = http.Request.Headers.Authorization.Count > 0;
            // Nothing presented: the sign-in form, which costs no guess.
            if (!authorization && cookie == null) return Html(401, LoginPage(null));
            var source = Guards.ClientSource.KeyOf(http.Connection.RemoteIpAddress);
            if (!s.OperatorFailures.TryBegin(source, out var after)) return ServiceContext.TooMany(http, after);
            // An Authorization header that is not a bearer token is a wrong one, not a cue to look at the cookie.
            var right = authorization ? bearer != null && Matches(s, bearer) : SameSession(s, cookie!);
            if (!right)
            {
                s.Log.LogWarning("Refused the operator page to {Client}: not the operator token", http.Connection.RemoteIpAddress);
                // A cookie of an earlier token would otherwise be sent, and counted, on every visit.
                if (cookie != null) http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/operator" });
                return Html(401, LoginPage(null));
            }
            s.OperatorFailures.Succeeded(source);
            return Html(200, await ListingAsync(http, s));
        });

        app.MapPost("/operator/login", async (HttpContext http) =>
        {
            if (Off(s)) return ServiceContext.Error(404, "the operator page is off: set OperatorToken");
            if (ServiceContext.RequireContentType(http, "application/x-www-form-urlencoded") is { } wrongType) return wrongType;
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
            if (tooLarge != null) return tooLarge;
            string token;
            try { token = new FormReader(Encoding.UTF8.GetString(body!)).ReadForm().TryGetValue("token", out var t) ? t.ToString() : ""; }
            catch (InvalidDataException) { token = ""; }
            var source = Guards.ClientSource.KeyOf(http.Connection.RemoteIpAddress);
            if (!s.OperatorFailures.TryBegin(source, out var after)) return ServiceContext.TooMany(http, after);
            if (!Matches(s, token))
            {
                s.Log.LogWarning("Refused an operator sign-in from {Client}", http.Connection.RemoteIpAddress);
                return Html(401, LoginPage("That is not the operator token."));
            }
            s.OperatorFailures.Succeeded(source);
            http.Response.Cookies.Append(CookieName, SessionValue(s), new CookieOptions
            {
                HttpOnly = true, SameSite = SameSiteMode.Strict, Path = "/operator", Secure = http.Request.IsHttps,
            });
            return Results.Redirect("/operator", permanent: false, preserveMethod: false);
        });

        app.MapPost("/operator/logout", (HttpContext http) =>
        {
            http.Response.Cookies.Delete(CookieName, new CookieOptions { Path = "/operator" });
            return Results.Redirect("/operator");
        });
    }

    private static bool Off(ServiceContext s) => string.IsNullOrEmpty(s.Options.OperatorToken);

    /// <summary>Compares hashes of both sides, so neither the length nor the first difference shows in the time taken.</summary>
    private static bool Matches(ServiceContext s, string presented) =>
        presented.Length > 0 && CryptographicOperations.FixedTimeEquals(Tokens.Hash(presented), Tokens.Hash(s.Options.OperatorToken));

    private static string SessionValue(ServiceContext s) =>
        Convert.ToHexString(HMACSHA256.HashData(Encoding.UTF8.GetBytes(s.Options.OperatorToken), "quarryhall operator page"u8));

    private static bool SameSession(ServiceContext s, string cookie) =>
        CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(cookie), Encoding.ASCII.GetBytes(SessionValue(s)));

    private static IResult Html(int status, string html) => new HtmlResult(status, html);

    private sealed class HtmlResult(int status, string html) : IResult
    {
        public Task ExecuteAsync(HttpContext http)
        {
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

    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    private const string Style = """
        <style>
        body{font-family:sans-serif;margin:1.5em;color:#222}
        table{border-collapse:collapse;margin-bottom:.5em}
        th,td{border:1px solid #bbb;padding:.25em .5em;text-align:left;vertical-align:top;font-size:.9em}
        th{background:#eee} pre{margin:0;white-space:pre-wrap;word-break:break-all;max-width:60em}
        .voucher{max-width:24em;word-break:break-all} nav a{margin-right:1em}
        table.record{margin:0} table.record td{border:none;border-bottom:1px solid #ddd;font-size:.85em}
        table.record td.caption{color:#666} .problem{color:#a00}
        </style>
        """;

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

    private static int PageNumber(HttpContext http, string name) =>
        int.TryParse(http.Request.Query[name], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= 1_000_000 ? n : 1;

    private static async Task<string> ListingAsync(HttpContext http, ServiceContext s)
    {
        var size = s.Options.OperatorPageSize;
        var pages = new Dictionary<string, int>
        {
            ["payouts"] = PageNumber(http, "payouts"), ["records"] = PageNumber(http, "records"), ["events"] = PageNumber(http, "events"),
        };
        var ct = http.RequestAborted;
        var payouts = await s.Store.PayoutRequestsAsync(pages["payouts"], size, ct);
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

        b.Append("<h2 id=\"payouts\">Payout requests</h2>\n");
        if (payouts.Items.Count == 0) b.Append("<p>None on this page.</p>\n");
        else
        {
            b.Append("<table><thead><tr><th>#</th><th>Time (UTC)</th><th>User</th><th>E-mail</th><th>Payment system</th><th>Billing number</th><th>Link</th><th>Voucher</th><th>Deciphered record</th></tr></thead><tbody>\n");
            foreach (var p in payouts.Items)
                b.Append(CultureInfo.InvariantCulture, $"<tr><td>{p.Id}</td><td>{E(Time(p.Time))}</td><td>{E(p.UserId ?? "")}</td><td>{E(p.EmailAddress)}</td><td>{E(p.PaymentSystem)}</td>" +
                         $"<td>{E(p.BillingNumber)}</td><td>{E(p.Link)}</td><td class=\"voucher\">{E(p.Voucher)}</td><td>{Record(s, p.Voucher)}</td></tr>\n");
            b.Append("</tbody></table>\n");
        }
        Nav(b, "payouts", payouts.Number, payouts.HasMore, pages);

        b.Append("<h2 id=\"records\">Cloud records</h2>\n");
        if (records.Items.Count == 0) b.Append("<p>None on this page.</p>\n");
        else
        {
            b.Append("<table><thead><tr><th>User</th><th>Signed in (UTC)</th><th>Record</th></tr></thead><tbody>\n");
            var indented = new System.Text.Json.JsonSerializerOptions { WriteIndented = true };
            foreach (var r in records.Items)
                b.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(r.UserId)}</td><td>{E(Time(r.Created))}</td><td><pre>{E(RecordTree.Build(r.Leaves).ToJsonString(indented))}</pre></td></tr>\n");
            b.Append("</tbody></table>\n");
        }
        Nav(b, "records", records.Number, records.HasMore, pages);

        b.Append("<h2 id=\"events\">Analytics events</h2>\n");
        if (events.Items.Count == 0) b.Append("<p>None on this page.</p>\n");
        else
        {
            b.Append("<table><thead><tr><th>Event</th><th>Count</th></tr></thead><tbody>\n");
            foreach (var e in events.Items)
                b.Append(CultureInfo.InvariantCulture, $"<tr><td>{E(e.Name)}</td><td>{e.Count.ToString(CultureInfo.InvariantCulture)}</td></tr>\n");
            b.Append("</tbody></table>\n");
        }
        Nav(b, "events", events.Number, events.HasMore, pages);
        b.Append("</body></html>\n");
        return b.ToString();
    }

    /// <summary>
    /// The voucher deciphered with the voucher key and laid out line by line beside what each line
    /// holds. Whatever it deciphers to is the player's text and is encoded like the rest.
    /// </summary>
    private static string Record(ServiceContext s, string voucher)
    {
        var key = s.Options.VoucherKey;
        if (!VoucherCodec.IsValidKey(key)) return "<span class=\"problem\">No voucher key is set: the record cannot be read.</span>";
        if (!VoucherCodec.TryDecode(key, voucher, out var record)) return "<span class=\"problem\">Not a voucher: the text is not Base64.</span>";
        var lines = VoucherRecord.Lines(record);
        var b = new StringBuilder();
        if (lines.Length != VoucherRecord.LineCount || !lines[0].StartsWith("ID - ", StringComparison.Ordinal))
            b.Append(CultureInfo.InvariantCulture, $"<span class=\"problem\">This does not read as a record of this key ({lines.Length.ToString(CultureInfo.InvariantCulture)} lines): a forged voucher or another key.</span>");
        b.Append("<table class=\"record\"><tbody>");
        // A forged voucher could hold thousands of line feeds; a record has fifteen.
        for (int i = 0; i < Math.Min(lines.Length, VoucherRecord.LineCount + 5); i++)
        {
            var caption = i < VoucherRecord.Captions.Length ? VoucherRecord.Captions[i] : "";
            b.Append(CultureInfo.InvariantCulture, $"<tr><td>{(i + 1).ToString(CultureInfo.InvariantCulture)}</td><td class=\"caption\">{E(caption)}</td><td>{E(lines[i])}</td></tr>");
        }
        b.Append("</tbody></table>");
        return b.ToString();
    }

    private static string Time(DateTimeOffset t) => t.UtcDateTime.ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>Links to the neighbouring pages of one list, keeping the other lists where they are.</summary>
    private static void Nav(StringBuilder b, string list, int page, bool hasMore, Dictionary<string, int> pages)
    {
        if (page == 1 && !hasMore) return;
        string Link(int to)
        {
            var q = pages.Select(p => $"{p.Key}={(p.Key == list ? to : p.Value).ToString(CultureInfo.InvariantCulture)}");
            return E("/operator?" + string.Join("&", q) + "#" + list);
        }
        b.Append(CultureInfo.InvariantCulture, $"<nav aria-label=\"{list} pages\">");
        if (page > 1) b.Append(CultureInfo.InvariantCulture, $"<a href=\"{Link(page - 1)}\" rel=\"prev\">Newer</a>");
        b.Append(CultureInfo.InvariantCulture, $"<span>Page {page.ToString(CultureInfo.InvariantCulture)}</span>");
        if (hasMore) b.Append(CultureInfo.InvariantCulture, $" <a href=\"{Link(page + 1)}\" rel=\"next\">Older</a>");
        b.Append("</nav>\n");
    }
}
