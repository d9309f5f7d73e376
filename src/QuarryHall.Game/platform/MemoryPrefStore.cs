namespace QuarryHall.Game.Platform;

/// <summary>A profile held in memory only: for tests, and as the read cache of stored profiles.</summary>
public class MemoryPrefStore : PrefStore
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    // The game reads the same few keys many times a frame (the money, the tracks' levels), always
    // through the catalogue's own strings: the entry a key string found last is kept by that very
    // string, and any change forgets them all. Like the store itself, for the main thread only.
    private readonly (string? Key, int Changes, bool Found, PrefValue Value)[] recent = new (string?, int, bool, PrefValue)[64];
    private int changes;

    private bool Find(string key, out PrefValue value)
    {
        ref var r = ref recent[System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(key) & (64 - 1)];
        if (ReferenceEquals(r.Key, key) && r.Changes == changes)
        {
            value = r.Value;
            return r.Found;
        }
        var found = values.TryGetValue(key, out value);
        r = (key, changes, found, value);
        return found;
    }

    private void Put(string key, PrefValue value)
    {
        values[key] = value;
        changes++;
    }

    public int Count => values.Count;

    public int Changes => changes;

    public IEnumerable<KeyValuePair<string, PrefValue>> Entries => values;

    public int GetInt(string key) =>
        Find(key, out var v) && v.Type == PrefType.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        Find(key, out var v) && v.Type == PrefType.Float ? v.Float : 0f;

    public string GetString(string key) =>
        Find(key, out var v) && v.Type == PrefType.String ? v.String! : "";

    public virtual void SetInt(string key, int value) => Put(key, PrefValue.Of(value));

    public virtual void SetFloat(string key, float value) => Put(key, PrefValue.Of(value));

    public virtual void SetString(string key, string value) =>
        Put(key, PrefValue.Of(value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => Find(key, out _);

    public virtual void DeleteAll()
    {
        values.Clear();
        changes++;
    }

    /// <summary>Puts a value in place without counting it as a write (loading a stored profile).</summary>
    public void Load(string key, PrefValue value) => Put(key, value);

    public bool TryGet(string key, out PrefValue value) => Find(key, out value);
}

/// <summary>One typed profile value.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefType.String, 0, 0f, v);
}
