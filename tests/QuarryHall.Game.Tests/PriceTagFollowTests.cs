using QuarryHall.Engine;
using QuarryHall.Game.Core;
using QuarryHall.Game.Factory;
using QuarryHall.Game.Platform;
using QuarryHall.Game.UI;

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
        new("a price changed in its table", N, 150, 1, false, (_, t, _) => t.PriceN[1] = 200),
        new("V granted a level", V, 50_000, 2, false, (g, _, _) => g.Prefs.SetInt(ProfileKeys.Multiplier0, 1)),
        new("V's level changed in memory only", V, 50_000, 2, true, (_, t, _) => t.ItemV = 3),
        new("V's price changed in its table", V, 50_000, 2, true, (_, t, _) => t.PriceV[1] = 60_000),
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
        game.Runtime.MakeCurrent();
        game.RunFrames(1);

        Assert.True(tag.Affordable);
        Assert.False(face.striped);
        game.Wallet.Spend_Money(5_000);
        game.RunFrames(1);
        Assert.True(face.striped);
    }
}
