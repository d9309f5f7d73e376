using System.Diagnostics;
using QuarryHall.Game.Core;
using QuarryHall.Platform;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The real program under Xvfb with its profile on a small file system that fills up and frees
/// again mid-play: "Progress not saved" is a banner that lets every press through and goes once
/// saving works; a quit while the disk is still full says so in the window and exits non-zero.
/// </summary>
[LongRun]
public sealed class FullDiskWindowTests
{
    // Run by unshare in a mount namespace of its own: mounts a 16 MB tmpfs on the profile's
    // folder, copies the seeded profile in, starts the program, and fills and frees the disk when
    // the program's screenshots say it is time; the profile as it ends up is copied out again.
    private const string Orchestra = """
        disk="$0"; shots="$1"; seed="$2"; out="$3"; shift 3
        mount -t tmpfs -o size=16m tmpfs "$disk" || exit 90
        cp "$seed" "$disk/profile.db"
        "$@" & pid=$!
        shot() { while [ ! -f "$shots/$1.png" ]; do kill -0 "$pid" 2>/dev/null || return 1; sleep 0.1; done; }
        fill() { head -c 64m /dev/zero > "$disk/fill" 2>/dev/null; true; }
        shot playing && fill
        shot full && rm -f "$disk/fill"
        shot saved && fill
        wait "$pid"; code=$?
        rm -f "$disk/fill"
        cp "$disk"/profile.db* "$out"/ 2>/dev/null
        exit "$code"
        """;

    private static readonly string? Missing = Probe();

    private static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small file system is mounted with unshare, which is Linux's";
        try
        {
            using var p = Process.Start(new ProcessStartInfo("unshare", ["-m", "sh", "-c", "mount -t tmpfs -o size=1m tmpfs /mnt"]) { RedirectStandardError = true })!;
            p.WaitForExit(10_000);
            return p.ExitCode == 0 ? null : "unshare -m cannot mount a file system here (it needs root), so no disk can be filled";
        }
        catch (System.ComponentModel.Win32Exception) { return "unshare is not installed, so no disk can be filled"; }
    }

    public sealed class FullDiskFactAttribute : FactAttribute
    {
        public FullDiskFactAttribute()
        {
            if (Missing != null) Skip = Missing;
        }
    }

    [FullDiskFact]
    public void Saving_trouble_is_a_banner_that_lets_play_on_and_a_quit_that_loses_writes_says_so_and_exits_non_zero()
    {
        var run = new ScriptedRun("full-disk");
        run.Seed(s => s.SetInt(ProfileKeys.Data_Clicker_Main, 0));
        File.Delete(run.Profile + ".lock");
        var disk = Path.Combine(run.Folder, "disk");
        var after = Path.Combine(run.Folder, "after");
        Directory.CreateDirectory(disk);
        Directory.CreateDirectory(after);
        const int Presses = 40;
        // Few frames, few commits: the -wal must still be growing when the disk fills (once SQLite
        // has checkpointed, it writes over room it already has and a full disk no longer stops it).
        var script = new List<string> { "waitfor MainClicker/BtnBoost 60", "wait 0.8", "screenshot playing", "waitfor SaveBanner/Strip 30", "wait 0.5" };
        for (int i = 0; i < Presses; i++) script.AddRange(["click MainClicker/BtnBoost", "wait 0.05"]);
        script.AddRange(["screenshot full", "wait 1.5", "screenshot saved", "waitfor SaveBanner/Strip 30", "wait 0.5", "quit"]);
        var file = Path.Combine(run.Folder, "run.txt");
        File.WriteAllLines(file, script);

        using var x = XServer.Start();
        using var game = new GameProcess(x.Display,
            ["--profile", Path.Combine(disk, "profile.db"), "--script", file, "--screenshot-dir", run.Shots, "--exit-after", "120", "--target-fps", "20"],
            wrapper: ["unshare", "-m", "sh", "-c", Orchestra, disk, run.Shots, run.Profile, after]);

        // The close that lost writes keeps the window up, saying so: look at it then.
        var deadline = DateTime.UtcNow.AddSeconds(150);
        while (!game.Output.Contains("Showing the player that progress was not saved") && !game.HasExited && DateTime.UtcNow < deadline)
            Thread.Sleep(100);
        Assert.False(game.HasExited, "the program closed without showing what was lost:\n" + game.Output);
        Thread.Sleep(500);
        var window = x.RunText("xdotool", "search --name QuarryHall").Split('\n')[0];
        var closing = Pixels.ReadXwd(x.Run("xwd", $"-silent -id {window}"));
        closing.WritePng(Path.Combine(GameProcess.ArtifactsFolder, "full-disk-closing.png"));

        Assert.Equal(4, game.WaitForExit(60_000));
        var output = game.Output;
        Assert.Contains("Saving the profile failed: The profile could not be saved to", output);
        Assert.Contains("profile writes could not be saved to", output);

        Assert.False(BannerOn(run.Shot("playing")), "the banner was up before the disk filled");
        Assert.True(BannerOn(run.Shot("full")), "no banner while the disk was full");
        Assert.False(BannerOn(run.Shot("saved")), "the banner stayed up after saving worked again");
        Assert.True(BannerOn(closing), "the closing window does not show the banner");

        // Every press made while the banner was up landed, and was saved once the disk had room.
        using var saved = SqlitePrefStore.Open(Path.Combine(after, "profile.db"));
        Assert.Equal(Presses, saved.GetInt(ProfileKeys.Data_Clicker_Main));
    }

    /// <summary>Whether the banner's strip colour fills the top edge above the screen's middle.</summary>
    private static bool BannerOn(Pixels p)
    {
        var (x, y, w, h) = ScreenLayout.OnScreen("SaveBanner/Strip", p.Width, p.Height);
        var c = ScreenLayout.Colour("ColorFail");
        int hits = 0;
        for (int i = 1; i < 10; i++)
            if (Pixels.Near(p.At(x + w * i / 10, y + 4), (c.r, c.g, c.b), 30)) hits++;
        return hits >= 8;
    }
}
