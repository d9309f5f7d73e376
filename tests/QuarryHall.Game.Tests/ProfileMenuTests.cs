/*
 * Drives the settings panel's profile export and import through a running game whose file access
 * is a FakeFiles. Open starts that game, prepares a second profile with different numbers and
 * leaves the settings panel showing. A test then types or drops a path and presses buttons; the
 * game calls Read for the comparison, and Import once the player agrees or the question is
 * switched off. FakeFiles records imports without applying them, so the tests learn what was
 * requested from its Imported list and what was said from the popup, label and status texts.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Game.Tests;

/// <summary>The settings panel's export and import: an import shows what it replaces and waits for a yes; a refusal changes nothing.</summary>
public class ProfileMenuTests
{
    private const string Section = "UI/MainPanel/PSettings/Profile";
    private const string Confirm = "UI/MainPanel/PSettings/ConfirmImport";

    private sealed class FakeFiles : IProfileFiles
    {
        public readonly Dictionary<string, MemoryPrefStore> Files = new();
        public readonly List<string> Imported = new();
        public string? Dropped;
        public int Exports;
        public string ExportFolder => "/home/miner/exports";
        /// <summary>
        /// The first export succeeds and any later one throws, so one test can see both outcomes;
        /// the count rises before the comparison.
        /// </summary>
        public string Export() => ++Exports == 1 ? "/home/miner/exports/one.db" : throw new ProfileFileException("The disk is full.");
        public MemoryPrefStore Read(string path) =>
            Files.TryGetValue(path, out var f) ? f : throw new ProfileFileException($"The profile file {path} is not a QuarryHall profile (it is not an SQLite database).");
        public void Import(string path) => Imported.Add(path);
        /// <summary>
        /// Hands a dropped path over once: clearing the field keeps the next call from returning
        /// the same file again.
        /// </summary>
        public string? TakeDroppedFile()
        {
            var d = Dropped;
            Dropped = null;
            return d;
        }
    }

    /// <summary>
    /// The two profiles have to differ for the question to have something to show: 1,200 Money and
    /// no extra location here, 987,654 and two locations in the file. The game's own Money is
    /// written after Start, and the pause gives the panel time to open before a test uses it.
    /// </summary>
    private static (TestGame Game, FakeFiles Files) Open()
    {
        var files = new FakeFiles();
        var other = new MemoryPrefStore();
        other.SetInt(ProfileKeys.Data_Currency_Money, 987654);
        other.SetInt(ProfileKeys.Location(1), 1);
        other.SetInt(ProfileKeys.Location(2), 1);
        files.Files["/tmp/friend.db"] = other;
        var game = new TestGame(files: files).Start();
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 1200);
        game.Press("UI/Menu/BtnSetting");
        game.Advance(0.3);
        return (game, files);
    }

    private static string Popup(TestGame g) => g.Text("Notification/UIPanelMain/UIPanel/Title") + ": " + g.Text("Notification/UIPanelMain/UIPanel/MainText");

    [Fact]
    public void An_import_shows_both_profiles_and_replaces_nothing_until_the_player_agrees()
    {
        var (game, files) = Open();
        // The blanks and quotes around the path must be stripped: Files knows the bare path, and a
        // lookup with them would be refused.
        game.Widget<InputField>(Section + "/ImportPath").text = " \"/tmp/friend.db\" ";
        game.Press(Section + "/BtnImport");
        Assert.True(game.Host.Object(Confirm).activeSelf);
        var question = game.Text(Confirm + "/Box/Text");
        Assert.Equal("/tmp/friend.db", game.Text(Confirm + "/Box/Path/Label"));
        Assert.Contains("Money: 1,200  ->  987,654", question);
        Assert.Contains("Locations: 0 of 4  ->  2 of 4", question);
        Assert.Empty(files.Imported);

        // While the question stands nothing else in the panel can be pressed, whichever builder added it.
        foreach (var other in new[] { "BtnSave", "Account/BtnDelete", "BtnAsk", "BtnGuide", "PromoCode", "Quality/Btn1", "BtnMotion" })
            Assert.Throws<InvalidOperationException>(() => game.Press("UI/MainPanel/PSettings/" + other));
        game.Press(Confirm + "/Box/BtnCancel");
        Assert.False(game.Host.Object(Confirm).activeSelf);
        Assert.Empty(files.Imported);

        // The path is not typed again, so cancelling must leave the field filled.
        game.Press(Section + "/BtnImport");
        game.Press(Confirm + "/Box/BtnReplace");
        Assert.Equal(new[] { "/tmp/friend.db" }, files.Imported);
        // Still 1,200, because FakeFiles.Import notes the path and writes nothing to the game's
        // store.
        Assert.Equal(1200, game.Prefs.GetInt(ProfileKeys.Data_Currency_Money));
    }

    [Fact]
    public void The_question_writes_numbers_as_the_counters_do_dates_one_way_and_a_long_path_cut_in_its_middle_whole_on_hover()
    {
        var (game, files) = Open();
        // This is 84 characters long, against the 56 the label may show, so the middle has to go
        // while the start and the file name stay.
        const string path = "/home/miner/Downloads/old computer backups/2027 January/QuarryHall/profile-friend.db";
        var friend = new MemoryPrefStore();
        friend.SetFloat(ProfileKeys.Data_Currency_Crypto, 60000f);
        // Day and month are both 12 or lower, so reading them in the wrong order would give 1
        // February without any error.
        friend.SetString(ProfileKeys.Data_Date_Registration, "02/01/2027 10:15:00");
        files.Files[path] = friend;
        game.Prefs.SetFloat(ProfileKeys.Data_Currency_Crypto, 1234.5f);
        game.Widget<InputField>(Section + "/ImportPath").text = path;
        game.Press(Section + "/BtnImport");

        var question = game.Text(Confirm + "/Box/Text");
        Assert.Contains("Crypto coins: 1,234.50  ->  60,000.00", question);
        // The fixture's first launch against "2 January" written day first: never "02/01/2027".
        Assert.Contains("Playing since: 22 Dec 2026  ->  2 Jan 2027", question);
        var shown = game.Text(Confirm + "/Box/Path/Label");
        Assert.True(shown.Length <= 56, shown);
        Assert.StartsWith("/home/miner/", shown);
        Assert.EndsWith("QuarryHall/profile-friend.db", shown);
        Assert.Contains("\u2026", shown);

        var tip = game.Host.Object("UI/MainPanel/PSettings/PathTip");
        Assert.False(tip.activeSelf);
        game.Runtime.Input.MovePointer(game.Host.Object(Confirm + "/Box/Path").WorldRect.Center);
        game.RunFrames(2);
        Assert.True(tip.activeSelf);
        Assert.Equal(path, game.Text("UI/MainPanel/PSettings/PathTip/Text"));
        // The tip never takes the pointer from what lies under it.
        Assert.DoesNotContain("PathTip", game.Runtime.Ui.TopmostAt(tip.WorldRect.Center)?.Path ?? "");
        game.Runtime.Input.MovePointer(new System.Numerics.Vector2(5, 5));
        game.RunFrames(2);
        Assert.False(tip.activeSelf);
    }

    [Theory]
    [InlineData("en-US", "2 Jan 2027")]
    [InlineData("de-DE", "2 Jan. 2027")]
    [InlineData("fr-FR", "2 janv. 2027")]
    [InlineData("en-US", "not a date")]
    public void A_stored_date_is_shown_with_its_month_named_in_the_players_language(string culture, string expected)
    {
        // Put back in the finally block, so a failed assertion can't leave another culture behind
        // for code that runs later on this thread.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
            // The last row stores text that is no date and expects it back unchanged; the others
            // store a moment late on 2 January, whose time must be dropped.
            var stored = expected == "not a date" ? expected : "02/01/2027 23:59:59";
            Assert.Equal(expected, GameFormats.ShownDate(stored));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void The_ask_switch_skips_only_the_import_question_and_is_kept()
    {
        var (game, files) = Open();
        game.Press("UI/MainPanel/PSettings/BtnAsk");
        Assert.Equal("Ask before import: Off", game.Text("UI/MainPanel/PSettings/BtnAsk/Label"));
        // The stored flag is the inverse of the label: 1 means the question is skipped.
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.Settings_SkipImportConfirm));
        game.Widget<InputField>(Section + "/ImportPath").text = "/tmp/friend.db";
        game.Press(Section + "/BtnImport");
        Assert.False(game.Host.Object(Confirm).activeSelf);
        Assert.Equal(new[] { "/tmp/friend.db" }, files.Imported);

        // A file that is not a profile is still refused, with or without the question.
        game.Widget<InputField>(Section + "/ImportPath").text = "/tmp/notes.txt";
        game.Press(Section + "/BtnImport");
        // Still the one import from before: Read refuses the second path, so Import is not
        // reached.
        Assert.Single(files.Imported);
        // After a restart the label can't come from the old panel, so it shows that the choice was
        // kept.
        var again = game.Restart();
        again.Press("UI/Menu/BtnSetting");
        Assert.Equal("Ask before import: Off", again.Text("UI/MainPanel/PSettings/BtnAsk/Label"));
    }

    [Fact]
    public void A_file_that_is_not_a_profile_is_refused_with_its_reason_and_asks_nothing()
    {
        var (game, files) = Open();
        game.Widget<InputField>(Section + "/ImportPath").text = "/tmp/notes.txt";
        game.Press(Section + "/BtnImport");
        Assert.False(game.Host.Object(Confirm).activeSelf);
        // The middle of the message is the text of the ProfileFileException, passed on as it was
        // thrown.
        Assert.Equal("Import refused: The profile file /tmp/notes.txt is not a QuarryHall profile (it is not an SQLite database).\nYour profile was not changed.", Popup(game));
        Assert.Empty(files.Imported);
    }

    [Fact]
    public void A_dropped_file_opens_the_settings_fills_the_field_and_asks_at_once()
    {
        var (game, files) = Open();
        // Open leaves the settings showing, so they are closed first; otherwise the check that the
        // drop opens them would prove nothing.
        game.Press("UI/MainPanel/Controls/BtnClose");
        game.Advance(0.6);
        files.Dropped = "/tmp/friend.db";
        // A single frame has to take the path, open the panel, fill the field and raise the
        // question.
        game.RunFrames(1);
        Assert.True(game.Host.Object("UI/MainPanel/PSettings").activeSelf);
        Assert.Equal("/tmp/friend.db", game.Widget<InputField>(Section + "/ImportPath").text);
        Assert.True(game.Host.Object(Confirm).activeSelf);
    }

    [Fact]
    public void An_export_names_its_file_and_a_failed_one_says_why()
    {
        var (game, _) = Open();
        game.Press(Section + "/BtnExport");
        Assert.Equal("Profile exported: A copy of your profile was saved as\none.db\nin /home/miner/exports", Popup(game));
        Assert.Equal("Exported as one.db", game.Text(Section + "/Status"));
        // The first popup is closed and given time to go, so the text read next belongs to the
        // second export.
        game.Press("Notification/UIPanelMain/UIPanel/BtnClose");
        game.Advance(0.6);
        game.Press(Section + "/BtnExport");
        Assert.Equal("Export failed: The disk is full.", Popup(game));
    }

    [Fact]
    public void Without_export_and_import_the_section_says_so()
    {
        // No IProfileFiles is passed in here, and the status line has to tell the player so.
        var game = new TestGame().Start();
        game.Press("UI/Menu/BtnSetting");
        Assert.Equal("Export and import are not available here.", game.Text(Section + "/Status"));
    }
}
