using QuarryHall.Engine;
using QuarryHall.Game.Platform;

namespace QuarryHall.Game.Scenes;

/// <summary>Builds a runtime with the game's scenes; the program, tests and benchmarks all start here.</summary>
public static class GameWorld
{
    public static Runtime Create(GameServices services, int seed, GameLog? log = null)
    {
        var rt = new Runtime(log, new SeededRandom(seed));
        rt.SetService(services.Prefs);
        rt.SetService(services.Clock);
        rt.SetService(services.Content);
        rt.SetService(services.Settings);
        if (services.Http != null) rt.SetService(services.Http);
        if (services.RemoteConfig != null) rt.SetService(services.RemoteConfig);
        if (services.Cloud != null) rt.SetService(services.Cloud);
        if (services.Geolocation != null) rt.SetService(services.Geolocation);
        if (services.Device != null) rt.SetService(services.Device);
        if (services.Review != null) rt.SetService(services.Review);
        if (services.StorePage != null) rt.SetService(services.StorePage);
        if (services.ProfileFiles != null) rt.SetService(services.ProfileFiles);
        if (services.Sound != null) rt.SetService(services.Sound);
        if (services.ProfileNotices != null) rt.SetService(services.ProfileNotices);
        if (services.Ads != null) rt.SetService(services.Ads);
        if (services.Analytics != null) rt.SetService(services.Analytics);
        if (services.FormPost != null) rt.SetService(services.FormPost);
        if (services.Clipboard != null) rt.SetService(services.Clipboard);
        foreach (var coin in CoinSprites(services.Content)) rt.Sprites.Set(coin, SpriteFace.Disc);
        rt.RegisterScene(BootScene.Name, BootScene.Build);
        rt.RegisterScene(GameScene.Name, GameScene.Build);
        return rt;
    }

    /// <summary>
    /// Another run on the same services, as after an import: the one before is ended first, so
    /// whatever its components subscribed to on the services (ad events, profile notices, remote
    /// configuration) is given back before the new run subscribes; the new one is current after.
    /// </summary>
    public static Runtime Replace(Runtime previous, GameServices services, int seed, GameLog? log = null)
    {
        previous.Shutdown();
        return Create(services, seed, log);
    }

    /// <summary>Every sprite the game draws as a coin: the currencies' and the farm's device kinds'.</summary>
    public static IEnumerable<string> CoinSprites(GameContent content) =>
        new[] { "coin_money", "coin_crypto" }
            .Concat(Core.ProfileKeys.CurrencyNames.Select(n => "coin_" + n.ToLowerInvariant()))
            .Concat(content.Farm.Icons);

    /// <summary>Loads the first scene: the boot, which moves on to the game once it is online.</summary>
    public static void Start(Runtime rt)
    {
        // One more start of the game for the statistics; the boot is where every run begins.
        var prefs = rt.GetService<PrefStore>();
        prefs.SetInt(Core.ProfileKeys.Stats_GamesStarted, Math.Max(0, prefs.GetInt(Core.ProfileKeys.Stats_GamesStarted)) + 1);
        rt.LoadSceneNow(BootScene.Name);
    }
}
