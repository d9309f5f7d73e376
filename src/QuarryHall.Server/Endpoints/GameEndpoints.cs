using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Endpoints;

/// <summary>The probe, remote configuration, geolocation, analytics and the payout form.</summary>
public static class GameEndpoints
{
    /// <summary>The payout form's fields, in the order the game posts them.</summary>
    public static readonly string[] FormFields = ["emailAddress", "entry.785109500", "entry.1417047358", "entry.1143269957", "entry.1838608920"];

    /// <summary>
    /// Counted in UTF-16 characters after decoding, for each form field: 4096 pass and 4097 are
    /// refused.
    /// </summary>
    public const int MaxFieldLength = 4096;
    public const int MaxEventParameters = 25;

    public static void Map(IEndpointRouteBuilder app, ServiceContext s)
    {
        app.MapGet("/probe", (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text("ok", "text/plain");
        });

        app.MapGet("/config", (HttpContext http) =>
        {
            http.Response.Headers.CacheControl = "no-store";
            return Results.Text(s.Config.AnswerJson(), "application/json");
        });

        // The culture of the thread that starts the service: the player's, when the game embeds it.
        var hostRegion = RegionOf(CultureInfo.CurrentCulture);
        app.MapGet("/geo", (HttpContext http) =>
        {
            var (country, currency) = Geo(s.Options, http.Connection.RemoteIpAddress, hostRegion);
            return Results.Json(new Dictionary<string, string> { ["country_name"] = country, ["currency"] = currency }, AnswerJson.Default.DictionaryStringString);
        });

        app.MapPost("/analytics/events", async (HttpContext http) =>
        {
            if (ServiceContext.RequireContentType(http, "application/json") is { } wrongType) return wrongType;
            var (userId, badToken) = await CloudEndpoints.OptionalUser(http, s);
            if (badToken != null) return badToken;
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
            if (tooLarge != null) return tooLarge;
            var (name, parameters, why) = ReadEvent(body!);
            if (why != null) return ServiceContext.Error(400, why);
            await s.Store.AddEventAsync(userId, name!, parameters!, s.Now, http.RequestAborted);
            return Results.StatusCode(StatusCodes.Status202Accepted);
        }).RequireRateLimiting(GameService.EventPolicy);

        // A payout request belongs to a signed-in player: the operator must know whose it is, and
        // the voucher number names it only together with the user.
        app.MapPost("/form", async (HttpContext http) =>
        {
            if (ServiceContext.RequireContentType(http, "application/x-www-form-urlencoded") is { } wrongType) return wrongType;
            var (userId, refusal) = await CloudEndpoints.RequiredUser(http, s, "post a payout request");
            if (refusal != null) return refusal;
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
            if (tooLarge != null) return tooLarge;
            var (fields, number, why) = ReadForm(body!);
            if (why != null) return ServiceContext.Error(400, why);
            // A voucher names its player's cloud user: posted under another session, it is not theirs to send.
            if (VoucherUser(s.Options.VoucherKey, fields![1]) is { } named && named != userId)
            {
                s.Log.LogWarning("Refused a payout request of user {UserId}: its voucher names user {Named}", userId, named);
                return ServiceContext.Error(403, "the voucher belongs to another user");
            }
            var stored = await s.Store.AddPayoutRequestAsync(
                new PayoutRequest(0, s.Now, userId, fields![0], fields[1], fields[2], fields[3], fields[4], number), http.RequestAborted);
            // The log names the request, never the payout details.
            if (stored.Created) s.Log.LogInformation("Stored payout request {Id} of user {UserId}", stored.Request.Id, userId);
            else s.Log.LogInformation("Payout request {Id} of user {UserId} was posted again; answered as before", stored.Request.Id, userId);
            return Results.Json(new IdAnswer(stored.Request.Id), AnswerJson.Default.IdAnswer);
        }).RequireRateLimiting(GameService.FormPolicy);

        // The game asks after a request it may have posted before it stopped: stored or not, and
        // where the operator has it. Only the player's own requests are found.
        app.MapGet("/form/requests/{voucherNumber}", async (HttpContext http, string voucherNumber) =>
        {
            var (userId, refusal) = await CloudEndpoints.RequiredUser(http, s, "look up a payout request");
            if (refusal != null) return refusal;
            if (!long.TryParse(voucherNumber, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                return ServiceContext.Error(400, "the voucher number should be a whole number from 1");
            var found = await s.Store.PayoutRequestOfAsync(userId!, n, http.RequestAborted);
            http.Response.Headers.CacheControl = "no-store";
            return found == null
                ? ServiceContext.Error(404, "no request with this voucher number")
                : Results.Json(new RequestStatusAnswer(found.Id, found.Status, found.Reason), AnswerJson.Default.RequestStatusAnswer);
        });
    }

    /// <summary>
    /// The caller's country and currency: the settings when given; otherwise the host's own region
    /// for a caller on this machine, and nothing for one elsewhere (the service has no address map).
    /// </summary>
    public static (string Country, string Currency) Geo(GameServiceOptions o, IPAddress? caller, (string, string) hostRegion)
    {
        // One non-blank setting is enough to switch off the guess, and the other is then returned
        // as it is: a country of "Germany" with a blank currency gives ("Germany", "").
        if (!string.IsNullOrWhiteSpace(o.GeoCountryName) || !string.IsNullOrWhiteSpace(o.GeoCurrency))
            return (o.GeoCountryName.Trim(), o.GeoCurrency.Trim());
        // An unknown address counts as a remote one, and both get the empty pair.
        if (caller == null || !IPAddress.IsLoopback(caller)) return ("", "");
        return hostRegion;
    }

    /// <summary>The country and currency of a culture such as the host's (de-DE gives Germany, EUR); nothing for the invariant one.</summary>
    public static (string Country, string Currency) RegionOf(CultureInfo culture)
    {
        if (string.IsNullOrEmpty(culture.Name)) return ("", "");
        try
        {
            // RegionInfo throws ArgumentException for a culture name it cannot tie to a region;
            // the catch turns that into the same empty pair as the invariant culture.
            var region = new RegionInfo(culture.Name);
            return (region.EnglishName, region.ISOCurrencySymbol);
        }
        catch (ArgumentException) { return ("", ""); }
    }

    /// <summary>The cloud user a voucher's record names, or null when the service cannot read it.</summary>
    public static string? VoucherUser(string key, string voucher)
    {
        if (!QuarryHall.Voucher.VoucherCodec.IsValidKey(key) || !QuarryHall.Voucher.VoucherCodec.TryDecode(key, voucher, out var record)) return null;
        var lines = QuarryHall.Voucher.VoucherRecord.Lines(record);
        if (lines.Length != QuarryHall.Voucher.VoucherRecord.LineCount || !lines[12].StartsWith("ID - ", StringComparison.Ordinal)) return null;
        return lines[12]["ID - ".Length..].Split('*')[0];
    }

    /// <summary>The game's count of the voucher, posted after the five fields.</summary>
    public const string VoucherNumberField = "voucherNumber";

    /// <summary>The five fields in order and the voucher number (null when not given), or the reason the form is refused.</summary>
    public static (string[]? Fields, long? Number, string? Why) ReadForm(byte[] body)
    {
        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> form;
        try { form = new FormReader(Encoding.UTF8.GetString(body)).ReadForm(); }
        catch (InvalidDataException) { return (null, null, "the form cannot be read"); }
        var values = new string[FormFields.Length];
        for (int i = 0; i < FormFields.Length; i++)
        {
            if (!form.TryGetValue(FormFields[i], out var v) || v.Count == 0) return (null, null, $"the field {FormFields[i]} is missing");
            if (v.Count > 1) return (null, null, $"the field {FormFields[i]} is given twice");
            var text = v[0] ?? "";
            // Only the link may be left empty.
            if (i < FormFields.Length - 1 && text.Trim().Length == 0) return (null, null, $"the field {FormFields[i]} is empty");
            if (text.Length > MaxFieldLength) return (null, null, $"the field {FormFields[i]} is longer than {MaxFieldLength} characters");
            values[i] = text;
        }
        long? number = null;
        if (form.TryGetValue(VoucherNumberField, out var given))
        {
            if (given.Count != 1 || !long.TryParse(given[0], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                return (null, null, $"the field {VoucherNumberField} should be one whole number from 1");
            number = n;
        }
        return (values, number, null);
    }

    /// <summary>An event's name and its parameters as compact JSON, or the reason it is refused.</summary>
    public static (string? Name, string? Parameters, string? Why) ReadEvent(byte[] body)
    {
        JsonNode? root;
        try { root = JsonNode.Parse(body); }
        catch (JsonException) { return (null, null, "the body should be a JSON object"); }
        // The body "null" parses to a null node without an exception, and this test refuses it
        // together with arrays and plain values.
        if (root is not JsonObject e) return (null, null, "the body should be a JSON object");
        if (e["name"] is not JsonValue nameValue || !nameValue.TryGetValue<string>(out var name) || !IsEventName(name))
            return (null, null, "name should be 1 to 64 letters, digits or '_', starting with a letter");
        var parameters = new JsonObject();
        // A missing "parameters" and an explicit JSON null both arrive as null here and are stored
        // as an empty object, "{}".
        switch (e["parameters"])
        {
            case null:
                break;
            case JsonObject given:
                if (given.Count > MaxEventParameters) return (null, null, $"an event takes at most {MaxEventParameters} parameters");
                foreach (var (key, value) in given)
                {
                    if (!IsEventName(key)) return (null, null, $"the parameter name '{Shorten(key)}' should be letters, digits or '_'");
                    // A JSON null is held as a null node, so it fails the first test; objects and
                    // arrays fail it too, which keeps the stored parameters flat.
                    if (value is not JsonValue v || v.GetValueKind() is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                        return (null, null, $"the parameter {key} should be a string, a number or a boolean");
                    if (v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length > 256)
                        return (null, null, $"the parameter {key} is longer than 256 characters");
                    // A node can have only one parent, and this one still belongs to the request's
                    // object; adding it without a copy would throw.
                    parameters[key] = value.DeepClone();
                }
                break;
            default:
                return (null, null, "parameters should be a JSON object");
        }
        return (name, parameters.ToJsonString(), null);
    }

    /// <summary>
    /// The length test comes first so that s[0] is never read from an empty string. "level_2"
    /// passes, while "2_level" and "_level" fail on their first character.
    /// </summary>
    private static bool IsEventName(string s) =>
        s.Length is > 0 and <= 64 && char.IsAsciiLetter(s[0]) && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Keeps a long refused key from being echoed whole: 41 characters become the first 40 plus
    /// three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
