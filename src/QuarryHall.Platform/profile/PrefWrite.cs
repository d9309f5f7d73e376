using QuarryHall.Game.Platform;

namespace QuarryHall.Platform;

/// <summary>One queued change to the profile: a typed upsert, or the erasing of every key.</summary>
internal readonly record struct PrefWrite(string? Key, PrefValue Value)
{
    public bool IsDeleteAll => Key is null;

    public static PrefWrite DeleteAll => new(null, default);
}

/// <summary>
/// Writes waiting for the disk, coalesced as they come: one entry per key, the last value
/// winning, behind an erase of everything when a DeleteAll came among them. What the batch leaves
/// on disk is what the writes in their order would leave, and however far the writer falls behind
/// it never holds more than one entry per key. After the first frames nothing is allocated: Clear
/// keeps the list's and the index's room.
/// </summary>
internal sealed class PrefBatch
{
    private readonly List<PrefWrite> writes;
    private readonly Dictionary<string, int> index;

    public PrefBatch(int capacity = 256)
    {
        writes = new List<PrefWrite>(capacity);
        index = new Dictionary<string, int>(capacity, StringComparer.Ordinal);
    }

    /// <summary>Whether the batch starts by erasing every key.</summary>
    public bool ErasesFirst { get; private set; }

    /// <summary>The upserts, one per key, in the order their keys were first written.</summary>
    public IReadOnlyList<PrefWrite> Upserts => writes;

    /// <summary>Upserts, plus one for an erase.</summary>
    public int Count => writes.Count + (ErasesFirst ? 1 : 0);

    public bool IsEmpty => writes.Count == 0 && !ErasesFirst;

    public void Add(PrefWrite write)
    {
        if (write.IsDeleteAll)
        {
            // Everything before an erase is erased anyway.
            writes.Clear();
            index.Clear();
            ErasesFirst = true;
            return;
        }
        if (index.TryGetValue(write.Key!, out int at))
            writes[at] = write;
        else
        {
            index.Add(write.Key!, writes.Count);
            writes.Add(write);
        }
    }

    /// <summary>Appends <paramref name="later"/>'s writes, as if they had been added here after these.</summary>
    public void Append(PrefBatch later)
    {
        if (later.ErasesFirst)
            Add(PrefWrite.DeleteAll);
        foreach (var write in later.writes)
            Add(write);
    }

    public void Clear()
    {
        writes.Clear();
        index.Clear();
        ErasesFirst = false;
    }
}
