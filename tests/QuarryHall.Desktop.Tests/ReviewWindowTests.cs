using System.Globalization;
using QuarryHall.Game.Core;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The screenshot review: a played profile walked through every screen and panel at 1280x720 and
/// at 1920x1080; and at each size another played profile whose account is deleted in its second
/// start, with the erased profile's first screens in a third. Each shot is kept under artifacts/screenshots as review-WxH-NN-screen.png, and the
/// texts the frame drew (written beside each shot) are judged: none under 14 pixels high at 1280x720,
/// none leaving its box, no two readable texts on top of each other.
/// </summary>
public static class ReviewWindowTests
{
    /// <summary>The screens in the order the review opens them: shot name, then the script lines that lead there.</summary>
    public static readonly (string Shot, string[] Steps)[] Screens =
    {
        ("loading", new[] { "wait 0.3" }),
        ("game", new[] { "waitfor MainClicker/BtnBoost 60", "wait 2.5" }),
        ("locations", new[] { "click UI/Menu/BtnLocation", "wait 0.6" }),
        ("farm-stabilizer-report", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnMining", "wait 0.8" }),
        ("farm-hdd", new[] { "click UI/MainPanel/PMining/PanelStabilizer/Box/BtnClose", "wait 1.2" }),
        ("farm-gpu", new[] { "click UI/MainPanel/PMining/Tabs/TabGPU", "wait 1.2" }),
        // 56.25 GPU coins cannot pay for the third GPU model: the press shows what is missing.
        ("farm-gpu-refused", new[] { "click UI/MainPanel/PMining/Catalogue/Cell2/Product2/BtnBuy", "wait 0.3" }),
        ("farm-crypto", new[] { "click UI/MainPanel/PMining/Tabs/TabCrypto", "wait 1.6" }),
        ("offers", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnOffers", "wait 0.6" }),
        ("settings", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnSetting", "wait 0.6" }),
        ("popup", new[] { "click UI/MainPanel/PSettings/Profile/BtnExport", "wait 0.6" }),
        ("statistics", new[] { "click Notification/UIPanelMain/UIPanel/BtnClose", "wait 0.5", "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnStats", "wait 0.6" }),
        ("payout", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnPOut", "wait 0.6" }),
        ("payout-details", new[] { "click UI/MainPanel/PPOut/BtnDetails", "wait 1.2" }),
        ("payout-help", new[] { "click UI/MainPanel/Controls/BtnBack", "wait 1.2", "click UI/MainPanel/PPOut/BtnHelp", "wait 1.2" }),
        ("game-again", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.8" }),

        // ---- honest readouts, tips, ads and statistics --------------------------------------
        // The farm draws 195 of its 200: every HDD model would overdraw, and the tip says so.
        ("farm-overdraw-tip", new[] { "click UI/Menu/BtnMining", "wait 0.8", "click UI/MainPanel/PMining/Tabs/TabHDD", "wait 1.2", "hover UI/MainPanel/PMining/Catalogue/Cell2/Product2/BtnBuy", "wait 0.5" }),
        ("farm-hdd-sell-tip", new[] { "hover UI/MainPanel/PMining/Owned/Cell1/Product1/BtnSell", "wait 0.5" }),
        // Sold: the readout shows 35 free at once, and the 20-energy model fits again.
        ("farm-energy-after-sale", new[] { "click UI/MainPanel/PMining/Owned/Cell1/Product1/BtnSell", "wait 0.5" }),
        ("farm-gpu-repair-tip", new[] { "click UI/MainPanel/PMining/Tabs/TabGPU", "wait 1.2", "hover UI/MainPanel/PMining/Owned/Cell0/Product0/BtnRepair", "wait 0.5" }),
        ("farm-addon-max", new[] { "click UI/MainPanel/PMining/AddonStabilizer/BtnUpgrade", "wait 0.6" }),
        ("statistics-apart", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnStats", "wait 0.6" }),
        ("payout-needs", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnPOut", "wait 1.2" }),
        ("payout-copied", new[] { "click UI/MainPanel/PPOut/BtnHelp", "wait 1.2", "click UI/MainPanel/PTTHelp/BtnCopy", "wait 0.3" }),
        ("floor-fastest", new[] { "click UI/MainPanel/Controls/BtnClose", "wait 0.9", "click UI/Menu/BtnSetting", "wait 0.6", "click UI/MainPanel/PSettings/Quality/Btn1", "wait 0.3", "click UI/MainPanel/Controls/BtnClose", "wait 1.2" }),
        // A few frames into its opening the popup is already opaque; then it reads "Success".
        ("promo-success-opening", new[] { "click UI/Menu/BtnSetting", "wait 0.6", "click UI/MainPanel/PSettings/PromoCode", "type welcome", "click UI/MainPanel/PSettings/BtnSave", "wait 0.05" }),
        ("promo-success", new[] { "wait 0.6" }),
        // A bought level brings the upgrade cadence's ad (a video that grants nothing, or an interstitial).
        ("ad-after-upgrade", new[] { "click Notification/UIPanelMain/UIPanel/BtnClose", "wait 0.8", "click MainClicker/Tracks/UIItemS/BtnBuy", "wait 3.4" }),
        ("game-after-ad", new[] { "click 1790 56", "wait 0.8" }),

        // ---- the panel keys, locked tabs, the payment list, the import question, deletion and the guide ----
        // The walk so far has drained the factory to a few units; two buys keep its empty-energy popup
        // from coming up over this block's panels and questions.
        ("keys-offers-from-locations", new[] { "click FloorControls/EnergyPanel/BntEnergy", "wait 0.2", "click FloorControls/EnergyPanel/BntEnergy", "wait 0.2",
            "key L", "wait 0.6", "key O", "wait 1.2" }),
        ("escape-to-game-view", new[] { "key Escape", "wait 0.9" }),
        ("farm-locked-tab", new[] { "click UI/Menu/BtnMining", "wait 0.8", "click UI/MainPanel/PMining/Tabs/TabCPU", "wait 0.6" }),
        ("payment-system-list", new[] { "key P", "wait 1.2", "click UI/MainPanel/PPOut/BtnDetails", "wait 1.2", "click UI/MainPanel/PWind/PaySystem", "wait 0.4" }),
        // The profile the run plays on is the file offered for import: a real path as long as a real one.
        ("import-question", new[] { "key Escape", "wait 0.2", "key Tab", "wait 1.2", "click UI/MainPanel/PSettings/Profile/ImportPath", "type " + ProfilePath,
            "click UI/MainPanel/PSettings/Profile/BtnImport", "wait 0.5" }),
        ("import-path-whole", new[] { "hover UI/MainPanel/PSettings/ConfirmImport/Box/Path", "wait 0.4" }),
        ("delete-question", new[] { "click UI/MainPanel/PSettings/ConfirmImport/Box/BtnCancel", "wait 0.3", "click UI/MainPanel/PSettings/Account/BtnDelete", "wait 0.4" }),
        ("first-run-guide", new[] { "click UI/MainPanel/PSettings/ConfirmDelete/Box/BtnCancel", "wait 0.3", "click UI/MainPanel/PSettings/BtnGuide", "wait 1.2" }),
    };

    // The ads of the walk load at once and play short, so the upgrade's ad ends within its wait.
    private static readonly Dictionary<string, string> ShortAds = new()
    {
        ["QUARRYHALL_Ads__FillRate"] = "1",
        ["QUARRYHALL_Ads__FailureRate"] = "0",
        ["QUARRYHALL_Ads__LoadSeconds"] = "0.5",
        ["QUARRYHALL_Ads__RewardedSeconds"] = "3",
        ["QUARRYHALL_Ads__InterstitialSeconds"] = "2",
        ["QUARRYHALL_Ads__Seed"] = "3",
    };

    /// <summary>What a shot of the honest-readouts block must show, by shot name; null when it is fine.</summary>
    private static string? Expect(string shot, IReadOnlyList<string> texts)
    {
        bool Has(string part) => texts.Any(t => t.Contains(part, StringComparison.Ordinal));
        return shot switch
        {
            "farm-overdraw-tip" when !Has("the farm stops mining") => "the overdraw tip should say the farm stops mining",
            "farm-hdd-sell-tip" when !Has("HDD devices cannot be repaired") => "the sell tip should say an HDD cannot be repaired",
            "farm-gpu-repair-tip" when !Has("back to half its life") => "the repair tip should say a repair gives half the life",
            "farm-addon-max" when !Has("Max.") => "the stabilizer at its top should read Max.",
            "statistics-apart" when !Has("Banners shown") || !Has("Interstitials watched") => "banners should show apart from the watched ads",
            "payout-needs" when !Has("Ads watched:") || !Has("Request off:") => "the payout should show its ads and why it is off",
            "payout-copied" when !Has("Copied") => "Copy should say Copied",
            "promo-success" when !Has("Success") || Has("Error") => "a promo code that worked should read Success",
            "ad-after-upgrade" when Has("Reward") => "an ad that grants nothing should promise no reward",
            _ => null,
        };
    }

    /// <summary>Stands for the run's profile path in a step.</summary>
    private const string ProfilePath = "{profile}";

    /// <summary>
    /// After the walk, a second start on the same profile: deleting the account, whose goodbye is the
    /// last thing the game shows before it closes itself. Kept out of the walk, which must go on.
    /// </summary>
    public static readonly (string Shot, string[] Steps)[] Farewell =
    {
        ("delete-goodbye", new[] { "waitfor MainClicker/BtnBoost 60", "wait 6", "key Tab", "wait 0.8", "click UI/MainPanel/PSettings/Account/BtnDelete", "wait 0.3",
            "click UI/MainPanel/PSettings/ConfirmDelete/Box/BtnDelete", "wait 1.5" }),
    };

    /// <summary>Then a third start, on the profile the deletion erased: a new player's first screens.</summary>
    public static readonly (string Shot, string[] Steps)[] Afresh =
    {
        ("new-player-guide", new[] { "waitfor MainClicker/BtnBoost 60", "wait 2.5" }),
        ("farm-locked-notice", new[] { "click UI/Menu/BtnMining", "wait 0.6" }),
    };

    private static (string Shot, string[] Steps) Screen(int index) =>
        index < Screens.Length ? Screens[index]
        : index < Screens.Length + Farewell.Length ? Farewell[index - Screens.Length]
        : Afresh[index - Screens.Length - Farewell.Length];

    public static string ShotName(int width, int height, int index) =>
        string.Create(CultureInfo.InvariantCulture, $"review-{width}x{height}-{index:00}-{Screen(index).Shot}");

    /// <summary>A player some hours in: tracks and the stabilizer far along, two locations, devices of each kind with one run out, an outage on, a stabilizer report waiting.</summary>
    private static ScriptedRun Played(string name)
    {
        var run = new ScriptedRun(name);
        run.Seed(p =>
        {
            p.SetInt(ProfileKeys.Location(1), 1);
            p.SetInt(ProfileKeys.Location(2), 1);
            p.SetInt(ProfileKeys.Data_Currency_Money, 7_345_210);
            p.SetFloat(ProfileKeys.Data_Currency_HDD, 1234.5f);
            p.SetFloat(ProfileKeys.Data_Currency_GPU, 56.25f);
            p.SetInt(ProfileKeys.RepairKit, 3);
            p.SetInt(ProfileKeys.PromoCode_Pay, 1);
            // Tracks far along, so the longest prices (5,000,000 and 7,500,000) are on screen.
            p.SetInt(ProfileKeys.Data_Factory_N, 20);
            p.SetInt(ProfileKeys.Data_Factory_V, 2);
            // The stabilizer one short of its top: the dearest add-on price, 1,000,000, beside its coin.
            p.SetInt(ProfileKeys.Addon(2), 4);
            int draw = 0;
            void Put(int kind, int slot, int index, int life, int energy)
            {
                p.SetInt(ProfileKeys.Slot(kind, slot), index);
                p.SetInt(ProfileKeys.SlotLife(kind, slot), life);
                p.SetInt(ProfileKeys.ProductCount(kind), p.GetInt(ProfileKeys.ProductCount(kind)) + 1);
                draw += energy;
            }
            Put(0, 0, 0, 1500, 20);
            Put(0, 1, 1, 0, 30);
            Put(0, 2, 2, 2200, 45);
            Put(1, 0, 0, 0, 40);
            Put(1, 1, 1, 900, 60);
            p.SetInt(ProfileKeys.Data_Factory_Energy, draw);
            p.SetInt(ProfileKeys.Data_PowerOffLast, 200);
            p.SetInt(ProfileKeys.Data_Stabilizer_OpenPanel, 1);
            p.SetInt(ProfileKeys.StabilizerDie(0), 2);
            p.SetInt(ProfileKeys.StabilizerDie(1), 1);
        });
        return run;
    }

    // One class per size and per part, so the four run side by side: the walk, and the deletion
    // with the fresh start after it on a profile of its own.
    [LongRun]
    public sealed class At1280x720
    {
        [Theory]
        [InlineData(1280, 720)]
        public void Every_screen_is_shot_and_its_texts_are_big_enough_inside_their_boxes_and_apart(int width, int height) => Walk(width, height);
    }

    [LongRun]
    public sealed class At1920x1080
    {
        [Theory]
        [InlineData(1920, 1080)]
        public void Every_screen_is_shot_and_its_texts_are_big_enough_inside_their_boxes_and_apart(int width, int height) => Walk(width, height);
    }

    [LongRun]
    public sealed class AccountDeletedAt1280x720
    {
        [Theory]
        [InlineData(1280, 720)]
        public void The_goodbye_and_the_erased_profiles_first_screens_are_shot_and_their_texts_are_big_enough_inside_their_boxes_and_apart(int width, int height) => DeleteAndStartAfresh(width, height);
    }

    [LongRun]
    public sealed class AccountDeletedAt1920x1080
    {
        [Theory]
        [InlineData(1920, 1080)]
        public void The_goodbye_and_the_erased_profiles_first_screens_are_shot_and_their_texts_are_big_enough_inside_their_boxes_and_apart(int width, int height) => DeleteAndStartAfresh(width, height);
    }

    private static void Walk(int width, int height)
    {
        var run = Played($"review-{width}x{height}");
        var script = new List<string>();
        for (int i = 0; i < Screens.Length; i++)
        {
            script.AddRange(Screens[i].Steps.Select(step => step.Replace(ProfilePath, run.Profile, StringComparison.Ordinal)));
            script.Add("screenshot " + ShotName(width, height, i));
        }
        script.Add("quit");
        var output = run.Play(script, exitAfter: 180, environment: ShortAds, window: (width, height));
        Assert.DoesNotContain("click skipped", output + run.LogText);
        Assert.DoesNotContain("hover skipped", output + run.LogText);
        Judge(run, width, height, 0, Screens.Length);
    }

    /// <summary>
    /// The deletion needs a profile the window has already played and signed in to the game service
    /// with: its account on record there, the first record written, the user id kept in the profile.
    /// A short first start on the played profile makes that; the walk's clicks change nothing the
    /// goodbye or the erased profile's screens show.
    /// </summary>
    private static void DeleteAndStartAfresh(int width, int height)
    {
        var run = Played($"review-delete-{width}x{height}");
        var first = run.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 6", "quit" }, exitAfter: 60, window: (width, height));
        Assert.Contains("Skyvault - User signed in successfully", first + run.LogText);

        // The farewell ends with the game closing itself, so no quit: a deletion that failed would run into the time limit.
        var farewell = new List<string>();
        for (int i = 0; i < Farewell.Length; i++)
        {
            farewell.AddRange(Farewell[i].Steps);
            farewell.Add("screenshot " + ShotName(width, height, Screens.Length + i));
        }
        var closing = run.Play(farewell, exitAfter: 60, window: (width, height));
        Assert.DoesNotContain("click skipped", closing + run.LogText);
        Assert.Contains("Skyvault - User deleted successfully.", closing + run.LogText);

        var afresh = new List<string>();
        for (int i = 0; i < Afresh.Length; i++)
        {
            afresh.AddRange(Afresh[i].Steps);
            afresh.Add("screenshot " + ShotName(width, height, Screens.Length + Farewell.Length + i));
        }
        afresh.Add("quit");
        var again = run.Play(afresh, exitAfter: 60, window: (width, height));
        Assert.DoesNotContain("click skipped", again + run.LogText);
        Judge(run, width, height, Screens.Length, Farewell.Length + Afresh.Length);
    }

    /// <summary>Reads back the shots <paramref name="from"/> on and judges the texts each one drew.</summary>
    private static void Judge(ScriptedRun run, int width, int height, int from, int count)
    {
        var faults = new List<string>();
        for (int i = from; i < from + count; i++)
        {
            var name = ShotName(width, height, i);
            run.Shot(name, width, height);
            var texts = TextReportFile.Read(Path.Combine(run.Shots, name + ".texts.tsv"));
            File.Copy(Path.Combine(run.Shots, name + ".texts.tsv"), Path.Combine(GameProcess.ArtifactsFolder, name + ".texts.tsv"), overwrite: true);
            faults.AddRange(TextReportFile.Faults(texts, smallestPixels: 14f * width / 1280f).Select(f => $"{Screen(i).Shot}: {f}"));
            if (Screen(i).Shot == "farm-gpu-refused" && !TextReportFile.Readable(texts).Any(t => t.Text == "Need 1,343.75 more"))
                faults.Add("the refused purchase should show the missing 1,343.75 GPU coins");
            if (Expect(Screen(i).Shot, TextReportFile.Readable(texts).Select(t => t.Text).ToList()) is { } missing) faults.Add($"{Screen(i).Shot}: {missing}");
            if (Screen(i).Shot == "import-path-whole" && !TextReportFile.Readable(texts).Any(t => t.Text == run.Profile))
                faults.Add("resting on the shortened path should show it whole: " + run.Profile);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
