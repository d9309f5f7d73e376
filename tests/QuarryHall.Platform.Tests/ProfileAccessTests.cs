using QuarryHall.Game.Core;
namespace QuarryHall.Platform.Tests;

/// <summary>
/// A profile the player cannot save to is refused at start, by name and with the reason, before
/// any play could be lost; and the file is left as it was. The checks run in a child process as
/// the player would start the game: as an unprivileged user, or under a read-only mount.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class ProfileAccessTests : IDisposable
{
    private const UnixFileMode ReadOnlyForAll = UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    private const UnixFileMode OpenForAll = (UnixFileMode)0x1FF; // 0777: the child's user makes its lock here

    private readonly TempFolder temp = new();
    private readonly string home;

    public ProfileAccessTests()
    {
        home = temp.File("home");
        Directory.CreateDirectory(home);
        File.SetUnixFileMode(temp.Path, OpenForAll);
        File.SetUnixFileMode(home, OpenForAll);
    }

    private string ProfilePath => temp.File("profile.db");

    public void Dispose() => temp.Dispose();

    [UnprivilegedFact]
    public void a_profile_made_read_only_is_refused_at_start_with_the_reason()
    {
        // The player's own first launch makes the file; then it is made 0444.
        Assert.Equal("open", HoldAsPlayer());
        using (var store = SqlitePrefStore.Open(ProfilePath))
            store.SetInt(ProfileKeys.Data_Currency_Money, 5000);
        File.SetUnixFileMode(ProfilePath, ReadOnlyForAll);

        var refusal = AssertRefusedUntouched(() => HoldAsPlayer());
        Assert.Contains("cannot be written: this user may not change it", refusal);
        Assert.Contains("its mode is 0444", refusal);
    }

    [AnotherUserFact]
    public void a_profile_in_a_folder_where_the_player_may_not_make_files_is_refused_at_start_with_the_reason()
    {
        // The player's own file and lock, in a folder that is not theirs (SQLite must make its -wal there).
        Assert.Equal("open", HoldAsPlayer());
        File.SetUnixFileMode(temp.Path, (UnixFileMode)0x1ED); // 0755, root's

        var refusal = AssertRefusedUntouched(() => HoldAsPlayer());
        Assert.Contains($"cannot be written: its folder {temp.Path} does not let this user make the files SQLite keeps", refusal);
    }

    [AnotherUserFact]
    public void a_profile_of_another_user_is_refused_at_start_with_the_reason()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
            store.SetInt(ProfileKeys.Data_Currency_Money, 5000);
        File.Delete(ProfilePath + ".lock");
        File.SetUnixFileMode(ProfilePath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        var refusal = AssertRefusedUntouched(() => HoldAsPlayer());
        Assert.Contains("cannot be written: this user may not change it", refusal);
        Assert.Contains("its mode is 0644", refusal);
    }

    [ReadOnlyMountFact]
    public void a_profile_on_a_read_only_file_system_is_refused_as_that_and_not_as_open_elsewhere()
    {
        using (var store = SqlitePrefStore.Open(ProfilePath))
            store.SetInt(ProfileKeys.Data_Currency_Money, 5000);
        File.Delete(ProfilePath + ".lock");

        var refusal = AssertRefusedUntouched(() => Hold(ReadOnlyMount.Wrapper(temp.Path)));
        Assert.Contains("is on a read-only file system", refusal);
        Assert.DoesNotContain("another copy", refusal);
    }

    private string AssertRefusedUntouched(Func<string> open)
    {
        var names = temp.Names();
        var hash = TempFolder.Hash(ProfilePath);
        var line = open();
        Assert.StartsWith("refused: The profile file " + ProfilePath + " ", line);
        Assert.Equal(hash, TempFolder.Hash(ProfilePath));
        Assert.Equal(names, temp.Names());
        return line;
    }

    private string HoldAsPlayer() => Hold(Unprivileged.Wrapper);

    /// <summary>Opens the profile in a child and closes it again; the child's first line ("open" or "refused: ...").</summary>
    private string Hold(string[] wrapper)
    {
        using var child = new ChildProcess(wrapper, ["hold", ProfilePath], Unprivileged.Environment(home));
        var line = child.ReadLine();
        child.CloseInput();
        Assert.True(child.WaitForExit(), "the child did not finish");
        return line;
    }
}
