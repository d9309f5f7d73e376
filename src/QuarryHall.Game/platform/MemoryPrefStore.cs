namespace QuarryHall.Game.Platform;

/// <summary>A profile held in memory only: for tests, and as the read cache of stored profiles.</summary>
public class MemoryPrefStore : PrefStore
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public IEnumerable<KeyValuePair<string, PrefValue>> Entries => values;

    public int GetInt(string key) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.Float ? v.Float : 0f;

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) && v.Type == PrefType.String ? v.String! : "";

    public virtual void SetInt(string key, int value) => values[key] = PrefValue.Of(value);

    public virtual void SetFloat(string key, float value) => values[key] = PrefValue.Of(value);

    public virtual void SetString(string key, string value) =>
        values[key] = PrefValue.Of(value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key) => values.ContainsKey(key);

    public virtual void DeleteAll() => values.Clear();

    /// <summary>Puts a value in place without counting it as a write (loading a stored profile).</summary>
    public void Load(string key, PrefValue value) => values[key] = value;

    public bool TryGet(string key, out PrefValue value) => values.TryGetValue(key, out value);
}

/// <summary>One typed profile value.</summary>
public readonly record struct PrefValue(PrefType Type, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefType.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefType.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefType.String, 0, 0f, v);
}
