namespace QuarryHall.Engine;

/// <summary>
/// The graphics quality level, 0 (cheapest) to <see cref="Count"/> - 1 (finest). The engine only
/// holds the index; what each level draws is the host's quality configuration. The host reads
/// <see cref="Changes"/> to notice a switch, and sets the level at start from where it keeps it.
/// </summary>
public static class QualitySettings
{
    public sealed class State
    {
        public int Level = DefaultLevel;
        public int Changes;
        public bool ExpensiveApplied = true;
    }

    public static readonly string[] names = { "Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic" };

    public static int Count => names.Length;

    /// <summary>The level of a first start.</summary>
    public const int DefaultLevel = 3;

    private static State Current => RunStatic<State>.Value;

    public static int GetQualityLevel() => Current.Level;

    /// <summary>Counts every switch, so a host can tell one happened since it last looked.</summary>
    public static int Changes => Current.Changes;

    /// <summary>Whether the last switch asked for its costly changes (render targets, smoothing) at once.</summary>
    public static bool ExpensiveApplied => Current.ExpensiveApplied;

    /// <summary>Switches to a level; an index out of range is held to the nearest level.</summary>
    public static void SetQualityLevel(int index, bool applyExpensiveChanges = true)
    {
        var s = Current;
        s.Level = Math.Clamp(index, 0, Count - 1);
        s.ExpensiveApplied = applyExpensiveChanges;
        s.Changes++;
    }
}
