/*
 * Runs the desktop device bridge against real temporary files, and the store page against a
 * recording delegate in place of a process start. Because the page hands its ProcessStartInfo to
 * that delegate, the tests can inspect the exact argument without opening a browser.
 */
using System.Diagnostics;
using QuarryHall.Engine;
using QuarryHall.Platform.Device;
using QuarryHall.Platform.Store;

namespace QuarryHall.Platform.Tests;

public class DesktopDeviceBridgeTests
{
    [Fact]
    public void The_android_calls_fail_and_the_address_file_gives_its_first_line_or_nothing()
    {
        var bridge = new DesktopDeviceBridge();
        Assert.False(bridge.TryGetDeviceId(out var id));
        Assert.Null(id);
        Assert.False(bridge.TryGetSecureAndroidId(out id));

        using var folder = new TempFolder();
        // A null Content means no file is written, so that row covers a missing path: the read
        // returns false with an empty line. An empty file still counts as read. The row of 10,000
        // letters has no line break and comes back cut to MaxLine.
        var cases = new (string? Content, bool Read, string Line)[]
        {
            ("00:1a:2b:3c:4d:5e\nsecond line\n", true, "00:1a:2b:3c:4d:5e"),
            ("f0:de:f1:12:34:56\r\n", true, "f0:de:f1:12:34:56"),
            ("", true, ""),
            (new string('a', 10_000), true, new string('a', DesktopDeviceBridge.MaxLine)),
            (null, false, ""),
        };
        foreach (var (content, read, line) in cases)
        {
            var path = folder.File("address-" + Guid.NewGuid().ToString("N"));
            if (content != null) File.WriteAllText(path, content);
            Assert.Equal(read, bridge.TryReadFirstLine(path, out var got));
            Assert.Equal(line, got);
        }
        Assert.False(bridge.TryReadFirstLine(folder.Path, out _)); // a folder is no file
    }
}

public class BrowserStorePageTests
{
    [Fact]
    public void The_page_opens_in_the_browser_as_one_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        // The null is the log; both addresses here are accepted, so no refusal line is needed.
        var page = new BrowserStorePage("https://store.quarryhall.example/app/{package}?ref=game", null, started.Add);
        page.Open("com.quarryhall.game");
        page.Open("a b;rm -rf ~ &x=1");

        Assert.Equal(2, started.Count);
        Assert.All(started, s => Assert.False(s.UseShellExecute));
        Assert.Equal("https://store.quarryhall.example/app/com.quarryhall.game?ref=game", Assert.Single(started[0].ArgumentList));
        // Escaping keeps the package inside one path segment: space becomes %20, ";" %3B, "&" %26
        // and "=" %3D, while "-" and "~" stay. Unescaped, "&x=1" could read as part of the
        // address.
        Assert.Equal("https://store.quarryhall.example/app/a%20b%3Brm%20-rf%20~%20%26x%3D1?ref=game", Assert.Single(started[1].ArgumentList));
        Assert.Equal(OperatingSystem.IsLinux() ? "xdg-open" : started[0].FileName, started[0].FileName);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("not an address {package}")]
    public void An_address_setting_that_is_no_web_page_is_refused_with_a_log_line(string template)
    {
        var log = new GameLog();
        var started = new List<ProcessStartInfo>();
        new BrowserStorePage(template, log, started.Add).Open("com.quarryhall.game");
        Assert.Empty(started);
        Assert.Contains("is not an http or https address", Assert.Single(log.Texts));
    }
}
