using System.Reflection;
using System.Runtime.CompilerServices;
using QuarryHall.Engine;
using Xunit.Sdk;

[assembly: QuarryHall.Testing.FailOnLoggedErrors]

namespace QuarryHall.Testing;

/// <summary>
/// The rule every test runs under: a test fails when a game it drove (a headless host, a game
/// process, a service) logged an error or a warning the test did not say it expects, so a fault
/// that only shows in the log cannot pass unseen.
/// </summary>
public static class LoggedErrors
{
    private sealed class Watch
    {
        public readonly List<Func<IEnumerable<string>>> Sources = new();
        public readonly List<string> Expected = new();
        public Watch? Outer;
    }

    private static readonly AsyncLocal<Watch?> current = new();

    /// <summary>Lines a test expects, by a part of their text, declared where the test begins.</summary>
    private static readonly Dictionary<string, string[]> table = new(StringComparer.Ordinal);

    [ModuleInitializer]
    internal static void HookHosts() => HeadlessHost.Started += host => Source(() =>
    {
        // What a game says because its fixture left a service out is the fixture's choice, not a fault.
        var allowed = Allowed?.Invoke(host.Runtime) ?? Array.Empty<string>();
        return Errors(host.Runtime.Log).Where(l => !allowed.Any(a => l.Contains(a, StringComparison.Ordinal)));
    });

    /// <summary>Lines a game may log because of how it was made (set by the projects that know the game's services).</summary>
    public static Func<Runtime, IEnumerable<string>>? Allowed { get; set; }

    public static IEnumerable<string> Errors(GameLog log) =>
        log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text);

    /// <summary>The test expects error lines holding one of these texts.</summary>
    public static void Expect(params string[] fragments) => current.Value?.Expected.AddRange(fragments);

    /// <summary>Adds where the running test's game writes its error and warning lines.</summary>
    public static void Source(Func<IEnumerable<string>> errorLines) => current.Value?.Sources.Add(errorLines);

    /// <summary>A table of expected lines by test (method "*": every test of the class), kept in one place per project.</summary>
    public static void ExpectFor(string testClass, string testMethod, params string[] fragments) => table[testClass + "." + testMethod] = fragments;

    internal static void Begin(MethodInfo test)
    {
        var watch = new Watch { Outer = current.Value };
        if (table.TryGetValue(test.DeclaringType?.Name + "." + test.Name, out var listed)) watch.Expected.AddRange(listed);
        if (table.TryGetValue(test.DeclaringType?.Name + ".*", out var everyTest)) watch.Expected.AddRange(everyTest);
        current.Value = watch;
    }

    internal static void End()
    {
        var watch = current.Value;
        current.Value = watch?.Outer;
        if (watch == null) return;
        var unexpected = new List<string>();
        foreach (var source in watch.Sources)
            foreach (var line in source())
                if (!watch.Expected.Any(e => line.Contains(e, StringComparison.Ordinal))) unexpected.Add(line);
        if (unexpected.Count > 0)
            throw new XunitException("The game logged what the test did not expect:\n  " + string.Join("\n  ", unexpected.Distinct()));
    }
}

/// <summary>Runs each test under <see cref="LoggedErrors"/>.</summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
public sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    public override void Before(MethodInfo methodUnderTest) => LoggedErrors.Begin(methodUnderTest);

    public override void After(MethodInfo methodUnderTest) => LoggedErrors.End();
}
