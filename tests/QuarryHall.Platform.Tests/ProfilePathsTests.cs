/*
 * Checks how the profile's path is chosen from the operating system, the home folder, environment
 * variables and the --profile option. Env supplies all of these as plain values, so the rules of
 * each system run on any host. DefaultProfile adds the file name to DataFolder, Resolve lets an
 * option value override that default, and FindProfileOption takes the value from the command line.
 * Expected paths are built with Path.Combine because the separator follows the host that runs the
 * tests.
 */
namespace QuarryHall.Platform.Tests;

public sealed class ProfilePathsTests
{
    /// <summary>
    /// When no name matches, FirstOrDefault gives a tuple of nulls, so an unset variable reads as
    /// null. If a name is given twice, the first one wins.
    /// </summary>
    private static ProfileEnvironment Env(HostOs os, string home, params (string Name, string Value)[] vars) =>
        new(os, home, name => vars.FirstOrDefault(v => v.Name == name).Value);

    [Fact]
    public void on_linux_the_profile_lives_under_xdg_data_home()
    {
        var env = Env(HostOs.Linux, "/home/ada", ("XDG_DATA_HOME", "/data/ada"));
        Assert.Equal(Path.Combine("/data/ada", "QuarryHall"), ProfilePaths.DataFolder(env));
        Assert.Equal(Path.Combine("/data/ada", "QuarryHall", "profile.db"), ProfilePaths.DefaultProfile(env));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/data")] // XDG rules: a relative path is ignored
    public void on_linux_without_a_usable_xdg_data_home_the_profile_lives_in_local_share(string? xdg)
    {
        // Null leaves the variable unset, while "" sets it to an empty value; both must lead to
        // the same folder.
        var env = xdg is null ? Env(HostOs.Linux, "/home/ada") : Env(HostOs.Linux, "/home/ada", ("XDG_DATA_HOME", xdg));
        Assert.Equal(Path.Combine("/home/ada", ".local", "share", "QuarryHall", "profile.db"), ProfilePaths.DefaultProfile(env));
    }

    [Fact]
    public void on_windows_the_profile_lives_in_appdata()
    {
        var env = Env(HostOs.Windows, @"C:\Users\ada", ("APPDATA", @"C:\Users\ada\AppData\Roaming"));
        Assert.Equal(Path.Combine(@"C:\Users\ada\AppData\Roaming", "QuarryHall", "profile.db"), ProfilePaths.DefaultProfile(env));
    }

    [Fact]
    public void on_macos_the_profile_lives_in_application_support()
    {
        // XDG_DATA_HOME is set only to show that it has no say on macOS.
        var env = Env(HostOs.MacOS, "/Users/ada", ("XDG_DATA_HOME", "/ignored"));
        Assert.Equal(Path.Combine("/Users/ada", "Library", "Application Support", "QuarryHall", "profile.db"),
            ProfilePaths.DefaultProfile(env));
    }

    [Fact]
    public void the_profile_option_overrides_the_default_and_is_made_absolute()
    {
        var env = Env(HostOs.Linux, "/home/ada");
        var cwd = Path.GetTempPath();
        // Null and "" both mean that no option was given.
        Assert.Equal(ProfilePaths.DefaultProfile(env), ProfilePaths.Resolve(env, null, cwd));
        Assert.Equal(ProfilePaths.DefaultProfile(env), ProfilePaths.Resolve(env, "", cwd));
        // A relative path is joined to the folder passed in, here the temp folder, and not to the
        // process's own current folder.
        Assert.Equal(Path.GetFullPath(Path.Combine(cwd, "saves", "test.db")), ProfilePaths.Resolve(env, Path.Combine("saves", "test.db"), cwd));
        var absolute = Path.Combine(Path.GetTempPath(), "elsewhere.db");
        Assert.Equal(absolute, ProfilePaths.Resolve(env, absolute, "/"));
        // "~/" stands for the home folder of the environment passed in, so the current folder
        // plays no part.
        Assert.Equal(Path.GetFullPath(Path.Combine("/home/ada", "p.db")), ProfilePaths.Resolve(env, "~/p.db", cwd));
    }

    [Fact]
    public void the_profile_option_is_found_in_both_spellings()
    {
        Assert.Null(ProfilePaths.FindProfileOption(["--windowed"]));
        Assert.Equal("a.db", ProfilePaths.FindProfileOption(["--windowed", "--profile", "a.db"]));
        Assert.Equal("b.db", ProfilePaths.FindProfileOption(["--profile=b.db", "--windowed"]));
        // An option without a value throws instead of giving null or "", which Resolve would take
        // as a request for the default profile.
        Assert.Throws<ArgumentException>(() => ProfilePaths.FindProfileOption(["--profile"]));
        Assert.Throws<ArgumentException>(() => ProfilePaths.FindProfileOption(["--profile="]));
    }
}
