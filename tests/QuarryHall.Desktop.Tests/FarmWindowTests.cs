using System.Globalization;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Farm;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The farm in the real program under Xvfb: buying location 1 from the menu, the farm panel with
/// devices ageing and the HDD counter running, then an outage with its countdown. The screenshots
/// are kept under artifacts/screenshots.
/// </summary>
public sealed class FarmWindowTests
{
    private const int W = ScriptedRun.Width, H = ScriptedRun.Height;

    [Fact]
    public void A_scripted_run_buys_a_location_and_shows_the_farm_ageing_its_devices_and_an_outage()
    {
        var run = new ScriptedRun("farm-window");
        run.Seed(seed =>
        {
            // A played profile: first launch done, two HDD devices already running, Money for location 1,
            // and the outage timer 12 seconds short of its quarter hour.
            seed.SetInt(ProfileKeys.Slot(0, 1), 1);
            seed.SetInt(ProfileKeys.SlotLife(0, 1), 1500);
            seed.SetInt(ProfileKeys.Slot(0, 2), 2);
            seed.SetInt(ProfileKeys.SlotLife(0, 2), 420);
            seed.SetInt(ProfileKeys.ProductCount(0), 2);
            seed.SetInt(ProfileKeys.Data_Factory_Energy, 75);
            seed.SetInt(ProfileKeys.Data_Currency_Money, 2600);
            seed.SetFloat(ProfileKeys.Data_Currency_HDD, 40f);
            seed.SetInt(ProfileKeys.Data_PowerOff, 888);
        });

        run.Play(new[]
        {
            "waitfor UI/Menu/BtnLocation 60",
            "wait 1",
            "click UI/Menu/BtnLocation",
            "wait 0.6",
            "click UI/MainPanel/PLocation/List/Location1/Buy",
            "wait 0.6",
            "screenshot farm-1-location-bought",
            "click Notification/UIPanelMain/UIPanel/BtnClose",
            "wait 0.7",
            "screenshot farm-2-locations-after-purchase",
            "click UI/MainPanel/PLocation/List/Location1/Owned/BtnOpen",
            "wait 1.2",
            "screenshot farm-3-ageing-a",
            "wait 0.4",
            "screenshot farm-4-ageing-b",
            "wait 2.5",
            "screenshot farm-5-ageing-c",
            "wait 10",
            "screenshot farm-6-outage",
            "quit",
        });
        var names = new[] { "farm-1-location-bought", "farm-2-locations-after-purchase", "farm-3-ageing-a", "farm-4-ageing-b", "farm-5-ageing-c", "farm-6-outage" };
        var p = names.Select(n => run.Shot(n)).ToArray();

        // The owned list changes as lives run down; the HDD counter moves between close shots.
        var owned = Region("UI/MainPanel/PMining/Owned");
        Assert.True(p[4].DifferingPixels(p[2], owned.X, owned.Y, owned.W, owned.H) > 30, "the devices' lives should run down");
        var hdd = Region(Layout.HddLabel);
        Assert.True(p[3].DifferingPixels(p[2], hdd.X, hdd.Y, hdd.W, hdd.H) > 5, "the HDD counter should be counting");
        Assert.True(p[4].DifferingPixels(p[3], hdd.X, hdd.Y, hdd.W, hdd.H) > 5, "the HDD counter should still be counting");

        // The outage panel appears over the shop.
        var outage = Region("UI/MainPanel/PMining/PanelPowerOff");
        Assert.True(p[5].DifferingPixels(p[4], outage.X, outage.Y, outage.W, outage.H) > outage.W * outage.H / 4, "the outage panel should show");

        using var check = SqlitePrefStore.Open(run.Profile);
        Assert.Equal(1, check.GetInt(ProfileKeys.Location(1)));
        Assert.Equal(0, check.GetInt(ProfileKeys.Slot(0, 0)));
        Assert.True(check.GetInt(ProfileKeys.SlotLife(0, 1)) < 1500);
        Assert.True(check.GetInt(ProfileKeys.Data_PowerOffLast) > 0, "an outage should be in force");
    }

    private static (int X, int Y, int W, int H) Region(string path)
    {
        var r = Layout.Rect(path);
        var ctx = new RenderContext(W, H);
        var a = ctx.ToScreen(new System.Numerics.Vector2(r.X, r.Y));
        return ((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    /// <summary>Where the farm's widgets sit, read from the real scene builder.</summary>
    private static class Layout
    {
        public const string HddLabel = "HDD/Label";

        private static readonly Lazy<Runtime> Scene = new(() =>
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("en-US");
            var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
            var rt = GameWorld.Create(new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = content }, 1);
            rt.LoadSceneNow(GameScene.Name);
            return rt;
        });

        public static UiRect Rect(string path)
        {
            var rt = Scene.Value;
            if (path == HddLabel)
                return rt.AllObjects().First(g => g.Name == "Label" && g.Parent?.Name == "HDD").WorldRect;
            return (rt.Find(path) ?? throw new InvalidOperationException($"No '{path}' in the scene.")).WorldRect;
        }
    }
}
