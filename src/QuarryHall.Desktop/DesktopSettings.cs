using System.Globalization;
using Microsoft.Extensions.Configuration;
using QuarryHall.Game.Scenes;
using QuarryHall.Platform;
using QuarryHall.Platform.Ads;

namespace QuarryHall.Desktop;

/// <summary>A setting or option that cannot be used; the message says which and why.</summary>
public sealed class SettingsException(string message) : Exception(message);

/// <summary>
/// The program's settings: appsettings.json next to the program, then environment variables with
/// the prefix QUARRYHALL_, then the command line, each overriding the one before.
/// </summary>
public sealed class DesktopSettings
{
    public string Title { get; set; } = "QuarryHall";
    public string Version { get; set; } = "1.0.7";

    /// <summary>The build's bundle version, shown beside the version and written to the cloud record.</summary>
    public int BundleVersion { get; set; } = 7;

    /// <summary>The app's package identifier; its store page is found by it.</summary>
    public string PackageId { get; set; } = "com.quarryhall.game";

    /// <summary>The game's store page, opened by the update panel; {package} stands for <see cref="PackageId"/>.</summary>
    public string StorePage { get; set; } = "https://quarryhall.example/store/{package}";

    /// <summary>The geolocation endpoint: relative to the game service, or an absolute address.</summary>
    public string GeolocationEndpoint { get; set; } = "geo";
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    public int TargetFps { get; set; } = 90;

    /// <summary>True when the window size came from the command line, which wins over the one remembered.</summary>
    public bool WindowGiven { get; set; }
    public double MaxFrameSeconds { get; set; } = 0.25;
    public string ProfilePath { get; set; } = "";
    public string? ScreenshotDir { get; set; }
    public string? ScriptPath { get; set; }
    public double ExitAfter { get; set; }

    /// <summary>
    /// Above 0, a stepped clock: every frame advances the game by this many seconds and the window
    /// draws as fast as it can, so a script's waits pass in game time (scripted runs and tests).
    /// </summary>
    public double StepSeconds { get; set; }
    public string Font { get; set; } = "fonts/DejaVuSans.ttf";
    public string FontBold { get; set; } = "fonts/DejaVuSans-Bold.ttf";
    public int FontAtlasSize { get; set; } = 96;

    /// <summary>False plays without the connectivity check; null keeps the boot scene's choice.</summary>
    public bool? NormalMode { get; set; }

    /// <summary>Probe addresses in place of the boot scene's list; empty keeps them.</summary>
    public IReadOnlyList<string>? ProbeUris { get; set; }

    /// <summary>The game service to use; null starts the embedded one on 127.0.0.1.</summary>
    public Uri? ServiceUrl { get; set; }

    /// <summary>False runs without opening the audio device.</summary>
    public bool Audio { get; set; } = true;

    /// <summary>Shows the developer's time-scale controls.</summary>
    public bool DevOverlay { get; set; }

    /// <summary>The ad network's build settings: application key, platform name, impression event.</summary>
    public AdBuildSettings AdBuild { get; set; } = new();

    /// <summary>How the in-window ad service fills, fails and times its ads (section "Ads").</summary>
    public AdServiceSettings Ads { get; set; } = new();

    /// <summary>The voucher key: 16 ASCII characters the payout side holds too. Never logged.</summary>
    public string VoucherKey { get; set; } = "";

    /// <summary>Where payout requests are posted; empty posts to the game service's form.</summary>
    public string? PayoutFormUrl { get; set; }

    /// <summary>The built-in game service's operator page token; empty keeps the page off. Never logged.</summary>
    public string OperatorToken { get; set; } = "";

    /// <summary>The remote configuration the built-in game service publishes (a JSON file it reads again when it changes); empty publishes none.</summary>
    public string? ServiceConfigFile { get; set; }

