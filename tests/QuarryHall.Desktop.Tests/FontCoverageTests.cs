using QuarryHall.Desktop.Rendering;
using QuarryHall.Game.Factory;

namespace QuarryHall.Desktop.Tests;

/// <summary>The font atlas holds every sign the game writes outside plain letters, or raylib draws a '?' in its place.</summary>
public sealed class FontCoverageTests
{
    [Theory]
    [InlineData(Test.Affordable)]
    [InlineData(Test.TooDear)]
    [InlineData("\u00B7")] // the middle dot of separators
    public void The_atlas_has_the_sign(string sign) =>
        Assert.Contains(char.ConvertToUtf32(sign, 0), Fonts.Codepoints());
}
