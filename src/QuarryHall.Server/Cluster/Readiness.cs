using System.Diagnostics;

namespace QuarryHall.Server.Cluster;

/// <summary>
/// Whether this instance should be sent requests, and what it is doing: a balancer reads
/// /health/ready, and a stop first turns it not-ready, then waits for the requests under way.
/// </summary>
public sealed class Readiness
{
    private int inFlight;
    private long lastArrival = Stopwatch.GetTimestamp();
    private volatile bool draining;

    /// <summary>True once a stop has begun: /health/ready answers 503 from then on.</summary>
    public bool Draining => draining;

    /// <summary>Requests that arrived and have not been answered yet.</summary>
    public int InFlight => Volatile.Read(ref inFlight);

    public void Arrived()
    {
        Interlocked.Increment(ref inFlight);
        Volatile.Write(ref lastArrival, Stopwatch.GetTimestamp());
    }

    public void Answered() => Interlocked.Decrement(ref inFlight);

    /// <summary>Turns the instance not-ready without waiting.</summary>
    public void BeginDrain() => draining = true;

    /// <summary>
    /// Turns the instance not-ready and waits, within <paramref name="drain"/>, until the balancer
    /// has stopped sending (nothing has arrived for <paramref name="quiet"/>) and nothing is under
    /// way. It keeps answering meanwhile, so a request the balancer sends before it sees the
    /// change still succeeds. True when it went quiet in time.
    /// </summary>
    public async Task<bool> DrainAsync(TimeSpan drain, TimeSpan quiet, CancellationToken ct = default)
    {
        draining = true;
        var deadline = Stopwatch.GetTimestamp() + (long)(drain.TotalSeconds * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            if (InFlight == 0 && Stopwatch.GetElapsedTime(Volatile.Read(ref lastArrival)) >= quiet) return true;
            await Task.Delay(50, ct);
        }
        return InFlight == 0;
    }
}
