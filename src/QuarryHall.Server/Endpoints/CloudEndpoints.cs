/*
 * Maps the cloud routes: a status check, sign-in, account deletion, and writing and reading an
 * account's JSON record. Sign-in creates a user id and a token, gives the store the token's hash
 * and returns the token itself to the caller. The routes that carry a user id in their path pass
 * through Authorise before they touch that user's data. A write is flattened into leaves for the
 * store, and a read builds one JSON document from them again. RequiredUser and OptionalUser serve
 * endpoints whose path names no user, such as the payout form and analytics, and take the user
 * from the token instead.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Endpoints;

/// <summary>The cloud backend: dependency check, anonymous accounts and each account's record.</summary>
public static class CloudEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServiceContext s)
    {
        // Both outcomes are sent with HTTP 200, so a caller has to read the status field: 0 when
        // the ping succeeds, 1 when it returns false.
        app.MapGet("/cloud/status", async (CancellationToken ct) =>
            await s.Store.PingAsync(ct)
                ? Results.Json(new StatusAnswer(0, "Available"), AnswerJson.Default.StatusAnswer)
                : Results.Json(new StatusAnswer(1, "UnavailableOther"), AnswerJson.Default.StatusAnswer));

        app.MapPost("/cloud/signin", async (HttpContext http) =>
        {
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxFormBytes);
            // Has to come before body is used: the null-forgiving operator below relies on a body
            // being there once tooLarge is null.
            if (tooLarge != null) return tooLarge;
            // A sign-in takes no body; the game sends an empty one, of whatever type.
            if (body!.Length > 0) return ServiceContext.Error(StatusCodes.Status415UnsupportedMediaType, "this endpoint takes no body");
            var userId = Tokens.NewUserId();
            var token = Tokens.NewToken();
            // The store receives the hash, so this answer is where the caller gets the token;
            // later requests are matched by hashing what they present.
            await s.Store.CreateUserAsync(userId, Tokens.Hash(token), s.Now, http.RequestAborted);
            s.Log.LogInformation("Signed in a new anonymous user {UserId}", userId);
            return Results.Json(new SignInAnswer(userId, token), AnswerJson.Default.SignInAnswer);
        }).RequireRateLimiting(GameService.SignInPolicy);

        app.MapDelete("/cloud/users/{userId}", async (HttpContext http, string userId) =>
        {
            if (await Authorise(http, s, userId, "delete the account") is { } refusal) return refusal;
            await s.Store.DeleteUserAsync(userId, http.RequestAborted);
            s.Log.LogInformation("Deleted user {UserId} and its record", userId);
            return Results.NoContent();
        }).RequireRateLimiting(GameService.WritePolicy);

        app.MapPut("/cloud/db/users/{userId}/{**path}", async (HttpContext http, string userId, string? path) =>
        {
            // The checks run from cheap to costly: content type, token, path, and only then the
            // body, so a refused caller's body is not read here.
            if (ServiceContext.RequireContentType(http, "application/json") is { } wrongType) return wrongType;
            if (await Authorise(http, s, userId, "write under users/" + userId) is { } refusal) return refusal;
            var stored = RecordTree.Normalise(path, out var badPath);
            if (stored == null) return ServiceContext.Error(400, badPath!);
            var (body, tooLarge) = await ServiceContext.ReadBodyAsync(http, s.Options.MaxValueBytes);
            if (tooLarge != null) return tooLarge;
            JsonElement value;
            try
            {
                // The parser admits one level more than RecordTree.MaxDepth, so a value one level
                // over still reaches Flatten; anything deeper throws JsonException and gets the
                // 400 below.
                using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = RecordTree.MaxDepth + 1 });
                // The clone outlives doc, which is disposed at the end of this block; without it,
                // Flatten would read a disposed document.
                value = doc.RootElement.Clone();
            }
            catch (JsonException) { return ServiceContext.Error(400, "the body should be one JSON value"); }
            var leaves = RecordTree.Flatten(stored, value, out var badValue);
            if (leaves == null) return ServiceContext.Error(400, badValue!);
            // False means the account went away after Authorise had accepted the token, for
            // example through a concurrent delete, hence 401 despite the earlier check.
            if (!await s.Store.SetValueAsync(userId, stored, leaves, s.Now, http.RequestAborted))
                return ServiceContext.Error(401, "the account no longer exists");
            return Results.NoContent();
        }).RequireRateLimiting(GameService.WritePolicy);

        app.MapGet("/cloud/db/users/{userId}", async (HttpContext http, string userId) =>
        {
            if (await Authorise(http, s, userId, "read users/" + userId) is { } refusal) return refusal;
            var leaves = await s.Store.ReadRecordAsync(userId, http.RequestAborted);
            // The tree is already JSON text, so it is sent as it stands; Results.Json would encode
            // it a second time as a quoted string.
            return Results.Text(RecordTree.Build(leaves).ToJsonString(), "application/json");
        });
    }

    /// <summary>
    /// Null when the request's bearer token is that of <paramref name="userId"/>; otherwise the
    /// refusal: 401 without a token that is valid, 403 for another user's token. Refusals are
    /// logged with the user ids, never with the token.
    /// </summary>
    private static async Task<IResult?> Authorise(HttpContext http, ServiceContext s, string userId, string action)
    {
        var token = Tokens.Bearer(http.Request);
        if (token == null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return ServiceContext.Error(401, "a bearer token is required");
        }
        var presented = Tokens.Hash(token);
        // The usual case ends here with one lookup: the hash stored for the user in the path
        // matches the presented one.
        if (Tokens.Same(await s.Store.TokenHashOfAsync(userId, http.RequestAborted), presented)) return null;

        // Reached only on a mismatch, to tell the two refusals apart. User A's valid token on user
        // B's path finds holder A and gives 403; a token nobody holds gives 401.
        var holder = await s.Store.UserOfTokenAsync(presented, http.RequestAborted);
        if (holder == null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
            s.Log.LogWarning("Refused to {Action}: the token is not valid ({Client})", action, http.Connection.RemoteIpAddress);
            return ServiceContext.Error(401, "the token is not valid");
        }
        s.Log.LogWarning("Refused to {Action}: the token belongs to user {Holder}", action, holder);
        return ServiceContext.Error(403, "this token may only be used for its own user id");
    }

    /// <summary>The user of the request's bearer token; a 401 refusal without one that is valid.</summary>
    public static async Task<(string? UserId, IResult? Refusal)> RequiredUser(HttpContext http, ServiceContext s, string action)
    {
        // Exactly one half of the result is set, so callers test Refusal first and may then rely
        // on UserId.
        var token = Tokens.Bearer(http.Request);
        if (token == null)
        {
            http.Response.Headers.WWWAuthenticate = "Bearer";
            return (null, ServiceContext.Error(401, "a bearer token is required"));
        }
        var holder = await s.Store.UserOfTokenAsync(Tokens.Hash(token), http.RequestAborted);
        if (holder != null) return (holder, null);
        http.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
        s.Log.LogWarning("Refused to {Action}: the token is not valid ({Client})", action, http.Connection.RemoteIpAddress);
        return (null, ServiceContext.Error(401, "the token is not valid"));
    }

    /// <summary>The user of an optional bearer token: (null, null) without one, a refusal for a token that is not valid.</summary>
    public static async Task<(string? UserId, IResult? Refusal)> OptionalUser(HttpContext http, ServiceContext s)
    {
        // Only a missing header counts as anonymous; an analytics event is then stored with a null
        // user.
        if (http.Request.Headers.Authorization.Count == 0) return (null, null);
        var token = Tokens.Bearer(http.Request);
        // A header from which no token can be read leaves holder null and ends in the 401 below,
        // so a broken credential is reported and not taken for an anonymous call.
        var holder = token == null ? null : await s.Store.UserOfTokenAsync(Tokens.Hash(token), http.RequestAborted);
        if (holder != null) return (holder, null);
        http.Response.Headers.WWWAuthenticate = "Bearer error=\"invalid_token\"";
        return (null, ServiceContext.Error(401, "the token is not valid"));
    }
}
