/*
 * Checks that FontFile.Problem returns null for the fonts the game ships and a non-null result for
 * damaged data. The bad cases are mostly made from a real font, so that they fail at different
 * depths of the format.
 */
using QuarryHall.Desktop.Rendering;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Desktop.Tests;

public class FontFileTests
{
    private static byte[] Shipped(string name) =>
        File.ReadAllBytes(Path.Combine(GameContent.FindRoot(AppContext.BaseDirectory), "fonts", name));

    [Theory]
    [InlineData("DejaVuSans.ttf")]
    [InlineData("DejaVuSans-Bold.ttf")]
    public void The_shipped_fonts_pass(string name) => Assert.Null(FontFile.Problem(Shipped(name)));

    [Fact]
    public void Files_that_would_send_the_font_reader_out_of_bounds_are_refused()
    {
        var font = Shipped("DejaVuSans.ttf");
        var cases = new Dictionary<string, byte[]>
        {
            ["text"] = System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("not a font at all ", 200))),
            ["empty"] = Array.Empty<byte>(),
            ["header only"] = font[..12],
            ["cut in its tables"] = font[..(font.Length / 2)],
        };
        // A table directory that claims more tables than the file holds.
        var lying = (byte[])font.Clone();
        // Bytes 4 and 5 of a TrueType header hold the table count, high byte first, so this claims
        // 65,535 tables.
        lying[4] = 0xFF; lying[5] = 0xFF;
        cases["too many tables"] = lying;

        foreach (var (what, bytes) in cases)
            Assert.True(FontFile.Problem(bytes) != null, what + " was taken for a font");
    }
}
