/*
 * Plays the program once against a GameServiceHost started inside the test, then checks that run
 * from three sides: its screenshots, its log, and the user record read back over HTTP. While the
 * script plays, a background task rewrites the service's configuration file, with a screenshot on
 * disk as its signal, so the two stay in step without any other link. Where to look in a
 * screenshot comes from a second copy of the scenes built in the test process: OnScreen turns its
 * rectangles into pixels, and TextPixels and Count measure the colours there.
 */
using System.Net.Http.Headers;
using System.Numerics;
using System.Text.Json;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Online;
using QuarryHall.Game.Platform;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform;
using QuarryHall.Platform.Service;
using QuarryHall.Server;

namespace QuarryHall.Desktop.Tests;

/// <summary>The program against a game service of the test's own: version labels, the update panel, and the player's record.</summary>
[LongRun]
public sealed class OnlineWindowTests
{
    private static string Published(int version) => "{\"game_version_Android\": " + version + "}";

    [Fact]
    public async Task The_window_shows_the_versions_then_the_update_panel_and_the_service_holds_the_players_record()
    {
        var run = new ScriptedRun("online");
        var config = Path.Combine(run.Folder, "remote-config.json");
        // The file must hold 107 before the service starts: the settings panel has to be shot
        // before any newer version is announced.
        File.WriteAllText(config, Published(107));
        await using var service = new GameServiceHost(new GameServiceOptions
        {
            ConfigFile = config,
            ConfigPollMilliseconds = 100,
            SqlitePath = Path.Combine(run.Folder, "test-service.db"),
            GeoCountryName = "Germany",
            GeoCurrency = "EUR",
        });
        // The address is known only once the host is up, so the service starts before the program,
        // which is given it through its environment.
        var serviceAddress = await service.StartAsync();

        // A version above the build is published once the settings panel has been shot.
        using var stop = new CancellationTokenSource();
        // The stop token is the way out when the screenshot never appears: without it this loop
        // would spin on and the await after the run would hang.
        var publisher = Task.Run(async () =>
        {
            var shot = Path.Combine(run.Shots, "online-settings.png");
            while (!File.Exists(shot) && !stop.IsCancellationRequested) await Task.Delay(100);
            File.WriteAllText(config, Published(108));
        });
        // The fixed waits add up to 3 + 2 + 1 + 50 = 56 seconds, and they carry the played time
        // past the 55 asserted at the end, so shortening one can fail that check. The 30 allowed
        // for BtnUpdate covers the publisher noticing the shot, the service polling its file and
        // the program learning of 108.
        var output = run.Play(new[]
        {
            "waitfor MainClicker/BtnBoost 60",
            "waitfor AppRemoteConfig/Version/CurrentVersion 10",
            "wait 3",
            "click UI/Menu/BtnSetting",
            "waitfor UI/MainPanel/PSettings/CurrentVersionMenu 10",
            "wait 2",
            "screenshot online-settings",
            "waitfor AppRemoteConfig/UpdatePanel/Box/BtnUpdate 30",
            "wait 1",
            "screenshot online-update",
            "wait 50",
            "quit",
        }, exitAfter: 120, environment: new Dictionary<string, string> { ["QUARRYHALL_ServiceUrl"] = serviceAddress.ToString() });
        stop.Cancel();
        await publisher;
        var log = output + run.LogText;
        Assert.Contains("RConfig - Start", log);

        var settings = run.Shot("online-settings");
        Assert.True(TextPixels(settings, "UI/MainPanel/PSettings/CurrentVersionMenu") > 25, "the settings panel should show the version");
        Assert.True(TextPixels(settings, "UI/MainPanel/PSettings/UserID") > 25, "the settings panel should show the user id");
        var update = run.Shot("online-update");
        Assert.True(TextPixels(update, "AppRemoteConfig/Version/CurrentVersion") > 25, "the corner should show the version");
        var button = OnScreen("AppRemoteConfig/UpdatePanel/Box/BtnUpdate", update.Width, update.Height);
        // More than half of the button's box must be near the Retry colour; the rest is left for
        // its label and edges.
        Assert.True(Count(update, button, Boot.Colors["Retry"], 30) > button.W * button.H / 2, "the update panel's button should show");

        // The record the service keeps, read back with the player's own session, against the profile.
        var session = JsonDocument.Parse(File.ReadAllText(ServiceFiles.CloudSession(run.Profile))).RootElement;
        // The id and token come from the session file the program saved beside its profile, so the
        // request below is made as that same player.
        var id = session.GetProperty("userId").GetString()!;
        using var http = new HttpClient { BaseAddress = serviceAddress };
        using var request = new HttpRequestMessage(HttpMethod.Get, "cloud/db/users/" + id);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", session.GetProperty("token").GetString());
        using var reply = await http.SendAsync(request);
        Assert.True(reply.IsSuccessStatusCode, reply.StatusCode.ToString());
        var record = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        var user = record.GetProperty("DataUser");
        var time = record.GetProperty("Time");
        using var profile = SqlitePrefStore.Open(run.Profile);
        Assert.Equal(profile.GetString(ProfileKeys.DataUser_Skyvault_ID), id);
        Assert.Equal(id, user.GetProperty("FB_ID").GetString());
        Assert.Equal(profile.GetString(ProfileKeys.User_Name), user.GetProperty("Name").GetString());
        Assert.Equal("Germany", profile.GetString(ProfileKeys.Data_Country));
        Assert.Equal("Germany", user.GetProperty("Country").GetString());
        Assert.Equal(profile.GetString(ProfileKeys.DataUser_DeviceID), user.GetProperty("DeviceID").GetString());
        // No Android here: the identifier comes from the wireless address, or 32 zeros without one.
        var address = File.Exists(InitIP.AddressFile) ? File.ReadLines(InitIP.AddressFile).First().Replace(":", "") : InitIP.NoAddress;
        Assert.Equal(InitIP.getMd5Hash(address), profile.GetString(ProfileKeys.DataUser_DeviceID));
        Assert.Contains("DeviceID - " + InitIP.getMd5Hash(address), log);
        Assert.Equal("1.0.7", user.GetProperty("Version").GetString());
        Assert.Equal(7, user.GetProperty("VersionBundle").GetInt32());
        Assert.Equal(profile.GetString(ProfileKeys.Data_Date_Registration), time.GetProperty("Reg_data").GetString());
        Assert.Equal(profile.GetInt(ProfileKeys.DataUser_GameOpened_Total), time.GetProperty("GameOpened_Total").GetInt32());
        // Written at the sign-in, a moment after the start; the profile has played on for a minute since.
        var played = time.GetProperty("TimePlayed").GetInt32();
        Assert.InRange(played, 0, profile.GetInt(ProfileKeys.DataUser_TimePlayed));
        Assert.True(profile.GetInt(ProfileKeys.DataUser_TimePlayed) >= 55, "a minute of play should count");
        // The hours are worked out from the record's own TimePlayed, not the profile's, which has
        // moved on since the record was written.
        Assert.Equal(InitSkyvault.Hours(played), time.GetProperty("TimePlayed_Hours").GetString());
    }

