using System.Reflection;
using Xunit.Abstractions;

// The window tests on the stepped clock play in game time, so a slow frame changes nothing they
// check, and every test keeps its own Xvfb, its own temp folder for the profile, the log and the
// built-in service's database, and a service on a free port: the classes run side by side. Eight at
// a time: each game draws flat out on software GL, so more than that only shares the same cores.
// The real-pointer tests run among them: each has its own display, which its xdotool calls are
// bound to, and a game on the real clock falls behind real time only when a frame takes longer
// than MaxFrameSeconds (0.25 s).
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
[assembly: TestCollectionOrderer("QuarryHall.Desktop.Tests.LongRunsFirst", "QuarryHall.Desktop.Tests")]

namespace QuarryHall.Desktop.Tests;

/// <summary>The collections of tests that must not run beside others of their kind.</summary>
public static class TestOrder
{
    /// <summary>Raylib's window and log hook are the process's own: one in-process window test at a time.</summary>
    public const string InProcess = "In-process window, one at a time";
}

[CollectionDefinition(TestOrder.InProcess)]
public sealed class InProcessCollection;

/// <summary>A class whose tests take long: started before the short ones, so none is left to run on alone at the end.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class LongRunAttribute : Attribute;

/// <summary>Starts the collections of <see cref="LongRunAttribute"/> classes first, the rest in xunit's own order.</summary>
public sealed class LongRunsFirst : ITestCollectionOrderer
{
    private const string Prefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => IsLong(c) ? 0 : 1);

    private static bool IsLong(ITestCollection collection) =>
        collection.DisplayName.StartsWith(Prefix, StringComparison.Ordinal)
        && typeof(LongRunsFirst).Assembly.GetType(collection.DisplayName[Prefix.Length..]) is { } type
        && type.GetCustomAttribute<LongRunAttribute>() != null;
}
