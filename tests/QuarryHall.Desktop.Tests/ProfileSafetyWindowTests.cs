using System.Security.Cryptography;
using QuarryHall.Platform;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>The real program's last-good copies: taken at close, restored over a damaged profile at the next start, or a clear refusal without one.</summary>
public sealed class ProfileSafetyWindowTests
{
    private static void Scramble(string path)
    {
        var bytes = File.ReadAllBytes(path);
        Array.Fill(bytes, (byte)0x5A, 100, bytes.Length - 100);
        File.WriteAllBytes(path, bytes);
    }

    private static string Hash(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    [Fact]
    public void A_damaged_profile_is_replaced_by_the_copy_taken_at_the_last_close_and_the_player_is_told()
    {
        var run = new ScriptedRun("restore");
        run.Seed(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5000));
        run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "quit" }, exitAfter: 60);
        var copies = Directory.GetFiles(Path.Combine(run.Folder, ProfileBackups.FolderName), "*.db");
        Assert.Single(copies);

        Scramble(run.Profile);
        var damaged = Hash(run.Profile);
        var output = run.Play(new[] { "waitfor Notification/UIPanelMain/UIPanel/BtnClose 60", "wait 0.5", "screenshot profile-restored", "quit" }, exitAfter: 60);
        run.Shot("profile-restored");
        var log = output + run.LogText;
        Assert.Contains("is damaged", log);
        Assert.Contains("Profile restored from " + copies[0], log);

        var aside = Assert.Single(Directory.GetFiles(run.Folder, "profile.db.damaged-*"));
        Assert.Equal(damaged, Hash(aside));
        using var restored = SqlitePrefStore.Open(run.Profile);
        Assert.True(restored.GetInt(ProfileKeys.Data_Currency_Money) >= 5000);
    }

    [Fact]
    public void With_no_copy_to_restore_the_start_is_refused_with_both_reasons_and_the_file_stays()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quarryhall-norestore-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var profile = Path.Combine(dir, "profile.db");
        using (var store = SqlitePrefStore.Open(profile)) store.SetInt(ProfileKeys.Data_Currency_Money, 1);
        File.Delete(profile + ".lock");
        Scramble(profile);
        var hash = Hash(profile);

        using var game = new GameProcess(null, new[] { "--profile", profile });
        Assert.Equal(1, game.WaitForExit(30000));
        Assert.Contains("is damaged", game.Output);
        Assert.Contains("No saved copy of it could be restored", game.Output);
        Assert.Equal(hash, Hash(profile));
        Assert.Empty(Directory.GetFiles(dir, "profile.db.damaged-*"));
    }
}