    private static readonly BootContent Boot = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory)).Boot;

    /// <summary>
    /// Built on the first call to OnScreen and then shared, as loading two scenes is only worth
    /// doing once. Preferences in memory and a clock set by hand keep it apart from the profile
    /// under test and from real time.
    /// </summary>
    private static readonly Lazy<Runtime> Scenes = new(() =>
    {
        var content = GameContent.Load(GameContent.FindRoot(AppContext.BaseDirectory));
        var rt = GameWorld.Create(new GameServices { Prefs = new MemoryPrefStore(), Clock = new ManualClock(new DateTime(2026, 1, 1)), Content = content }, 1);
        rt.LoadSceneNow(BootScene.Name);
        rt.LoadSceneNow(GameScene.Name);
        return rt;
    });

    /// <summary>
    /// Maps the corner of the node's world rectangle through ToScreen and multiplies its size by
    /// the context's scale, cutting fractions off. The width and height must be those of the
    /// screenshot being measured, or the box lands elsewhere. An unknown path throws, so a renamed
    /// node is reported by name instead of being measured as an empty box.
    /// </summary>
    private static (int X, int Y, int W, int H) OnScreen(string path, int width, int height)
    {
        var r = (Scenes.Value.Find(path) ?? throw new InvalidOperationException("No " + path)).WorldRect;
        var ctx = new RenderContext(width, height);
        var a = ctx.ToScreen(new Vector2(r.X, r.Y));
        return ((int)a.X, (int)a.Y, (int)(r.Width * ctx.Scale), (int)(r.Height * ctx.Scale));
    }

    // The labels are light text on dark panels: count the light pixels in the label's box.
    private static int TextPixels(Pixels p, string path)
    {
        var r = OnScreen(path, p.Width, p.Height);
        int n = 0;
        // The start is clamped to 0 but the end still counts from the unclamped corner, so a box
        // with X = -10 and W = 50 is read from 0 to 39 and no pixel outside the picture is asked
        // for.
        for (int y = Math.Max(0, r.Y); y < r.Y + r.H && y < p.Height; y++)
            for (int x = Math.Max(0, r.X); x < r.X + r.W && x < p.Width; x++)
            {
                var (red, green, blue) = p.At(x, y);
                // The three channels are summed, so the bar is an average of 110: a grey of 200
                // gives 600 and counts, a grey of 40 gives 120 and does not.
                if (red + green + blue > 330) n++;
            }
        return n;
    }

    /// <summary>
    /// Counts the pixels of the box that lie near one colour, clipped to the picture as in
    /// TextPixels; a box wholly outside gives 0.
    /// </summary>
    private static int Count(Pixels p, (int X, int Y, int W, int H) r, Color32 colour, int tolerance)
    {
        int n = 0;
        for (int y = Math.Max(0, r.Y); y < r.Y + r.H && y < p.Height; y++)
            for (int x = Math.Max(0, r.X); x < r.X + r.W && x < p.Width; x++)
                if (Pixels.Near(p.At(x, y), (colour.r, colour.g, colour.b), tolerance)) n++;
        return n;
    }
}