    /// <summary>Logs "Profile commit N on disk" whenever the profile writer's count moves (the kill test reads it).</summary>
    public bool LogCommits { get; set; }

    /// <summary>The folder of the profile; the log file goes there too.</summary>
    public string DataFolder => Path.GetDirectoryName(Path.GetFullPath(ProfilePath)) ?? ".";

    public string LogPath => Path.Combine(DataFolder, "quarryhall.log");

    public const string EnvironmentPrefix = "QUARRYHALL_";

    /// <summary>The options --help lists, with the setting each one sets.</summary>
    public static readonly (string Option, string Key, string Arg, string Help)[] Options =
    {
        ("--profile", "Profile", "PATH", "play on this profile file (default: the data folder's profile.db)"),
        ("--window", "Window", "WxH", "first window size in pixels, e.g. 1600x900 (default 1280x720)"),
        ("--screenshot-dir", "ScreenshotDir", "DIR", "where the script's screenshots are saved"),
        ("--script", "Script", "FILE", "run a script of timed actions (see below)"),
        ("--exit-after", "ExitAfter", "SECONDS", "close the window after this many seconds"),
        ("--target-fps", "TargetFps", "N", "frames per second to aim for (default 90)"),
        ("--step", "StepSeconds", "SECONDS", "advance the game this much each frame, drawing as fast as possible (0: the real clock)"),
        ("--normal-mode", "NormalMode", "true|false", "false plays without checking the connection first"),
        ("--service-url", "ServiceUrl", "URL", "use the game service at URL instead of the built-in one"),
    };

    public static string HelpText =>
        string.Join(Environment.NewLine, new[]
        {
            "QuarryHall, an idle factory game.",
            "",
            "Usage: QuarryHall [options]",
            "   or, from the source: dotnet run --project src/QuarryHall.Desktop -- [options]",
            "",
            "Options:",
        }
        .Concat(Options.Select(o => $"  {(o.Option + " " + o.Arg),-26}{o.Help}"))
        .Concat(new[]
        {
            $"  {"--help",-26}show this text",
            "",
            $"Every setting of appsettings.json can also be set by an environment variable {EnvironmentPrefix}NAME.",
            "",
            "A script has one action per line; blank lines and lines starting with # are skipped:",
            "  wait SECONDS            let the game run this long",
            "  waitfor PATH [SECONDS]  wait until a widget is on screen (at most 30 s, or SECONDS)",
            "  click X Y               click at a point of the 1920x1080 canvas",
            "  click PATH              click the centre of a widget, e.g. MainClicker/BtnBoost",
            "  key NAME                press and release a key (Space, Enter, A ...) or keys together (LeftAlt+Enter)",
            "  type TEXT               type the rest of the line into the field that has the focus",
            "  screenshot NAME         save NAME.png in the screenshot folder",
            "  quit                    close the window",
        }));

    /// <summary>True when the arguments ask for the help text.</summary>
    public static bool WantsHelp(IReadOnlyList<string> args) => args.Any(a => a is "--help" or "-h" or "-?");

