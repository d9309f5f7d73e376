using System.Collections;

namespace QuarryHall.Engine;

/// <summary>Scheduled calls by name and routines, run at step 4 of the frame in due order.</summary>
public sealed class Scheduler
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public double Due;
        public float Period;
        public Action Call = null!;
    }

    private readonly Runtime runtime;
    private readonly List<Entry> entries = new();
    // Entries are reused: a box that schedules its own removal every few seconds makes no garbage.
    private readonly Stack<Entry> free = new();
    private readonly List<Routine> routines = new();
    private readonly List<Routine> routineScratch = new();

    internal Scheduler(Runtime runtime) => this.runtime = runtime;

    public int PendingCount => entries.Count;

    /// <summary>The calls waiting now, owner, name and whether they repeat, into a list the caller keeps (a soak checks no chain doubles).</summary>
    public void CopyPending(List<(Component Owner, string Name, bool Repeating)> into)
    {
        into.Clear();
        foreach (var e in entries) into.Add((e.Owner, e.Name, e.Period > 0));
    }

    internal void Schedule(Component owner, string name, float delay, float period, Action call)
    {
        var e = free.Count > 0 ? free.Pop() : new Entry();
        e.Owner = owner;
        e.Name = name;
        e.Due = runtime.Time.time + Math.Max(0f, delay);
        e.Period = period;
        e.Call = call;
        entries.Add(e);
        if (e.Due < nextDue) nextDue = e.Due;
    }

    // No entry is due before this (a cancelled one may have been the earliest: then a walk finds
    // nothing and moves it on). Most frames nothing is due and the walk is skipped.
    private double nextDue = double.PositiveInfinity;

    private void Release(Entry e)
    {
        e.Owner = null!;
        e.Call = null!;
        free.Push(e);
    }

    internal void Cancel(Component owner, string name)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner && entries[i].Name == name)
            {
                Release(entries[i]);
                entries.RemoveAt(i);
            }
    }

    internal void CancelAll(Component owner)
    {
        for (int i = entries.Count - 1; i >= 0; i--)
            if (entries[i].Owner == owner)
            {
                Release(entries[i]);
                entries.RemoveAt(i);
            }
        foreach (var r in routines)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Drops every waiting call and stops every routine: the runtime is ending.</summary>
    internal void CancelEverything()
    {
        foreach (var e in entries) Release(e);
        entries.Clear();
        nextDue = double.PositiveInfinity;
        foreach (var r in routines) r.Stop();
        routines.Clear();
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (var e in entries)
            if (e.Owner == owner && e.Name == name) return true;
        return false;
    }

    internal void RunDue()
    {
        var now = runtime.Time.time;
        // Earliest first; a call may schedule or cancel others, so pick one at a time.
        while (nextDue <= now + 1e-9)
        {
            Entry? next = null;
            foreach (var e in entries)
                if (e.Due <= now + 1e-9 && (next == null || e.Due < next.Due)) next = e;
            if (next == null)
            {
                nextDue = double.PositiveInfinity;
                foreach (var e in entries)
                    if (e.Due < nextDue) nextDue = e.Due;
                break;
            }
            var call = next.Call;
            if (next.Period > 0)
            {
                next.Due += next.Period;
                if (next.Due <= now) next.Due = now + next.Period; // a long stall never fires a burst
            }
            else
            {
                entries.Remove(next);
                Release(next);
            }
            call();
        }

        if (routines.Count == 0) return;
        routineScratch.Clear();
        routineScratch.AddRange(routines);
        foreach (var r in routineScratch)
            if (!r.Done && r.IsDue(runtime.Time)) r.Step();
        routines.RemoveAll(static r => r.Done);
        routineScratch.Clear();
    }

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        r.Step();
        if (!r.Done) routines.Add(r);
        return r;
    }

    public int RoutineCount => routines.Count;
}

/// <summary>A running routine. It resumes when the wait it last yielded is over.</summary>
public sealed class Routine
{
    private readonly IEnumerator body;
    private object? wait;
    private double waitStart;
    private double waitStartReal;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        this.body = body;
    }

    public Component Owner { get; }
    public bool Done { get; private set; }

    public void Stop() => Done = true;

    internal bool IsDue(GameTime t) => wait switch
    {
        null => true,
        WaitForSeconds w => t.time - waitStart >= w.Seconds - 1e-9,
        WaitForSecondsRealtime w => t.realtimeSinceStartup - waitStartReal >= w.Seconds - 1e-9,
        WaitUntil w => w.Ready(),
        Task task => task.IsCompleted,
        Routine inner => inner.Done,
        _ => true,
    };

    internal void Step()
    {
        if (Done) return;
        if (Owner.IsDestroyed) { Done = true; return; }
        bool more;
        try
        {
            more = body.MoveNext();
        }
        catch
        {
            Done = true;
            throw;
        }
        if (!more) { Done = true; return; }
        wait = body.Current;
        var t = Owner.Runtime.Time;
        waitStart = t.time;
        waitStartReal = t.realtimeSinceStartup;
    }
}

/// <summary>Waits this many seconds of game time (follows the time scale).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits this many seconds of real time (ignores the time scale).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Waits until the condition holds, checked once a frame on the main thread.</summary>
public sealed class WaitUntil(Func<bool> ready)
{
    public Func<bool> Ready { get; } = ready;
}
