/*
 * Checks how the program's start-up options and its remembered window state are read, and how bad
 * input is turned away. DesktopSettings.Load takes the command line, a base folder with
 * appsettings.json and a dictionary standing for the environment, so the tests never touch the
 * real one. A bad setting ends in a SettingsException whose message names it. WindowState is more
 * lenient: it keeps its file beside the profile and replaces unusable values instead of failing.
 * Each helper call makes a new temp folder, so cases cannot see each other's files.
 */
namespace QuarryHall.Desktop.Tests;

public sealed class SettingsTests
{
    /// <summary>
    /// Makes a fresh base folder holding a small valid settings file and returns its path. Tests
    /// that need other settings overwrite that file before calling Load.
    /// </summary>
    private static string Base()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{ "Window": "1280x720", "TargetFps": 60, "Version": "1.0.7" }""");
        return dir;
    }

    /// <summary>
    /// Passed where only the file and the command line should count, so variables set on the
    /// machine running the tests cannot change the result.
    /// </summary>
    private static readonly Dictionary<string, string?> NoEnvironment = new();

    [Fact]
    public void The_command_line_overrides_the_environment_which_overrides_the_settings_file()
    {
        var dir = Base();
        // The last entry lacks the QUARRYHALL_ prefix and must be ignored: TargetFps comes out as
        // 30, not 5.
        var env = new Dictionary<string, string?> { ["QUARRYHALL_Window"] = "800x600", ["QUARRYHALL_TargetFps"] = "30", ["OTHER_TargetFps"] = "5" };

        var fromFile = DesktopSettings.Load(Array.Empty<string>(), dir, NoEnvironment);
        var fromEnv = DesktopSettings.Load(Array.Empty<string>(), dir, env);
        var fromArgs = DesktopSettings.Load(new[] { "--window", "1600x900", "--profile", Path.Combine(dir, "p.db") }, dir, env);

        Assert.Equal((1280, 720, 60), (fromFile.WindowWidth, fromFile.WindowHeight, fromFile.TargetFps));
        Assert.Equal((800, 600, 30), (fromEnv.WindowWidth, fromEnv.WindowHeight, fromEnv.TargetFps));
        // Precedence works per setting: the window comes from the command line, while the frame
        // rate, not given there, is still the environment's 30.
        Assert.Equal((1600, 900, 30), (fromArgs.WindowWidth, fromArgs.WindowHeight, fromArgs.TargetFps));
        Assert.Equal(Path.Combine(dir, "p.db"), fromArgs.ProfilePath);
        // No log path was given. The folder expected here is both the base folder and the
        // profile's, so this check does not tell which of the two decides it.
        Assert.Equal(Path.Combine(dir, "quarryhall.log"), fromArgs.LogPath);
    }

    /// <summary>
    /// In the third case the word after --window is itself an option, so it counts as a missing
    /// value and is not swallowed as a size.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frobnicate", "1" }, "Unknown option '--frobnicate'")]
    [InlineData(new[] { "--profile" }, "--profile needs a value")]
    [InlineData(new[] { "--window", "--profile", "x.db" }, "--window needs a value")]
    [InlineData(new[] { "--window", "big" }, "Window size 'big'")]
    [InlineData(new[] { "--window", "100x100" }, "from 320x180 up")]
    [InlineData(new[] { "--exit-after", "-3" }, "ExitAfter '-3'")]
    [InlineData(new[] { "--target-fps", "fast" }, "TargetFps 'fast'")]
    [InlineData(new[] { "--step", "1" }, "StepSeconds '1'")]
    [InlineData(new[] { "--normal-mode", "maybe" }, "NormalMode 'maybe' should be true or false")]
    [InlineData(new[] { "--script", "/no/such/script.txt" }, "does not exist")]
    [InlineData(new[] { "--service-url", "ftp://127.0.0.1/" }, "ServiceUrl 'ftp://127.0.0.1/' should be an http or https address")]
    [InlineData(new[] { "--service-url", "127.0.0.1:5080" }, "ServiceUrl '127.0.0.1:5080'")]
    public void Bad_options_are_refused_with_a_message_that_names_them(string[] args, string message)
    {
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(args, Base(), NoEnvironment));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Commas and semicolons both separate, with spaces around them trimmed. A double underscore
    /// numbers an entry, and an entry may itself hold a list; number 1 works without a number 0. An
    /// empty value means not set, hence null.
    /// </summary>
    [Theory]
    [InlineData("QUARRYHALL_ProbeUris", "http://127.0.0.1:8080/ok", new[] { "http://127.0.0.1:8080/ok" })]
    [InlineData("QUARRYHALL_ProbeUris", "http://a.test/ok, https://b.test/ok;http://c.test/", new[] { "http://a.test/ok", "https://b.test/ok", "http://c.test/" })]
    [InlineData("QUARRYHALL_ProbeUris__0", "http://a.test/ok", new[] { "http://a.test/ok" })]
    [InlineData("QUARRYHALL_ProbeUris__1", "http://a.test/ok;http://b.test/ok", new[] { "http://a.test/ok", "http://b.test/ok" })]
    [InlineData("QUARRYHALL_ProbeUris", "", null)]
    public void Probe_addresses_are_read_from_one_value_a_separated_list_or_a_numbered_list(string variable, string value, string[]? expected)
    {
        var settings = DesktopSettings.Load(Array.Empty<string>(), Base(), new Dictionary<string, string?> { [variable] = value });
        Assert.Equal(expected, settings.ProbeUris);
    }

    [Fact]
    public void One_probe_value_in_the_environment_replaces_the_list_of_the_settings_file()
    {
        var dir = Base();
        // A JSON array is stored as numbered entries (ProbeUris:0, ProbeUris:1), while the
        // variable sets plain ProbeUris. Both are then present at once, so Load has to let the
        // single value win rather than join them.
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), """{ "ProbeUris": ["http://file.test/a", "http://file.test/b"] }""");
        var settings = DesktopSettings.Load(Array.Empty<string>(), dir, new Dictionary<string, string?> { ["QUARRYHALL_ProbeUris"] = "http://env.test/ok" });
        Assert.Equal(["http://env.test/ok"], settings.ProbeUris);
    }

    /// <summary>
    /// Separators with nothing between them are an error, unlike the empty value above, which
    /// counts as unset. One bad address in a list refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("QUARRYHALL_ProbeUris", " , ;", "ProbeUris ' , ;' names no address")]
    [InlineData("QUARRYHALL_ProbeUris__0__url", "http://a.test/", "ProbeUris:0 has settings under it, which bind to nothing")]
    [InlineData("QUARRYHALL_ProbeUris", "http://a.test/ok,ftp://b.test/", "ProbeUris: 'ftp://b.test/' is not an http or https address")]
    public void A_probe_setting_that_names_no_usable_address_is_refused(string variable, string value, string message)
    {
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(Array.Empty<string>(), Base(), new Dictionary<string, string?> { [variable] = value }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_broken_settings_file_is_reported_not_thrown_raw()
    {
        var dir = Base();
        // The JSON breaks off after the key. The parser's own exception must reach the caller as a
        // SettingsException naming the file.
        File.WriteAllText(Path.Combine(dir, "appsettings.json"), "{ \"Window\": ");
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(Array.Empty<string>(), dir, NoEnvironment));
        Assert.Contains("appsettings.json", e.Message);
    }

    /// <summary>
    /// The key and token messages give only the length, 15, 17 and 8 here, while the address case
    /// quotes its value. Those three secret values contain the word "secret", which the test then
    /// looks for in the message.
    /// </summary>
    [Theory]
    [InlineData("QUARRYHALL_VoucherKey", "Sh0rtKey-secret", "VoucherKey should be exactly 16 printable ASCII characters (it has 15).")]
    [InlineData("QUARRYHALL_VoucherKey", "Lõnger-key-secret", "VoucherKey should be exactly 16 printable ASCII characters (it has 17).")]
    [InlineData("QUARRYHALL_PayoutFormUrl", "file:///etc/passwd", "PayoutFormUrl: 'file:///etc/passwd' is not an http or https address.")]
    [InlineData("QUARRYHALL_OperatorToken", "x-secret", "OperatorToken should be at least 32 characters (it has 8): use a long random text, or leave it empty to keep the operator page off.")]
    public void Payout_settings_are_checked_and_a_bad_key_is_never_echoed(string variable, string value, string message)
    {
        var env = new Dictionary<string, string?> { [variable] = value };
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(Array.Empty<string>(), Base(), env));
        Assert.Equal(message, e.Message);
        Assert.DoesNotContain("secret", e.Message);

        // Exactly 16 characters is accepted, and a form address that was never set stays null
        // rather than becoming an empty string.
        var ok = DesktopSettings.Load(Array.Empty<string>(), Base(), new Dictionary<string, string?> { ["QUARRYHALL_VoucherKey"] = "Sixteen-chars-OK" });
        Assert.Equal(("Sixteen-chars-OK", null), (ok.VoucherKey, ok.PayoutFormUrl));
    }

    [Fact]
    public void Help_lists_every_option()
    {
        Assert.True(DesktopSettings.WantsHelp(new[] { "--window", "800x600", "--help" }));
        // Walks the option table itself, so an option added there without appearing in the help
        // text fails here.
        foreach (var (option, _, _, _) in DesktopSettings.Options) Assert.Contains(option, DesktopSettings.HelpText);
        Assert.Contains("screenshot NAME", DesktopSettings.HelpText);
    }
}

public sealed class WindowStateTests
{
    /// <summary>
    /// Returns a path in a new folder without creating the profile; WindowState only needs to know
    /// where its own file belongs.
    /// </summary>
    private static string Profile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-state-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return Path.Combine(dir, "profile.db");
    }

    [Fact]
    public void The_window_settings_come_back_as_saved_beside_the_profile()
    {
        var profile = Profile();
        // No state file exists yet, so the size passed in is used and the position is null,
        // meaning none was saved.
        var first = WindowState.Load(profile, 1280, 720);
        Assert.Equal((1280, 720, null, false, Engine.QualitySettings.DefaultLevel), (first.Width, first.Height, first.X, first.Fullscreen, first.Quality));

        first.Width = 1600; first.Height = 900; first.X = 40; first.Y = 30; first.Fullscreen = true; first.Quality = 5;
        Assert.True(first.Save());
        // The same 1280x720 defaults are passed again, so getting 1600x900 back proves the size
        // was read from the file.
        var again = WindowState.Load(profile, 1280, 720);
        Assert.Equal((1600, 900, 40, 30, true, 5), (again.Width, again.Height, again.X, again.Y, again.Fullscreen, again.Quality));
        Assert.Equal(Path.Combine(Path.GetDirectoryName(profile)!, "window.json"), again.Path);
    }

    /// <summary>
    /// The cases are text that is not JSON, numbers out of range, and a value of the wrong type.
    /// None of them may make Load throw, or a damaged file would keep the program from starting.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "Width": 10, "Height": 99999, "Quality": 42 }""")]
    [InlineData("""{ "Width": "wide" }""")]
    public void A_damaged_or_out_of_range_file_falls_back_to_usable_values(string text)
    {
        var profile = Profile();
        File.WriteAllText(WindowState.PathBeside(profile), text);
        var s = WindowState.Load(profile, 1280, 720);
        Assert.Equal((1280, 720), (s.Width, s.Height));
        // Only the range is checked, so 42 may come back as any level from 0 to 5.
        Assert.InRange(s.Quality, 0, 5);
    }
}
