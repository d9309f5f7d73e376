/*
 * Checks what a start of the game writes to the stored profile: the defaults of a first launch,
 * what a later start leaves alone, and what an erased profile gets. A test starts a TestGame on a
 * fresh or prepared MemoryPrefStore and reads the keys back; passing a store to another TestGame
 * stands for the next launch. The FirstLaunch key decides which path a start takes, so a prepared
 * store without it goes through the first launch even when other keys are filled. The last test
 * builds a second root object inside a running game.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Tests;

public class FirstLaunchTests
{
    private static Dictionary<string, PrefValue> Snapshot(MemoryPrefStore p) => p.Entries.ToDictionary(e => e.Key, e => e.Value);

    [Fact]
    public void The_first_launch_writes_the_defaults_once()
    {
        var game = new TestGame().Start();
        var p = game.Prefs;
        Assert.Equal(1, p.GetInt(ProfileKeys.FirstLaunch));
        foreach (var track in ProfileKeys.FactoryTracks) Assert.Equal(1, p.GetInt(track));
        Assert.Equal(100f, p.GetFloat(ProfileKeys.Data_Energy_Factory));
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(DeviceKinds.HDD, 0)));
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(DeviceKinds.HDD, 29)));
        // Slots count from 0, so 30 HDD slots end at 29 and key 30 must not exist.
        Assert.False(p.HasKey(ProfileKeys.Slot(DeviceKinds.Names[DeviceKinds.HDD], 30)));
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(DeviceKinds.GPU, 9)));
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(DeviceKinds.CPU, 9)));
        Assert.Equal(DeviceKinds.EmptySlot, p.GetInt(ProfileKeys.Slot(DeviceKinds.ASIC, 4)));
        Assert.False(p.HasKey(ProfileKeys.Slot(DeviceKinds.Names[DeviceKinds.ASIC], 5)));
        Assert.Equal("22/12/2026 19:30:05", p.GetString(ProfileKeys.Data_Date_Registration));
        Assert.Contains("DataUser_Date_Registration - 22/12/2026 19:30:05", game.Log);
        Assert.Matches(@"^Player_\d{5,6}$", p.GetString(ProfileKeys.User_Name));
        // The pattern alone would accept leading zeros: Player_00042 matches it but parses to 42,
        // which the range refuses.
        var number = int.Parse(p.GetString(ProfileKeys.User_Name)["Player_".Length..]);
        Assert.InRange(number, 10000, 999999);
        Assert.Equal(1, p.GetInt(ProfileKeys.DataUser_GameOpened));
        Assert.Equal(1, p.GetInt(ProfileKeys.DataUser_GameOpened_Total));
        Assert.Equal(1, p.GetInt(ProfileKeys.Sound_enabled));
        Assert.Equal(1, p.GetInt(ProfileKeys.Music_enabled));
    }

    [Fact]
    public void A_later_start_changes_nothing_but_a_missing_sound_or_music_key()
    {
        var game = new TestGame().Start();
        // Both values differ from what a first launch leaves, so a start that wrote defaults again
        // would show up in the comparison.
        game.Prefs.SetInt(ProfileKeys.Sound_enabled, 0);
        game.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 55);
        var musicWas = game.Prefs.GetInt(ProfileKeys.Music_enabled);
        Assert.Equal(1, musicWas);
        // A profile from before the music switch existed.
        var store = new MemoryPrefStore();
        foreach (var (k, v) in Snapshot(game.Prefs).Where(e => e.Key != ProfileKeys.Music_enabled)) store.Load(k, v);
        var before = Snapshot(store);

        var again = new TestGame(store).Start();
        var after = Snapshot(again.Prefs);
        Assert.Equal(1, again.Prefs.GetInt(ProfileKeys.Music_enabled));
        // The music key is the one difference allowed. With it taken out, the dictionaries must
        // match entry for entry, which also proves that the open counters did not move.
        after.Remove(ProfileKeys.Music_enabled);
        Assert.Equal(before, after);
        Assert.Equal(0, again.Prefs.GetInt(ProfileKeys.Sound_enabled));
        Assert.DoesNotContain(again.Log, l => l.StartsWith("DataUser_Date_Registration"));
    }

    [Fact]
    public void The_first_launch_keeps_an_existing_name_and_date_and_raises_the_counters()
    {
        var store = new MemoryPrefStore();
        store.SetString(ProfileKeys.User_Name, "Player_12345");
        store.SetString(ProfileKeys.Data_Date_Registration, "01/01/2026 00:00:00");
        store.SetInt(ProfileKeys.DataUser_GameOpened, 4);
        store.SetInt(ProfileKeys.DataUser_GameOpened_Total, 9);
        store.SetInt(ProfileKeys.Data_Factory_N, 17);
        var game = new TestGame(store).Start();
        Assert.Equal("Player_12345", store.GetString(ProfileKeys.User_Name));
        Assert.Equal("01/01/2026 00:00:00", store.GetString(ProfileKeys.Data_Date_Registration));
        Assert.Equal(5, store.GetInt(ProfileKeys.DataUser_GameOpened));
        Assert.Equal(10, store.GetInt(ProfileKeys.DataUser_GameOpened_Total));
        // Unlike the counters (4 to 5, 9 to 10), a track level is not kept: the stored 17 is
        // overwritten with the default 1.
        Assert.Equal(1, store.GetInt(ProfileKeys.Data_Factory_N));
        Assert.DoesNotContain(game.Log, l => l.StartsWith("DataUser_Date_Registration"));

        // FirstLaunch is now stored, so the restart skips the counting and 5 stays 5.
        game.Restart();
        Assert.Equal(5, store.GetInt(ProfileKeys.DataUser_GameOpened));
    }

    [Fact]
    public void An_erased_profile_starts_over_with_a_new_name_and_date()
    {
        var game = new TestGame(seed: 1).Start();
        var firstName = game.Prefs.GetString(ProfileKeys.User_Name);
        game.Prefs.SetInt(ProfileKeys.Data_Factory_N, 9);
        game.Prefs.DeleteAll();
        game.Clock.UtcNow = new DateTime(2027, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        // The different seed makes for a different name, and the moved clock supplies the new
        // registration date.
        var next = new TestGame(game.Prefs, seed: 2, now: game.Clock.UtcNow).Start();
        Assert.Equal(1, next.Prefs.GetInt(ProfileKeys.FirstLaunch));
        Assert.Equal(1, next.Prefs.GetInt(ProfileKeys.Data_Factory_N));
        // Day 4 of month 3 reads 04/03: the day is written first.
        Assert.Equal("04/03/2027 05:06:07", next.Prefs.GetString(ProfileKeys.Data_Date_Registration));
        Assert.NotEqual(firstName, next.Prefs.GetString(ProfileKeys.User_Name));
        Assert.Equal(1, next.Prefs.GetInt(ProfileKeys.DataUser_GameOpened_Total));
    }

    [Fact]
    public void A_second_root_object_removes_itself_and_the_wallet_stays_the_first()
    {
        var game = new TestGame().Start();
        var first = FactoryManager.Instance;
        var heard = new List<int>();
        first!.coinsSystem.Subscribe_Money(heard.Add);
        game.Runtime.Build(() => QuarryHall.Game.Scenes.GameScene.BuildRoot(game.Runtime));
        game.RunFrames(1);
        Assert.Same(first, FactoryManager.Instance);
        Assert.Single(game.Runtime.Roots, r => r.Name == "FactoryManager");
        FactoryManager.Instance!.coinsSystem.Buy_Money(5);
        // Subscribers get the new balance, and 5 added to an empty wallet is 5. Single also fails
        // if the payment went to another wallet, since this handler sits on the first one.
        Assert.Equal(5, heard.Single());
    }
}