    public static DesktopSettings Load(IReadOnlyList<string> args, string baseDirectory, IDictionary<string, string?>? environment = null)
    {
        CheckArguments(args);
        var windowGiven = args.Any(a => a == "--window" || a.StartsWith("--window=", StringComparison.Ordinal));
        var builder = new ConfigurationBuilder()
            .AddJsonFile(Path.Combine(baseDirectory, "appsettings.json"), optional: true);
        if (environment == null) builder.AddEnvironmentVariables(EnvironmentPrefix);
        else
            builder.AddInMemoryCollection(environment
                .Where(e => e.Key.StartsWith(EnvironmentPrefix, StringComparison.OrdinalIgnoreCase))
                .Select(e => new KeyValuePair<string, string?>(e.Key[EnvironmentPrefix.Length..].Replace("__", ":"), e.Value)));
        builder.AddCommandLine(args.ToArray(), Options.ToDictionary(o => o.Option, o => o.Key));

        IConfiguration config;
        try { config = builder.Build(); }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            throw new SettingsException($"appsettings.json cannot be read: {e.Message}");
        }
        var settings = From(config);
        settings.WindowGiven = windowGiven;
        return settings;
    }

    private static void CheckArguments(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var a = args[i];
            var name = a.Split('=', 2)[0];
            if (!Options.Any(o => o.Option == name)) throw new SettingsException($"Unknown option '{a}'. Try --help.");
            if (!a.Contains('=') && (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal)))
                throw new SettingsException($"The option {name} needs a value.");
            if (!a.Contains('=')) i++;
        }
    }

    private static DesktopSettings From(IConfiguration c)
    {
        var s = new DesktopSettings();
        s.Title = Text(c, "Title", s.Title);
        s.Version = Text(c, "Version", s.Version);
        if (!s.Version.All(ch => char.IsAsciiDigit(ch) || ch == '.') || !s.Version.Any(char.IsAsciiDigit))
            throw new SettingsException($"Version '{s.Version}' should be digits and dots, like 1.0.7.");
        s.BundleVersion = Number(c, "BundleVersion", s.BundleVersion, 0, int.MaxValue);
        s.PackageId = Text(c, "PackageId", s.PackageId);
        if (!s.PackageId.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-'))
            throw new SettingsException($"PackageId '{s.PackageId}' should be letters, digits, dots, dashes and underscores, like com.quarryhall.game.");
        s.StorePage = Text(c, "StorePage", s.StorePage);
        if (!Uri.TryCreate(s.StorePage.Replace("{package}", s.PackageId, StringComparison.Ordinal), UriKind.Absolute, out var store) || (store.Scheme != Uri.UriSchemeHttp && store.Scheme != Uri.UriSchemeHttps))
            throw new SettingsException($"StorePage '{s.StorePage}' is not an http or https address.");
        s.GeolocationEndpoint = Text(c, "GeolocationEndpoint", s.GeolocationEndpoint);
        if (Uri.TryCreate(s.GeolocationEndpoint, UriKind.Absolute, out var geo) ? geo.Scheme != Uri.UriSchemeHttp && geo.Scheme != Uri.UriSchemeHttps : !Uri.IsWellFormedUriString(s.GeolocationEndpoint, UriKind.Relative))
            throw new SettingsException($"GeolocationEndpoint '{s.GeolocationEndpoint}' should be a path of the game service, like geo, or an http or https address.");
        (s.WindowWidth, s.WindowHeight) = WindowSize(c["Window"] ?? "1280x720");
        s.TargetFps = Number(c, "TargetFps", s.TargetFps, 0, 1000);
        s.MaxFrameSeconds = Seconds(c, "MaxFrameSeconds", s.MaxFrameSeconds, 0.001, 10);
        var profile = c["Profile"];
        s.ProfilePath = ProfilePaths.Resolve(ProfileEnvironment.Current, profile, Environment.CurrentDirectory);
        s.ScreenshotDir = Optional(c["ScreenshotDir"]);
        s.ScriptPath = Optional(c["Script"]);
        if (s.ScriptPath != null && !File.Exists(s.ScriptPath)) throw new SettingsException($"The script '{s.ScriptPath}' does not exist.");
        s.ExitAfter = Seconds(c, "ExitAfter", 0, 0, double.MaxValue);
        s.StepSeconds = Seconds(c, "StepSeconds", 0, 0, s.MaxFrameSeconds);
        s.Font = Text(c, "Font", s.Font);
        s.FontBold = Text(c, "FontBold", s.FontBold);
        s.FontAtlasSize = Number(c, "FontAtlasSize", s.FontAtlasSize, 16, 256);
        s.NormalMode = Flag(c, "NormalMode");
        s.DevOverlay = Flag(c, "DevOverlay") ?? false;
        s.Audio = Flag(c, "Audio") ?? true;
        s.VoucherKey = c["VoucherKey"] ?? "";
        // The key's value stays out of the message: it is a secret of the payout side.
        if (s.VoucherKey.Length > 0 && !QuarryHall.Voucher.VoucherCodec.IsValidKey(s.VoucherKey))
            throw new SettingsException($"VoucherKey should be exactly {QuarryHall.Voucher.VoucherCodec.KeyLength} printable ASCII characters (it has {s.VoucherKey.Length}).");
        var form = c["PayoutFormUrl"];
        if (!string.IsNullOrWhiteSpace(form))
        {
            form = form.Trim();
            if (!Uri.TryCreate(form, UriKind.Absolute, out var f) || (f.Scheme != Uri.UriSchemeHttp && f.Scheme != Uri.UriSchemeHttps))
                throw new SettingsException($"PayoutFormUrl: '{form}' is not an http or https address.");
            s.PayoutFormUrl = form;
        }
        s.OperatorToken = c["OperatorToken"] ?? "";
        // The built-in service would refuse it; said here, before the window opens. The token stays out of the message.
        if (s.OperatorToken.Length is > 0 and < QuarryHall.Server.GameServiceOptions.MinOperatorTokenLength)
            throw new SettingsException($"OperatorToken should be at least {QuarryHall.Server.GameServiceOptions.MinOperatorTokenLength} characters (it has {s.OperatorToken.Length}): use a long random text, or leave it empty to keep the operator page off.");
        s.ServiceConfigFile = Optional(c["ServiceConfigFile"]);
        s.LogCommits = Flag(c, "LogCommits") ?? false;
        var probes = ProbeList(c.GetSection("ProbeUris"));
        foreach (var uri in probes)
            if (!Uri.TryCreate(uri, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                throw new SettingsException($"ProbeUris: '{uri}' is not an http or https address.");
        s.ProbeUris = probes.Count > 0 ? probes : null;
        var service = c["ServiceUrl"];
        if (!string.IsNullOrWhiteSpace(service))
        {
            if (!Uri.TryCreate(service.Trim(), UriKind.Absolute, out var su) || (su.Scheme != Uri.UriSchemeHttp && su.Scheme != Uri.UriSchemeHttps) || su.Query.Length > 0)
                throw new SettingsException($"ServiceUrl '{service}' should be an http or https address such as http://127.0.0.1:5080, or empty for the built-in service.");
            s.ServiceUrl = su;
        }
        (s.AdBuild, s.Ads) = AdSettings(c.GetSection("Ads"));
        return s;
    }

    /// <summary>
    /// The probe addresses: one value (QUARRYHALL_ProbeUris=http://...), which may list several
    /// separated by commas or semicolons, or a list (ProbeUris__0, ProbeUris__1 ..., a JSON array),
    /// whose entries may each list several. A single value wins over a list from a file below it.
    /// Given but naming no address, or nested deeper than a list, the setting is refused: a
    /// setting that binds to nothing must not leave the built-in addresses probed without a word.
    /// </summary>
    private static List<string> ProbeList(IConfigurationSection section)
    {
        static IEnumerable<string> Split(string text) =>
            text.Split([',', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        if (!string.IsNullOrWhiteSpace(section.Value))
        {
            var single = Split(section.Value).ToList();
            if (single.Count == 0)
                throw new SettingsException($"ProbeUris '{section.Value}' names no address; give one http or https address, or several separated by commas or semicolons.");
            return single;
        }
        var list = new List<string>();
        foreach (var child in section.GetChildren())
        {
            if (child.GetChildren().Any())
                throw new SettingsException($"ProbeUris:{child.Key} has settings under it, which bind to nothing; give ProbeUris one address, or several separated by commas or semicolons.");
            if (string.IsNullOrWhiteSpace(child.Value))
                continue;
            var entries = Split(child.Value).ToList();
            if (entries.Count == 0)
                throw new SettingsException($"ProbeUris:{child.Key} '{child.Value}' names no address.");
            list.AddRange(entries);
        }
        return list;
    }

    private static (AdBuildSettings, AdServiceSettings) AdSettings(IConfiguration c)
    {
        var build = new AdBuildSettings { AppKey = Text(c, "AppKey", ""), Platform = Text(c, "Platform", ""), ImpressionEvent = Text(c, "ImpressionEvent", "") };
        // Without a key the game runs without ads; a key given must have the network's form.
        if (build.AppKey.Length > 0 && (build.AppKey.Length != 9 || !build.AppKey.All(ch => char.IsAsciiDigit(ch) || ch is >= 'a' and <= 'f')))
            throw new SettingsException($"Ads:AppKey '{build.AppKey}' should be nine lowercase hexadecimal characters.");
        if (build.ImpressionEvent.Length > 0 && !build.ImpressionEvent.StartsWith("ad_", StringComparison.Ordinal))
            throw new SettingsException($"Ads:ImpressionEvent '{build.ImpressionEvent}' should begin with \"ad_\".");
        var d = new AdServiceSettings();
        var seed = c["Seed"];
        var ads = new AdServiceSettings
        {
            FillRate = Seconds(c, "FillRate", d.FillRate, 0, 1, "Ads:"),
            FailureRate = Seconds(c, "FailureRate", d.FailureRate, 0, 1, "Ads:"),
            LoadSeconds = Seconds(c, "LoadSeconds", d.LoadSeconds, 0, 3600, "Ads:"),
            RewardedSeconds = Seconds(c, "RewardedSeconds", d.RewardedSeconds, 0, 3600, "Ads:"),
            InterstitialSeconds = Seconds(c, "InterstitialSeconds", d.InterstitialSeconds, 0, 3600, "Ads:"),
            BannerRefreshSeconds = Seconds(c, "BannerRefreshSeconds", d.BannerRefreshSeconds, 1, 86400, "Ads:"),
            OfferSeconds = Seconds(c, "OfferSeconds", d.OfferSeconds, 0, 3600, "Ads:"),
            Seed = string.IsNullOrWhiteSpace(seed) ? null : Number(c, "Seed", 0, int.MinValue, int.MaxValue),
        };
        return (build, ads);
    }

    private static bool? Flag(IConfiguration c, string key)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return null;
        if (bool.TryParse(v.Trim(), out var b)) return b;
        throw new SettingsException($"{key} '{v}' should be true or false.");
    }

    private static string? Optional(string? v) => string.IsNullOrWhiteSpace(v) ? null : Path.GetFullPath(v);

    private static string Text(IConfiguration c, string key, string fallback)
    {
        var v = c[key];
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }

    private static int Number(IConfiguration c, string key, int fallback, int min, int max)
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min || n > max)
            throw new SettingsException($"{key} '{v}' should be a whole number from {min} to {max}.");
        return n;
    }

    private static double Seconds(IConfiguration c, string key, double fallback, double min, double max, string section = "")
    {
        var v = c[key];
        if (string.IsNullOrWhiteSpace(v)) return fallback;
        if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !double.IsFinite(n) || n < min || n > max)
            throw new SettingsException(section.Length == 0
                ? $"{key} '{v}' should be a number of seconds of at least {min.ToString(CultureInfo.InvariantCulture)}."
                : $"{section}{key} '{v}' should be a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return n;
    }

    /// <summary>Reads "WxH"; a window smaller than 320x180 could not show the screen.</summary>
    public static (int Width, int Height) WindowSize(string text)
    {
        var parts = text.Trim().ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 320 and <= 16384 && h is >= 180 and <= 16384)
            return (w, h);
        throw new SettingsException($"Window size '{text}' should be WIDTHxHEIGHT, from 320x180 up, like 1280x720.");
    }
}
