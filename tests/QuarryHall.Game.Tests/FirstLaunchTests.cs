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
        Assert.Equal(1, p.GetInt("FirstLaunch"));
        foreach (var t in new[] { "N", "S", "L", "B", "V" }) Assert.Equal(1, p.GetInt("Data_Factory_" + t));
        Assert.Equal(100f, p.GetFloat("Data_Energy_Factory"));
        Assert.Equal(999, p.GetInt("Data_Product_HDD_ID_0"));
        Assert.Equal(999, p.GetInt("Data_Product_HDD_ID_29"));
        Assert.False(p.HasKey("Data_Product_HDD_ID_30"));
        Assert.Equal(999, p.GetInt("Data_Product_GPU_ID_9"));
        Assert.Equal(999, p.GetInt("Data_Product_CPU_ID_9"));
        Assert.Equal(999, p.GetInt("Data_Product_ASIC_ID_4"));
        Assert.False(p.HasKey("Data_Product_ASIC_ID_5"));
        Assert.Equal("22/12/2026 19:30:05", p.GetString("Data_Date_Registration"));
        Assert.Contains("DataUser_Date_Registration - 22/12/2026 19:30:05", game.Log);
        Assert.Matches(@"^Player_\d{5,6}$", p.GetString("User_Name"));
        var number = int.Parse(p.GetString("User_Name")["Player_".Length..]);
        Assert.InRange(number, 10000, 999999);
        Assert.Equal(1, p.GetInt("DataUser_GameOpened"));
        Assert.Equal(1, p.GetInt("DataUser_GameOpened_Total"));
        Assert.Equal(1, p.GetInt("Sound_enabled"));
        Assert.Equal(1, p.GetInt("Music_enabled"));
    }

    [Fact]
    public void A_later_start_changes_nothing_but_a_missing_sound_or_music_key()
    {
        var game = new TestGame().Start();
        game.Prefs.SetInt("Sound_enabled", 0);
        game.Prefs.SetInt("Data_Currency_Money", 55);
        var musicWas = game.Prefs.GetInt("Music_enabled");
        Assert.Equal(1, musicWas);
        // A profile from before the music switch existed.
        var store = new MemoryPrefStore();
        foreach (var (k, v) in Snapshot(game.Prefs).Where(e => e.Key != "Music_enabled")) store.Load(k, v);
        var before = Snapshot(store);

        var again = new TestGame(store).Start();
        var after = Snapshot(again.Prefs);
        Assert.Equal(1, again.Prefs.GetInt("Music_enabled"));
        after.Remove("Music_enabled");
        Assert.Equal(before, after);
        Assert.Equal(0, again.Prefs.GetInt("Sound_enabled"));
        Assert.DoesNotContain(again.Log, l => l.StartsWith("DataUser_Date_Registration"));
    }

    [Fact]
    public void The_first_launch_keeps_an_existing_name_and_date_and_raises_the_counters()
    {
        var store = new MemoryPrefStore();
        store.SetString("User_Name", "Player_12345");
        store.SetString("Data_Date_Registration", "01/01/2026 00:00:00");
        store.SetInt("DataUser_GameOpened", 4);
        store.SetInt("DataUser_GameOpened_Total", 9);
        store.SetInt("Data_Factory_N", 17);
        var game = new TestGame(store).Start();
        Assert.Equal("Player_12345", store.GetString("User_Name"));
        Assert.Equal("01/01/2026 00:00:00", store.GetString("Data_Date_Registration"));
        Assert.Equal(5, store.GetInt("DataUser_GameOpened"));
        Assert.Equal(10, store.GetInt("DataUser_GameOpened_Total"));
        Assert.Equal(1, store.GetInt("Data_Factory_N"));
        Assert.DoesNotContain(game.Log, l => l.StartsWith("DataUser_Date_Registration"));

        game.Restart();
        Assert.Equal(5, store.GetInt("DataUser_GameOpened"));
    }

    [Fact]
    public void An_erased_profile_starts_over_with_a_new_name_and_date()
    {
        var game = new TestGame(seed: 1).Start();
        var firstName = game.Prefs.GetString("User_Name");
        game.Prefs.SetInt("Data_Factory_N", 9);
        game.Prefs.DeleteAll();
        game.Clock.UtcNow = new DateTime(2027, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var next = new TestGame(game.Prefs, seed: 2, now: game.Clock.UtcNow).Start();
        Assert.Equal(1, next.Prefs.GetInt("FirstLaunch"));
        Assert.Equal(1, next.Prefs.GetInt("Data_Factory_N"));
        Assert.Equal("04/03/2027 05:06:07", next.Prefs.GetString("Data_Date_Registration"));
        Assert.NotEqual(firstName, next.Prefs.GetString("User_Name"));
        Assert.Equal(1, next.Prefs.GetInt("DataUser_GameOpened_Total"));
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
        Assert.Equal(5, heard.Single());
    }
}
