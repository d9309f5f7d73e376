using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>One queued change to the profile: a typed upsert, or the erasing of every key.</summary>
internal readonly record struct PrefWrite(string? Key, PrefValue Value)
{
    public bool IsDeleteAll => Key is null;

    public static PrefWrite DeleteAll => new(null, default);

    /// <summary>
    /// Shrinks a long backlog (the disk has been failing for a while) to what it would leave on
    /// disk: the last DeleteAll, then the last write of each key, in their order. Only the failure
    /// path gets here, so the allocations do not matter.
    /// </summary>
    public static void Compact(List<PrefWrite> writes)
    {
        int start = writes.FindLastIndex(w => w.IsDeleteAll);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<PrefWrite>();
        for (int i = writes.Count - 1; i > start; i--)
        {
            if (seen.Add(writes[i].Key!))
                kept.Add(writes[i]);
        }
        if (start >= 0)
            kept.Add(DeleteAll);
        kept.Reverse();
        writes.Clear();
        writes.AddRange(kept);
    }
}
