// The window tests on the stepped clock play in game time, so a slow frame changes nothing they
// check: several run side by side, each with its own Xvfb and its own service. The tests that
// measure real time, drive the pointer, take the disk away, send signals or kill the program, the
// in-process window and the published build run after those, one at a time.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]

namespace QuarryHall.Desktop.Tests;

/// <summary>The tests that must run alone.</summary>
[CollectionDefinition(RealTime, DisableParallelization = true)]
public sealed class TestOrder
{
    public const string RealTime = "Real time, one at a time";
}
