using System.Runtime.CompilerServices;
using QuarryHall.Testing;

namespace QuarryHall.Server.Tests;

/// <summary>The warnings these tests provoke on purpose, by test class; any other warning or error the service logs fails the test.</summary>
internal static class ExpectedLog
{
    [ModuleInitializer]
    internal static void Table()
    {
        string[] operatorRefusals = ["Refused the operator page to ", "Refused an operator sign-in from "];
        LoggedErrors.ExpectFor("OperatorPageTests", "*", operatorRefusals);
        LoggedErrors.ExpectFor("OperatorTokenTests", "*", operatorRefusals);
        LoggedErrors.ExpectFor("SharedLimitTests", "*", [.. operatorRefusals, "Remote configuration file "]);
        LoggedErrors.ExpectFor("RemoteConfigTests", "*", "Remote configuration file ");
        // The contract's refusals: a request under another user's id, or without a valid token.
        LoggedErrors.ExpectFor("ServiceContract", "*", "Refused to write under users", "Refused to read users", "Refused to delete the account");
    }
}
