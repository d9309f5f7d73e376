using QuarryHall.Desktop.Rendering;

namespace QuarryHall.Desktop.Tests;

/// <summary>The font atlases hold as many texels as the window draws its largest text at, and follow it when it grows.</summary>
public sealed class FontAtlasTests
{
    [Theory]
    [InlineData(64f, 96, 64)]     // 1280x720: the loading title at 96 canvas units is 64 pixels
    [InlineData(64.01f, 96, 80)]  // a hair over a step takes the next one
    [InlineData(96f, 96, 96)]     // 1920x1080
    [InlineData(192f, 96, 96)]    // 4K draws larger than the atlas, as it always did
    [InlineData(10f, 96, 32)]     // a tiny window keeps glyphs worth reading
    [InlineData(0f, 96, 32)]
    [InlineData(10f, 24, 24)]     // an atlas smaller than the floor is kept whole
    public void Texels_follow_the_largest_text_in_steps_within_the_atlas(float largestPixels, int atlasSize, int texels) =>
        Assert.Equal(texels, Fonts.TexelsFor(largestPixels, atlasSize));

    [Fact]
    public void Going_fullscreen_rebuilds_finer_atlases_that_draw_text_as_a_window_opened_at_that_size()
    {
        // The Xvfb screen is the window plus 80 pixels each way, so fullscreen is 1360x800 (scale 0.71, 80-texel glyphs).
        var grown = new ScriptedRun("atlas-grown");
        grown.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 1", "key F11", "wait 1.5", "screenshot grown", "quit" }, window: (1280, 720));
        Assert.Contains("font atlases of 64-pixel glyphs", grown.LogText);
        Assert.Contains("Font atlases now hold 80-pixel glyphs", grown.LogText);

        var opened = new ScriptedRun("atlas-opened");
        opened.Play(new[] { "waitfor MainClicker/BtnBoost 60", "wait 2.5", "screenshot opened", "quit" }, window: (1360, 800));
        Assert.Contains("Window open at 1360x800", opened.LogText);
        Assert.Contains("font atlases of 80-pixel glyphs", opened.LogText);

        var a = grown.Shot("grown", 1360, 800);
        var b = opened.Shot("opened", 1360, 800);
        var grownTexts = TextReportFile.Read(Path.Combine(grown.Shots, "grown.texts.tsv"));
        var openedTexts = TextReportFile.Read(Path.Combine(opened.Shots, "opened.texts.tsv"));
        // Labels that stand still on the main screen, in both faces.
        foreach (var text in new[] { "UPGRADES", "Locations", "Spawn speed", "Bank limit" })
        {
            var here = grownTexts.First(e => e.IsLabel && e.Text == text);
            var there = openedTexts.First(e => e.IsLabel && e.Path == here.Path);
            Assert.Equal((here.X, here.Y, here.W, here.H), (there.X, there.Y, there.W, there.H));
            int x = (int)here.X - 2, y = (int)here.Y - 2, w = (int)here.W + 4, h = (int)here.H + 4;
            var differ = a.DifferingPixels(b, x, y, w, h);
            Assert.True(differ <= w * h / 100, $"'{text}' should look the same after the rebuild ({differ} of {w * h} pixels differ)");
            // Light glyphs on a darker panel: some pixels lighter than the panel, none darker (a glyph's box drawn opaque is).
            var (lighter, darker) = Ink(b, (int)there.X, (int)there.Y, (int)there.W, (int)there.H);
            Assert.True(lighter > 0.1 && darker < 0.03, $"'{text}' should be drawn as glyphs ({lighter:P0} of its box lighter than the panel, {darker:P0} darker)");
        }
    }

    // Shares of a text's box lighter and darker than the colour just left of it (the panel or button behind it).
    private static (double Lighter, double Darker) Ink(Pixels p, int x, int y, int w, int h)
    {
        var back = p.At(x - 3, y + h / 2);
        var level = back.R + back.G + back.B;
        int lighter = 0, darker = 0;
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++)
            {
                var c = p.At(xx, yy);
                var sum = c.R + c.G + c.B;
                if (sum > level + 90) lighter++;
                else if (sum < level - 30) darker++;
            }
        return (lighter / (double)(w * h), darker / (double)(w * h));
    }
}
