namespace QuarryHall.Engine;

/// <summary>
/// Storage for a component kind's registered instance. It belongs to the runtime the main thread is
/// driving, so two games in one process (tests side by side) never see each other's instances.
/// </summary>
public static class Singleton<T> where T : class
{
    [ThreadStatic] private static Runtime? owner;
    [ThreadStatic] private static T? value;

    public static T? Instance
    {
        get => owner != null && owner == Runtime.CurrentOrNull ? value : null;
        set
        {
            owner = Runtime.CurrentOrNull;
            Singleton<T>.value = value;
            Singleton.Changed();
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

/// <summary>
/// A count that moves whenever any kind's registered instance is set, on any thread: what follows an
/// instance (a price tag following the wallet) reads the instance again only when it moved.
/// </summary>
public static class Singleton
{
    private static int changes;

    public static int Changes => Volatile.Read(ref changes);

    // Atomic, so a set on another thread never hides a set on this one.
    internal static void Changed() => Interlocked.Increment(ref changes);
}

/// <summary>Class-wide values of a kind (flags every screen reads), scoped to the running game like <see cref="Singleton{T}"/>.</summary>
public static class RunStatic<T> where T : class, new()
{
    [ThreadStatic] private static Runtime? owner;
    [ThreadStatic] private static T? value;

    public static T Value
    {
        get
        {
            var rt = Runtime.CurrentOrNull;
            if (value == null || owner != rt)
            {
                owner = rt;
                value = new T();
            }
            return value;
        }
    }
}
