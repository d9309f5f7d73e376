using System.Runtime.CompilerServices;
using QuarryHall.Testing;

namespace QuarryHall.Platform.Tests;

/// <summary>The error lines these tests provoke on purpose, by test; any other error line fails the test.</summary>
internal static class ExpectedLog
{
    // What the game says when the service cannot be reached or answers badly.
    private static readonly string[] Unreachable =
    {
        "RConfig - fetch failed, applying the values held: ", "IP - no geolocation answer: ", "IP - the geolocation answer cannot be read: ",
        "Skyvault - Could not resolve all dependencies: UnavailableOther", "Skyvault - SignInAnonymouslyAsync encountered an error: ",
    };

    [ModuleInitializer]
    internal static void Table()
    {
        // These play against a service built to misbehave in every way it can.
        LoggedErrors.ExpectFor("HostileServiceTests", "*", [.. Unreachable,
            "Request timeout after", "HTTP/1.1 500 Internal Server Error", "An error occurred while sending the request", "RConfig - game_", "Cloud: writing ",
            // The sign-in fails too, so the failed post cannot be asked after yet.
            "[POut] - request 1 not settled yet: no cloud session yet"]);
        LoggedErrors.ExpectFor("MonkeySoakTests", "*", [.. Unreachable,
            "Cloud: writing ", "is not under the signed-in user's record; not written", "Analytics: the game service cannot take events right now",
            "RConfig - game_", "[POut] - ", "Cloud: too many writes waiting; ",
            // A hung answer to the payout post or its look-up, reported with the post's own message.
            "Request timeout after"]);
        LoggedErrors.ExpectFor("OnlineServiceTests", "A_hostile_configuration_answer_costs_empty_lists_and_a_log_line_and_an_oversized_one_keeps_what_was_held",
            "RConfig - fetch failed, applying the values held: the answer is larger than", "RConfig - game_payout_data cannot be read", "RConfig - game_promocode cannot be read",
            "Skyvault - Could not resolve all dependencies: UnavailableOther");
        LoggedErrors.ExpectFor("OnlineServiceTests", "A_service_down_at_the_start_leaves_that_run_without_a_cloud_user_and_the_next_start_signs_in_and_pays_out",
            [.. Unreachable, "[POut] - the voucher cannot be built: no cloud user yet", "[POut] - request denied: the voucher could not be issued"]);
        LoggedErrors.ExpectFor("OnlineServiceTests", "A_run_that_cannot_reach_the_service_applies_the_configuration_remembered_from_the_last", Unreachable);
        LoggedErrors.ExpectFor("OnlineServiceTests", "The_service_stopping_mid_run_changes_nothing_but_the_log", [.. Unreachable, "Cloud: writing "]);
        // The writes queued before the deletion are refused once the account is gone.
        LoggedErrors.ExpectFor("OnlineServiceTests", "Deleting_the_account_erases_the_profile_file_and_the_account_and_quits",
            "Cloud: writing ", "is not under the signed-in user's record; not written");
    }
}
