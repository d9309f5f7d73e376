using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Logging;
using QuarryHall.Server.Storage;

namespace QuarryHall.Server.Endpoints;

/// <summary>What every endpoint shares: settings, storage, the configuration file, the log and the clock.</summary>
public sealed class ServiceContext(GameServiceOptions options, IGameStore store, RemoteConfigFile config, ILogger log, TimeProvider clock, Guards.FailureBudget operatorFailures, Reports.BalanceReports reports)
{
    public GameServiceOptions Options { get; } = options;
    public IGameStore Store { get; } = store;
    public RemoteConfigFile Config { get; } = config;
    public ILogger Log { get; } = log;
    public TimeProvider Clock { get; } = clock;

    /// <summary>Wrong operator tokens, counted per source across every route that checks one (and, on PostgreSQL, every instance).</summary>
    public Guards.FailureBudget OperatorFailures { get; } = operatorFailures;

    /// <summary>The balance report the operator page makes and shows.</summary>
    public Reports.BalanceReports Reports { get; } = reports;

    public DateTimeOffset Now => Clock.GetUtcNow();

    /// <summary>
    /// Null when the request's body is of <paramref name="mediaType"/> (any charset); otherwise
    /// the 415 refusal, so a web page cannot slip a write in as text/plain.
    /// </summary>
    public static IResult? RequireContentType(HttpContext http, string mediaType)
    {
        var given = http.Request.ContentType;
        if (given != null && given.Split(';')[0].Trim().Equals(mediaType, StringComparison.OrdinalIgnoreCase)) return null;
        return Error(StatusCodes.Status415UnsupportedMediaType, $"this endpoint takes {mediaType}");
    }

    /// <summary>The 429 refusal, with the seconds to wait.</summary>
    public static IResult TooMany(HttpContext http, TimeSpan retryAfter)
    {
        http.Response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, "too many requests; try again later");
    }

    /// <summary>A short JSON error, the only shape of a refusal.</summary>
    public static IResult Error(int status, string why) => Results.Json(new ErrorAnswer(why), AnswerJson.Default.ErrorAnswer, statusCode: status);

    /// <summary>
    /// Reads a body of at most <paramref name="cap"/> bytes; a larger one is refused with 413
    /// before more than the cap is read.
    /// </summary>
    public static async Task<(byte[]? Body, IResult? Refusal)> ReadBodyAsync(HttpContext http, int cap)
    {
        if (http.Request.ContentLength > cap) return (null, TooLarge(http, cap));
        if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit) limit.MaxRequestBodySize = cap;
        try
        {
            using var buffer = new MemoryStream();
            var chunk = new byte[8192];
            int n;
            while ((n = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                if (buffer.Length + n > cap) return (null, TooLarge(http, cap));
                buffer.Write(chunk, 0, n);
            }
            return (buffer.ToArray(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge(http, cap));
        }
    }

    private static IResult TooLarge(HttpContext http, int cap)
    {
        // The rest of the body is left unread, so this connection cannot carry another request.
        http.Response.Headers.Connection = "close";
        return Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {cap} bytes");
    }
}

/// <summary>Anonymous accounts: random ids and tokens, of which only a hash is kept.</summary>
public static class Tokens
{
    private const string IdAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static string NewUserId() => RandomNumberGenerator.GetString(IdAlphabet, 28);

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>Compares two hashes in time that does not depend on where they differ.</summary>
    public static bool Same(byte[]? stored, byte[] presented) =>
        stored != null && CryptographicOperations.FixedTimeEquals(stored, presented);

    /// <summary>The bearer token of the request; null when there is no Authorization header of that kind.</summary>
    public static string? Bearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return null;
        var token = header["Bearer ".Length..].Trim();
        return token.Length is > 0 and <= 512 ? token : null;
    }
}
