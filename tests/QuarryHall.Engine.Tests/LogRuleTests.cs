/*
 * Checks that an error logged while a test's game runs fails the test unless it was declared. Play
 * acts as a test of its own, with one game frame between LoggedErrors.Begin and End, and Grumbles
 * logs the error in that frame.
 */
using QuarryHall.Engine;
using QuarryHall.Testing;
using Xunit.Sdk;

namespace QuarryHall.Engine.Tests;

public class LogRuleTests
{
    private sealed class Grumbles : Component
    {
        public override void Update() => Runtime.Log.Error("the belt jammed");
    }

    private static void Play(Action? declare = null)
    {
        LoggedErrors.Begin(typeof(LogRuleTests).GetMethod(nameof(Play), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!);
        try
        {
            declare?.Invoke();
            var rt = new Runtime();
            rt.Build(() => rt.CreateObject("g").AddComponent<Grumbles>());
            new HeadlessHost(rt).RunFrames(1);
        }
        finally { LoggedErrors.End(); }
    }

    [Fact]
    public void An_error_the_test_did_not_declare_fails_it_and_a_declared_one_does_not()
    {
        var e = Assert.Throws<XunitException>(() => Play());
        Assert.Contains("the belt jammed", e.Message);
        Play(() => LoggedErrors.Expect("belt jammed"));
        // Declaring some other text does not excuse the jam, as the logged message has no "the
        // bank" in it.
        Assert.Throws<XunitException>(() => Play(() => LoggedErrors.Expect("the bank")));
    }
}
