/*
 * Checks the mapping between canvas and window, and the symbol lookup in the bundled native
 * library. The mapping cases compare scale and offset with worked values, then send a point to the
 * screen and back. The symbol cases read a real library by path and then a plain text file, which
 * must throw.
 */
using System.Numerics;
using QuarryHall.Desktop.Input;
using QuarryHall.Desktop.Rendering;

namespace QuarryHall.Desktop.Tests;

public sealed class CanvasTests
{
    /// <summary>
    /// The scale is the smaller of width/1920 and height/1080, and the leftover is halved. For
    /// 1000x1000 that is 1000/1920 = 0.5208333, the canvas is 562.5 pixels high, and (1000 - 562.5)
    /// / 2 = 218.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0, 0, 0)]
    [InlineData(1280, 720, 0.6666667, 0, 0)]
    [InlineData(1000, 1000, 0.5208333, 0, 218.75)] // taller window: bands above and below
    [InlineData(2560, 1080, 1.0, 320, 0)]          // wider window: bands left and right
    public void The_canvas_fits_the_window_keeping_its_shape_and_centred(int w, int h, double scale, double ox, double oy)
    {
        var ctx = new RenderContext(w, h);
        Assert.Equal(scale, ctx.Scale, 5);
        Assert.Equal(ox, ctx.Offset.X, 2);
        Assert.Equal(oy, ctx.Offset.Y, 2);
        // The pointer maps back onto the same canvas point the renderer drew there.
        var p = new Vector2(205, 875);
        var back = ctx.ToCanvas(ctx.ToScreen(p));
        Assert.Equal(p.X, back.X, 3);
        Assert.Equal(p.Y, back.Y, 3);
    }

    [Fact]
    public void The_bundled_raylib_keeps_the_glfw_functions_the_press_hook_needs()
    {
        var library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");
        var wanted = new[] { "glfwSetMouseButtonCallback", "glfwGetCursorPos", "InitWindow" };
        var found = ElfSymbols.Find(library, wanted);
        Assert.Equal(wanted.OrderBy(n => n), found.Keys.OrderBy(n => n));
        Assert.All(found.Values, v => Assert.NotEqual(0UL, v));
    }

    [Fact]
    public void A_file_that_is_not_elf_is_refused()
    {
        var path = Path.GetTempFileName();
        File.WriteAllText(path, "not a library at all, just some text to fill sixty-four bytes and more.");
        Assert.Throws<InvalidDataException>(() => ElfSymbols.Find(path, new[] { "x" }));
    }
}
