namespace QuarryHall.Engine;

/// <summary>
/// Everything a running game keeps class-wide: each kind's registered instance and each kind's
/// flags (<see cref="RunStatic{T}"/>). Every runtime owns one; making a runtime current swaps the
/// whole registry, so a thread that drives two games in turn finds each game's values as it left
/// them.
/// </summary>
public sealed class Registry
{
    [ThreadStatic] private static Registry? current;

    // Slots are numbered once per kind for the process, so a lookup is an array index.
    private static int slotCount;

    private object?[] slots = new object?[16];
    private int version;

    /// <summary>The registry of the runtime the calling thread drives, if any.</summary>
    public static Registry? Current => current;

    /// <summary>
    /// Moves whenever a registered instance of this registry is set: what follows an instance (a
    /// price tag following the wallet) reads it again only when this moved.
    /// </summary>
    public int Version => Volatile.Read(ref version);

    internal void MakeCurrent() => current = this;

    internal static void ClearCurrent() => current = null;

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    internal object? Get(int slot) => slot < slots.Length ? slots[slot] : null;

    internal void Set(int slot, object? value, bool counted)
    {
        if (slot >= slots.Length) Array.Resize(ref slots, Math.Max(slot + 1, slots.Length * 2));
        slots[slot] = value;
        // Atomic, so a set on another thread never hides a set on this one.
        if (counted) Interlocked.Increment(ref version);
    }
}

/// <summary>
/// A component kind's registered instance, kept in the registry of the runtime the calling thread
/// drives, so two games in one process (tests side by side, or one thread taking turns) never see
/// each other's instances.
/// </summary>
public static class Singleton<T> where T : class
{
    private static readonly int slot = Registry.NewSlot();

    public static T? Instance
    {
        get => Registry.Current?.Get(slot) as T;
        set
        {
            // With no game running there is nowhere to keep it, and nothing could read it back.
            Registry.Current?.Set(slot, value, counted: true);
        }
    }

    /// <summary>
    /// Makes this component the registered instance, kept across scene loads; when one is registered
    /// already, the newcomer removes its own object instead. False means: stop, you are the duplicate.
    /// </summary>
    public static bool Claim(T component)
    {
        if (component is not Component c) throw new ArgumentException("Only a component can be a single instance.", nameof(component));
        if (Instance != null)
        {
            Component.Destroy(c.gameObject);
            return false;
        }
        Instance = component;
        Component.DontDestroyOnLoad(c.gameObject);
        return true;
    }
}

/// <summary>Class-wide values of a kind (flags every screen reads), scoped to the running game like <see cref="Singleton{T}"/>.</summary>
public static class RunStatic<T> where T : class, new()
{
    private static readonly int slot = Registry.NewSlot();

    // Read with no game running (a unit test of one screen's rules): one value per thread.
    [ThreadStatic] private static T? loose;

    public static T Value
    {
        get
        {
            var reg = Registry.Current;
            if (reg == null) return loose ??= new T();
            if (reg.Get(slot) is T v) return v;
            var made = new T();
            reg.Set(slot, made, counted: false);
            return made;
        }
    }
}
