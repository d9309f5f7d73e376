/*
 * Counts attempts per policy and source in a dictionary whose entries hold the end of a window and
 * the attempts used in it. Taking and giving back both read the clock and then change the entry
 * under one lock, so parallel calls cannot lose a count.
 */
namespace QuarryHall.Server.Limits;

/// <summary>The counts in this process's memory: the embedded service, one instance on SQLite.</summary>
public sealed class MemoryRateLimitStore(TimeProvider clock) : IRateLimitStore
{
    private readonly Dictionary<(string Policy, string Source), (long End, int Used)> counts = new();
    private readonly object gate = new();

    public ValueTask<RateDecision> TryTakeAsync(string policy, string source, int permits, TimeSpan window, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var length = Math.Max(1, (long)window.TotalMilliseconds);
        // The first multiple of the length after now: with a length of 60000, a now of 125000
        // gives 180000, as does any moment from 120000 to 179999.
        var end = (now / length + 1) * length;
        lock (gate)
        {
            // Sources whose window has passed would start afresh anyway.
            if (counts.Count > 10_000)
                foreach (var old in counts.Where(c => c.Value.End <= now).Select(c => c.Key).ToList()) counts.Remove(old);
            var key = (policy, source);
            // An entry with a different end belongs to another window, so the count starts again
            // from zero.
            var used = counts.TryGetValue(key, out var c) && c.End == end ? c.Used : 0;
            if (used >= permits)
                return ValueTask.FromResult(new RateDecision(false, TimeSpan.FromMilliseconds(end - now)));
            counts[key] = (end, used + 1);
            return ValueTask.FromResult(new RateDecision(true, TimeSpan.Zero));
        }
    }

    public ValueTask GiveBackAsync(string policy, string source, CancellationToken ct)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // No window length is passed in here, so the stored end alone tells whether the window
        // still runs.
        lock (gate)
            if (counts.TryGetValue((policy, source), out var c) && c.End > now && c.Used > 0)
                counts[(policy, source)] = (c.End, c.Used - 1);
        return ValueTask.CompletedTask;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
