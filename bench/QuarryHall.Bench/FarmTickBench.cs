using BenchmarkDotNet.Attributes;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Game.UI;

namespace QuarryHall.Bench;

/// <summary>
/// One production tick of a full farm: all 55 slots occupied by live devices, so every slot is
/// read, aged and credited to the wallet, the counters are told, and the owned rows of the kind on
/// screen are redrawn (30 for HDD, none when the farm panel shows a kind with no row on screen).
/// </summary>
[MemoryDiagnoser]
public class FarmTickBench
{
    private Runtime rt = null!;
    private Mining farm = null!;

    /// <summary>The kind the farm panel shows: HDD redraws 30 rows a tick, ASIC 5.</summary>
    [Params(0, 3)]
    public int ShownKind;

    [GlobalSetup]
    public void Setup()
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        var prefs = new MemoryPrefStore();
        var services = new GameServices { Prefs = prefs, Clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0, DateTimeKind.Utc)), Content = content };
        rt = GameWorld.Create(services, 1);
        rt.LoadSceneNow(GameScene.Name);
        var host = new HeadlessHost(rt);
        host.RunFrames(1);

        int energy = 0;
        for (int k = 0; k < DeviceKinds.Count; k++)
        {
            var top = content.Farm.Catalogue(k).Length - 1;
            for (int n = 0; n < DeviceKinds.Slots[k]; n++)
            {
                prefs.SetInt(ProfileKeys.Slot(k, n), top);
                // Long enough that no device expires however many ticks the run takes.
                prefs.SetInt(ProfileKeys.SlotLife(k, n), int.MaxValue);
                energy += content.Farm.Catalogue(k)[top].Energy;
            }
            prefs.SetInt(ProfileKeys.ProductCount(k), DeviceKinds.Slots[k]);
        }
        prefs.SetInt(ProfileKeys.Data_Factory_Energy, energy);
        prefs.SetInt(ProfileKeys.Addon(0), 50);

        rt.MakeCurrent();
        InternetAccess.Internet = true;
        farm = Mining.Instance!;
        var ui = rt.FindObjectOfType<UIEngine>()!;
        ui.IDMining = ShownKind;
        ui.Btn_Mining();
        host.RunFrames(1);
    }

    [Benchmark(Description = "one production tick, 55 slots occupied")]
    public void Tick()
    {
        rt.MakeCurrent();
        farm.FarmClock.CalculateTimeProduct();
    }
}
