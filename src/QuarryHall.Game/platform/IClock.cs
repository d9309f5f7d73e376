namespace QuarryHall.Game.Platform;

/// <summary>The UTC wall clock, passed in by the host so tests can pin the date.</summary>
public interface IClock
{
    DateTime UtcNow { get; }
}

/// <summary>A clock that reads what it is told; for tests and replays.</summary>
public sealed class ManualClock(DateTime utcNow) : IClock
{
    public DateTime UtcNow { get; set; } = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
}
