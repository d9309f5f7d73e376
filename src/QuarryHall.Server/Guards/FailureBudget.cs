namespace QuarryHall.Server.Guards;

/// <summary>
/// Wrong guesses a source may make in a fixed window, shared by every route that checks one
/// secret. An attempt takes a place before the secret is compared, so a burst of parallel guesses
/// cannot slip past the count; a right answer gives its place back.
/// </summary>
public sealed class FailureBudget(int failuresPerWindow, TimeSpan window, TimeProvider clock)
{
    private readonly Dictionary<string, Window> sources = new();
    private readonly object gate = new();

    private sealed class Window
    {
        public DateTimeOffset Start;
        public int Used;
    }

    /// <summary>
    /// Takes a place for one attempt from <paramref name="source"/>; false, with the time to wait,
    /// when its budget for this window is spent.
    /// </summary>
    public bool TryBegin(string source, out TimeSpan retryAfter)
    {
        var now = clock.GetUtcNow();
        lock (gate)
        {
            if (sources.Count > 10_000) Sweep(now);
            if (!sources.TryGetValue(source, out var w) || now - w.Start >= window)
                sources[source] = w = new Window { Start = now };
            if (w.Used >= failuresPerWindow)
            {
                retryAfter = w.Start + window - now;
                return false;
            }
            w.Used++;
            retryAfter = TimeSpan.Zero;
            return true;
        }
    }

    /// <summary>The attempt was right: its place goes back.</summary>
    public void Succeeded(string source)
    {
        lock (gate)
            if (sources.TryGetValue(source, out var w) && w.Used > 0) w.Used--;
    }

    // Sources whose window has passed would start afresh anyway.
    private void Sweep(DateTimeOffset now)
    {
        foreach (var key in sources.Where(s => now - s.Value.Start >= window).Select(s => s.Key).ToList())
            sources.Remove(key);
    }
}
