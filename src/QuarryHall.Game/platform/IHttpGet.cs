namespace QuarryHall.Game.Platform;

/// <summary>The outcome of one GET: never an exception, so game code can log it and go on.</summary>
public sealed record HttpGetResult(bool Success, bool NetworkError, int StatusCode, string Error, string Body)
{
    public static HttpGetResult Ok(int status, string body) => new(true, false, status, "", body);

    /// <summary>The server answered, but not with success (a 404, a 500 ...).</summary>
    public static HttpGetResult HttpError(int status, string error) => new(false, false, status, error, "");

    /// <summary>No answer at all: refused, unreachable, timed out, cancelled.</summary>
    public static HttpGetResult Unreachable(string error) => new(false, true, 0, error, "");
}

/// <summary>HTTP GET as the game needs it. Completions may finish on any thread; callers wait for them in routines.</summary>
public interface IHttpGet
{
    Task<HttpGetResult> Get(string url);
}
