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

    public sealed record Change(string Name, string Button, int Money, int V, bool Granted, Action<TestGame, Test, PriceTag> Apply)
    {
        public override string ToString() => Name;
    }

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
            var other = new MemoryPrefStore();
            other.SetInt(ProfileKeys.Data_Currency_Money, 5_000);
            g.Runtime.SetService<PrefStore>(other);
            var root = FactoryManager.Instance!;
            root.coinsSystem = root.gameObject.AddComponent<CoinsSystem>();
        }),
        new("another game claims the wallet on this thread", N, 5_000, 1, false, (_, _, _) =>
        {
            // The wallet is found through the running game's registered root; a second game on the
            // same thread takes that over, and this game's tags then read no balance at all.
            TestGame.ReturningPlayer().Start();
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

        Assert.NotEqual(before, face.striped);
        Assert.Equal(!tag.Affordable, face.striped);
    }

    // The tables are definitions: a tag follows the economy the game was built with, never a write
    // into it. With 150 Money, N's next level (120 as shipped) is out of reach at 200; with 50,000, so
    // is V's first bought level (40,000 as shipped) at 60,000.
    [Theory]
    [InlineData(N, "tracks.N.prices[1]", "200", 150, 1, false)]
    [InlineData(V, "tracks.V.prices[1]", "60000", 50_000, 2, true)]
    public void A_tag_reads_its_price_from_the_economy_it_was_built_with(string button, string path, string price, int money, int v, bool granted)
    {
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
}
