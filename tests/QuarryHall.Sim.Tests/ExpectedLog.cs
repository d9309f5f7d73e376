namespace QuarryHall.Sim.Tests;

/// <summary>The error lines these tests provoke on purpose, by test (LoggedErrors.ExpectFor in a module initializer); none yet.</summary>
internal static class ExpectedLog
{
}
