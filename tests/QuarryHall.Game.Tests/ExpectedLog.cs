/*
 * Registers, under a test class and method name, the error texts that the test is meant to cause.
 * The names are plain strings, so renaming a test class or method means changing its entry here as
 * well, and the compiler will not point that out.
 */
using System.Runtime.CompilerServices;
using QuarryHall.Testing;

namespace QuarryHall.Game.Tests;

/// <summary>The error lines these tests provoke on purpose, by test; any other error line fails the test.</summary>
internal static class ExpectedLog
{
    /// <summary>
    /// A module initializer runs before other code of this assembly is used, so the table is filled
    /// before the first test can log an error.
    /// </summary>
    [ModuleInitializer]
    internal static void Table()
    {
        LoggedErrors.ExpectFor("PayoutRequestTests", "A_request_that_cannot_build_its_record_writes_no_voucher_key_and_unblocks",
            "[POut] - the voucher key setting is missing", "[POut] - the voucher cannot be built: no cloud user yet", "[POut] - request denied: the voucher could not be issued");
        LoggedErrors.ExpectFor("PayoutRequestTests", "A_refused_or_failed_post_keeps_the_voucher_issued_and_the_coins_and_counters",
            "HTTP/1.1 400 Bad Request", "Connection refused");
        // The fake form loses, refuses or cannot look up the payout post on purpose.
        LoggedErrors.ExpectFor("PayoutOnceTests", "A_post_whose_answer_is_lost_is_asked_after_and_spends_only_if_the_service_has_it", "Request timeout after 10 s");
        // The text ends right after the protocol, without a status code, unlike the 400 registered
        // above for a refused post.
        LoggedErrors.ExpectFor("PayoutOnceTests", "A_refusal_releases_at_once_while_a_failure_on_the_services_side_is_asked_after", "HTTP/1.1 ");
        LoggedErrors.ExpectFor("PayoutOnceTests", "Without_an_answer_the_request_stays_pending_with_the_button_off_and_is_asked_again",
            "[POut] - request 1 not settled yet: Connection refused");
        LoggedErrors.ExpectFor("ReviewTests", "A_review_waits_a_second_and_only_a_platform_with_a_review_service_asks",
            "AppReview#2 - ErrorLaunching", "AppReview#1 - PlayStoreNotFound");
        // The remote configuration's tests queue no account on the fake cloud: its sign-in fails when it comes.
        LoggedErrors.ExpectFor("RemoteConfigTests", "*", "Skyvault - SignInAnonymouslyAsync encountered an error: Queue empty.");
        LoggedErrors.ExpectFor("RemoteConfigTests", "A_promo_text_that_cannot_be_read_leaves_an_empty_list_one_log_line_and_the_other_values",
            "RConfig - game_promocode cannot be read, the list is empty: ");
        LoggedErrors.ExpectFor("GeolocationTests", "An_empty_country_waits_for_a_later_reply_and_a_broken_reply_writes_nothing",
            "IP - the geolocation answer cannot be read: not JSON");
        LoggedErrors.ExpectFor("CloudRecordTests", "An_unavailable_backend_is_logged_and_play_time_still_counts",
            "Skyvault - Could not resolve all dependencies: UnavailableMissing");
        LoggedErrors.ExpectFor("CloudRecordTests", "Deleting_the_account_erases_the_profile_and_quits_only_when_the_backend_agrees",
            "Skyvault - DeleteAsync encountered an error: 403 forbidden");
    }
}
