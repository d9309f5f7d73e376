/*
 * Checks that a price tag's look, meaning the stripes and colour on its button, follows its price
 * and balance within one frame. The table-driven tests share one path: seed a profile, start a
 * game, run two frames so the tag settles, note the look, apply a change, run one more frame and
 * compare. A row has to carry the tag across a limit, or its test fails. The last two tests cover
 * a game built on edited content and a second game started on the same thread.
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Game.Tests;

/// <summary>
/// Price tags read their price and balance again only when something those come from may have
/// changed: whatever changes, the look must be the new one in the very next frame, as when they
/// read both every frame.
/// </summary>
public class PriceTagFollowTests
{
    private const string N = "MainClicker/Tracks/UIItemN/BtnBuy", V = "MainClicker/Tracks/UIItemV/BtnBuy", EnergyBuy = "FloorControls/EnergyPanel/BntEnergy";

    /// <summary>
    /// Money, V and Granted go into the profile before the game starts. Apply runs once the tag has
    /// settled and gets the game, its Test component and the tag, so a row can change the profile,
    /// the levels in memory or the tag itself.
    /// </summary>
    public sealed record Change(string Name, string Button, int Money, int V, bool Granted, Action<TestGame, Test, PriceTag> Apply)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Each row has to flip the tag. 100 + 20 Money meets N's 120 exactly, which counts as
    /// affordable, while 120 - 1 = 119 does not. With V at 2 and nothing granted, two levels count
    /// as bought and 50,000 falls short of 7,500,000; granting one leaves one bought, and the price
    /// drops to 40,000.
    /// </summary>
    public static TheoryData<Change> Changes => new()
    {
        // N's next price is 120 at level 1; V's is 40,000 with one level bought, 7,500,000 with two.
        new("Money rises to the price", N, 100, 1, false, (g, _, _) => g.Wallet.Buy_Money(20)),
        new("Money falls below the price", N, 120, 1, false, (g, _, _) => g.Wallet.Spend_Money(1)),
        new("Money written straight into the profile", N, 0, 1, false, (g, _, _) => g.Prefs.SetInt(ProfileKeys.Data_Currency_Money, 5_000)),
        new("a buy raises the price past what is left", N, 300, 1, false, (_, t, _) => t.Upgrade_N()),
        new("a level changed in memory only", N, 150, 1, false, (_, t, _) => t.ItemN = 2),
        new("V granted a level", V, 50_000, 2, false, (g, _, _) => g.Prefs.SetInt(ProfileKeys.Multiplier0, 1)),
        new("V's level changed in memory only", V, 50_000, 2, true, (_, t, _) => t.ItemV = 3),
        new("the top reached in memory only", N, 0, 1, false, (_, t, _) => t.UpdateAllMax()),
        new("the energy's price paid for", EnergyBuy, 700, 1, false, (g, _, _) => g.Wallet.Buy_Money(50)),
        new("the tag given another price", N, 150, 1, false, (_, _, tag) => tag.Price = () => 1e9),
        new("the root given a wallet over another profile", N, 0, 1, false, (g, _, _) =>
        {
            // The game starts with 0 Money and this store holds 5,000, so the tag flips if it
            // follows the root's new wallet and stays striped if it keeps the old one.
            var other = new MemoryPrefStore();
            other.SetInt(ProfileKeys.Data_Currency_Money, 5_000);
            g.Runtime.SetService<PrefStore>(other);
            var root = FactoryManager.Instance!;
            root.coinsSystem = root.gameObject.AddComponent<CoinsSystem>();
        }),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_tag_shows_what_a_change_means_in_the_next_frame(Change change)
    {
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetInt(ProfileKeys.Data_Currency_Money, change.Money);
            p.SetInt(ProfileKeys.Data_Factory_V, change.V);
            p.SetInt(ProfileKeys.Multiplier0, change.Granted ? 1 : 0);
        }).Start();
        game.RunFrames(2);
        var tag = game.Host.Widget<PriceTag>(change.Button);
        var face = game.Host.Widget<Image>(change.Button);
        var test = game.Runtime.FindObjectOfType<Test>()!;
        bool before = face.striped;
        Assert.Equal(!tag.Affordable, before);

        change.Apply(game, test, tag);
        game.Runtime.MakeCurrent();
        game.RunFrames(1);

        // Guards the table: a row whose change never crosses the price would satisfy the next
        // check without proving anything.
        Assert.NotEqual(before, face.striped);
        Assert.Equal(!tag.Affordable, face.striped);
    }

    public sealed record FarmChange(string Name, string Button, Action<PrefStore> Profile, Action<TestGame> Apply)
    {
        public override string ToString() => Name;
    }

    private const string Row = FarmFixture.Panel + "/Catalogue/Cell0/Product0/BtnBuy", Addon = FarmFixture.Panel + "/AddonEnergy/BtnUpgrade",
        Location = "UI/MainPanel/PLocation/List/Location1/Buy";

    /// <summary>
    /// Builds the seeding step of a row; HDD coins and draw that are left out are written as zero.
    /// </summary>
    private static Action<PrefStore> Holding(int money, float hdd = 0, int draw = 0) => p =>
    {
        p.SetInt(ProfileKeys.Data_Currency_Money, money);
        p.SetFloat(ProfileKeys.Data_Currency_HDD, hdd);
        p.SetInt(ProfileKeys.Data_Factory_Energy, draw);
    };

    /// <summary>
    /// The energy rows turn on a sum: 190 drawn + 50 for the device is 240, past the 200 available,
    /// until the capacity add-on's level 1 lifts that limit. In the Money rows 60 + 40 meets the
    /// add-on's 100, 110 covers 100 but not the second level's 120, and 2,000 + 500 meets the
    /// location's 2,500.
    /// </summary>
    public static TheoryData<FarmChange> FarmChanges => new()
    {
        // The first HDD device costs 20 coins and draws 50 of the 200 the farm has at add-on level 0;
        // the capacity add-on's first level costs 100 Money, its second 120, the first location 2,500.
        new("HDD coins credited", Row, Holding(0), g => g.Wallet.Buy_HDD(FarmFixture.Model(0, 0).Price)),
        new("HDD coins written straight into the profile", Row, Holding(0), g => g.Prefs.SetFloat(ProfileKeys.Data_Currency_HDD, 1_000f)),
        new("the draw grows so that the buy would overdraw", Row, Holding(0, 1_000f), g => g.Prefs.SetInt(ProfileKeys.Data_Factory_Energy, 190)),
        new("the capacity's level raised in the profile", Row, Holding(0, 1_000f, 190), g => g.Prefs.SetInt(ProfileKeys.Addon(0), 1)),
        new("Money rises to an add-on's price", Addon, Holding(60), g => g.Wallet.Buy_Money(40)),
        new("an add-on's level raised in the profile past what is held", Addon, Holding(110), g => g.Prefs.SetInt(ProfileKeys.Addon(0), 1)),
        new("Money rises to a location's price", Location, Holding(2_000), g => g.Wallet.Buy_Money(500)),
    };

    [Theory]
    [MemberData(nameof(FarmChanges))]
    public void A_farm_add_on_or_location_tag_shows_what_a_change_means_in_the_next_frame(FarmChange change)
    {
        var game = FarmFixture.NewFarm(change.Profile, location1: change.Button != Location);
        if (change.Button == Location) game.Press("UI/Menu/BtnLocation");
        else FarmFixture.OpenFarm(game, 0);
        game.RunFrames(2);
        var tag = game.Host.Widget<PriceTag>(change.Button);
        var face = game.Host.Widget<Image>(change.Button);
        // Colour is compared along with the stripes, because a change can move an affordable tag
        // between its normal and caution colours without striping it.
        var before = (face.striped, face.color);
        Assert.Equal(!tag.Affordable, face.striped);

        change.Apply(game);
        game.RunFrames(1);

        Assert.NotEqual(before, (face.striped, face.color));
        Assert.Equal(!tag.Affordable, face.striped);
        // Caution counts when the tag is affordable and its Caution delegate answers true; a
        // missing delegate means no caution.
        bool caution = tag.Affordable && tag.Caution?.Invoke() == true;
        if (!double.IsNaN(tag.Price())) Assert.Equal(!tag.Affordable ? tag.Cannot : caution ? tag.CautionColor : tag.Can, face.color);
    }

    // The tables are definitions: a tag follows the economy the game was built with, never a write
    // into it. With 150 Money, N's next level (120 as shipped) is out of reach at 200; with 50,000, so
    // is V's first bought level (40,000 as shipped) at 60,000.
    [Theory]
    [InlineData(N, "tracks.N.prices[1]", "200", 150, 1, false)]
    [InlineData(V, "tracks.V.prices[1]", "60000", 50_000, 2, true)]
    public void A_tag_reads_its_price_from_the_economy_it_was_built_with(string button, string path, string price, int money, int v, bool granted)
    {
        // The edit goes into a copy of the content and has to come before Load, so that the game
        // is built with the new price.
        using var copy = new ContentRefusalTests.ContentCopy();
        copy.Edit("economy/economy.json", path, price);
        var content = GameContent.Load(copy.Root);
        var game = TestGame.ReturningPlayer(p =>
        {
            p.SetInt(ProfileKeys.Data_Currency_Money, money);
            p.SetInt(ProfileKeys.Data_Factory_V, v);
            p.SetInt(ProfileKeys.Multiplier0, granted ? 1 : 0);
        }, content: content).Start();
        game.RunFrames(2);
        var tag = game.Host.Widget<PriceTag>(button);
        Assert.Equal(double.Parse(price, System.Globalization.CultureInfo.InvariantCulture), tag.Price());
        Assert.False(tag.Affordable);
        Assert.True(game.Host.Widget<Image>(button).striped);
    }

    [Fact]
    public void Another_game_on_this_thread_leaves_the_tags_reading_this_games_wallet()
    {
        // Each game keeps its own registered root: a second game started on the same thread, then
        // this one driven again, must not leave these tags reading no balance.
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Data_Currency_Money, 5_000)).Start();
        game.RunFrames(2);
        var tag = game.Host.Widget<PriceTag>(N);
        var face = game.Host.Widget<Image>(N);
        Assert.True(tag.Affordable);

        var other = TestGame.ReturningPlayer().Start();
        other.RunFrames(1);
        // The second game ran last, so this one is made current again before it is driven.
        game.Runtime.MakeCurrent();
        game.RunFrames(1);

        Assert.True(tag.Affordable);
        Assert.False(face.striped);
        // Spending the whole 5,000 proves the tag still reads this wallet; the unchanged look
        // above could also come from a tag that had stopped reading.
        game.Wallet.Spend_Money(5_000);
        game.RunFrames(1);
        Assert.True(face.striped);
    }
}
