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
        // The desk test posts a decision without the page's anti-forgery token on purpose.
        LoggedErrors.ExpectFor("OperatorPageTests", "*", [.. operatorRefusals, "Refused a payout decision from "]);
        LoggedErrors.ExpectFor("OperatorTokenTests", "*", operatorRefusals);
        // The balance report's failed runs, and its refusals without the session or the form's token.
        LoggedErrors.ExpectFor("BalanceReportTests", "*", [.. operatorRefusals, "Balance report failed for configuration ", "Refused a balance report request from "]);
        LoggedErrors.ExpectFor("SharedLimitTests", "*", [.. operatorRefusals, "Remote configuration file "]);
        LoggedErrors.ExpectFor("RemoteConfigTests", "*", "Remote configuration file ");
        // The contract's refusals: a request under another user's id, or without a valid token.
        LoggedErrors.ExpectFor("ServiceContract", "*", "Refused to write under users", "Refused to read users", "Refused to delete the account",
            "Refused to post a payout request: the token is not valid", "Refused to look up a payout request: the token is not valid",
            "Refused a payout request of user ");
        // The second instance reads the account the first deleted.
        LoggedErrors.ExpectFor("PostgresServiceContract", "Two_instances_on_one_database_serve_the_same_accounts_and_records", "Refused to read users/");
    }
}
