/*
 * Opens the farm in a running game, gathers the distinct sprites of its Image components, and
 * checks that a sprite is declared a disc exactly when its name starts with "coin_".
 */
using QuarryHall.Engine;
using QuarryHall.Game.Core;

namespace QuarryHall.Game.Tests;

public class SpriteFaceTests
{
    [Fact]
    public void Every_coin_the_game_scene_and_its_farm_show_is_drawn_as_a_disc_and_nothing_else_is()
    {
        // The renderer draws a coin's rim only for sprites the game declared; one left out is drawn flat.
        var game = TestGame.ReturningPlayer(p => p.SetInt(ProfileKeys.Location(1), 1)).Start();
        game.Host.Press("UI/Menu/BtnMining");
        game.RunFrames(30);
        var sprites = game.Runtime.AllObjects()
            .SelectMany(go => go.Components.OfType<Image>())
            .Select(i => i.sprite).OfType<string>().Distinct().ToList();
        Assert.Contains("coin_money", sprites);
        // Proves the farm's own coins were gathered too; without one of them the loop below could
        // pass on the menu's sprites alone.
        Assert.Contains(sprites, s => s is "coin_hdd" or "coin_gpu" or "coin_cpu" or "coin_asic");
        foreach (var s in sprites)
            Assert.True((game.Runtime.Sprites.Of(s) == SpriteFace.Disc) == s.StartsWith("coin_", StringComparison.Ordinal), s);
    }
}
