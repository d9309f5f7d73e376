/*
 * Checks the rewards offered for ads, the cooldowns between them and the room left for the banner.
 * The reward tests write spending or a level into the preferences before Start and then ask the
 * scene's ADShow for its value. The cooldown test runs an AdsTimer and reads the remaining counts
 * back from the preferences, while the banner test opens the panels one after another and measures
 * their controls.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Ads;
using QuarryHall.Game.Core;
using QuarryHall.Game.Platform;
using QuarryHall.Testing;

namespace QuarryHall.Game.Tests;

public class AdOfferTests
{
    /// <summary>
    /// Each row holds a kind, the amount spent on it and the expected reward. The larger amounts
    /// pin the cap: HDD gives 180 at 22400, at 22401 and at 1e7 alike.
    /// </summary>
    public static TheoryData<string, float, float> Values => new()
    {
        { "HDD", 0f, 0.8f },
        { "HDD", 22400f, 180f },
        { "HDD", 22401f, 180f },
        { "HDD", 1e7f, 180f },
        { "GPU", 40f, 3.8695652f },
        { "GPU", 18262f, 400f },
        { "GPU", 50000f, 400f },
        { "CPU", 0f, 1.5f },
        { "CPU", 22809f, 180.62827f },
        { "CPU", 30000f, 180.62827f },
        { "ASIC", 0f, 5f },
        { "ASIC", 26603f, 340.05038f },
        { "ASIC", 26604f, 340.05038f },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Device_coin_rewards_grow_with_the_spending_on_that_kind_up_to_their_threshold(string kind, float spent, float reward)
    {
        var game = new TestGame();
        game.Prefs.SetFloat(ProfileKeys.ProductPrice(kind), spent);
        game.Start();
        var offers = game.Runtime.FindObjectOfType<ADShow>()!;
        var value = kind switch
        {
            "HDD" => offers.GetHDDValue(),
            "GPU" => offers.GetGPUValue(),
            "CPU" => offers.GetCPUValue(),
            _ => offers.GetASICValue(),
        };
        // The 4 is a number of decimal places, so rows such as 3.8695652 need not match to the
        // last bit of a float.
        Assert.Equal(reward, value, 4);
    }

    [Theory]
    [InlineData(1, 200f)]
    [InlineData(3, 600f)]
    [InlineData(5, 1000f)]
    public void The_Money_reward_is_200_per_level_of_track_V(int level, float money)
    {
        var game = new TestGame();
        ReturningPlayer.FirstLaunch(game.Prefs);
        // Written after FirstLaunch and before Start, so this level is the last value stored when
        // the scene loads.
        game.Prefs.SetInt(ProfileKeys.Data_Factory_V, level);
        game.Start();
        Assert.Equal(money, game.Runtime.FindObjectOfType<ADShow>()!.GetMoneyValue());
    }

    [Fact]
    public void The_cooldowns_count_down_once_a_second_and_stop_at_zero_leaving_a_negative_one_alone()
    {
        var game = new TestGame();
        game.Runtime.CreateObject("AdsTimer").AddComponent<AdsTimer>();
        game.Prefs.SetInt(ProfileKeys.WaitOpenAds(0), 3);
        game.Prefs.SetInt(ProfileKeys.WaitOpenAds(1), -4);
        game.Start();
        // The first count comes at once, then one a second.
        Assert.Equal(2, game.Prefs.GetInt(ProfileKeys.WaitOpenAds(0)));
        game.Advance(1.01);
        Assert.Equal(1, game.Prefs.GetInt(ProfileKeys.WaitOpenAds(0)));
        // Only one count is left, so five more seconds would take the value to about -4 if the
        // timer did not stop at zero.
        game.Advance(5);
        Assert.Equal(0, game.Prefs.GetInt(ProfileKeys.WaitOpenAds(0)));
        Assert.Equal(-4, game.Prefs.GetInt(ProfileKeys.WaitOpenAds(1)));
    }

    /// <summary>
    /// Strict comparisons let edges touch: a control that ends at exactly the Y where the banner
    /// begins does not overlap it.
    /// </summary>
    private static bool Overlaps(UiRect a, (float X, float Y, float Width, float Height) b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Fact]
    public void No_control_of_any_screen_or_panel_lies_under_the_banner()
    {
        var game = new TestGame();
        game.Prefs.SetInt(ProfileKeys.PromoCode_Pay, 1);
        for (int n = 1; n <= 4; n++) game.Prefs.SetInt(ProfileKeys.Location(n), 1);
        game.Start();
        var banner = BannerLayout.Area();
        var ui = game.Runtime.FindObjectOfType<UI.UIEngine>()!;
        // The empty action comes first so that the main screen is checked with no panel opened.
        var panels = new Action[] { () => { }, ui.Btn_Location, ui.Btn_Mining, ui.Btn_Offers, ui.Btn_Setting, ui.Btn_POut, ui.Btn_Wind, ui.Btn_TTHelp };
        var checkedControls = 0;
        foreach (var open in panels)
        {
            open();
            game.Advance(0.6);
            foreach (var go in game.Runtime.AllObjects())
            {
                if (!go.activeInHierarchy || go.Rect.Width <= 0) continue;
                // Only objects that take input are checked; a plain image or label may lie under
                // the banner.
                if (go.GetComponent<Button>() == null && go.GetComponent<Slider>() == null && go.GetComponent<InputField>() == null
                    && go.GetComponent<Dropdown>() == null && go.GetComponent<ScrollList>() == null && go.GetComponent<IPointerHandler>() == null) continue;
                checkedControls++;
                Assert.False(Overlaps(go.WorldRect, banner), $"'{go.Path}' at {go.WorldRect} lies under the banner");
            }
            ui.Btn_UI();
            game.Advance(0.6);
        }
        // Guards against a loop that passes because it found nothing. A control is counted again
        // for each panel during which it is active.
        Assert.True(checkedControls > 50);
    }
}
