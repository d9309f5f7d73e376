using System.Runtime.CompilerServices;
using QuarryHall.Testing;

namespace QuarryHall.Desktop.Tests;

/// <summary>The error lines these tests provoke on purpose, by test; any other error line in the program's log fails the test.</summary>
internal static class ExpectedLog
{
    [ModuleInitializer]
    internal static void Table()
    {
        LoggedErrors.ExpectFor("ProfileSafetyWindowTests", "A_damaged_or_missing_profile_is_replaced_by_the_copy_taken_at_the_last_close_and_the_player_is_told",
            "is damaged (SQLite Error 11", ".db is missing.");
        LoggedErrors.ExpectFor("ProfileSafetyWindowTests", "With_no_copy_to_restore_the_start_is_refused_with_both_reasons_and_the_file_stays",
            "is damaged (SQLite Error 11");
        // The disk fills under the game: every writer says what it could not keep.
        LoggedErrors.ExpectFor("FullDiskWindowTests", "*",
            "Saving the profile failed: ", "No space left on device", "database or disk is full", "The profile could not be written before its last copy",
            // The built-in service keeps its database on the same disk, so it refuses events while it is full.
            "Analytics: the game service cannot take events right now");
        LoggedErrors.ExpectFor("LogDiskWindowTests", "*", "lost while the log file could not be written");
        // Starts that are refused on purpose say why.
        LoggedErrors.ExpectFor("WindowTests", "A_font_that_does_not_load_is_refused_at_start_by_name", "is missing", "could not be read: it is not a TrueType or OpenType");
        LoggedErrors.ExpectFor("WindowTests", "Without_a_display_the_program_says_so_and_exits_without_crashing", "no display was found");
    }
}
