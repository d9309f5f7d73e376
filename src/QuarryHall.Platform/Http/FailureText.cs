namespace QuarryHall.Platform.Http;

/// <summary>
/// What went wrong with a request, in one line for the log: HttpClient's own message ("An error
/// occurred while sending the request.") says nothing by itself, the cause (a reset connection, a
/// refused one, a name that does not resolve) sits in the inner exceptions.
/// </summary>
public static class FailureText
{
    public static string Of(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
        {
            var text = x.Message.Trim().TrimEnd('.');
            // An inner message is often the outer one again, or a part of it.
            if (text.Length > 0 && !parts.Any(p => p.Contains(text, StringComparison.Ordinal)))
                parts.Add(text);
        }
        return parts.Count == 0 ? e.GetType().Name : string.Join(": ", parts) + ".";
    }
}
