namespace QuarryHall.Platform;

/// <summary>The operating systems whose data folder conventions we follow.</summary>
public enum HostOs
{
    Linux,
    Windows,
    MacOS,
}

/// <summary>
/// What the profile path depends on, passed in so tests can give any machine's answers:
/// the OS, the user's home folder, and environment variables.
/// </summary>
public sealed record ProfileEnvironment(HostOs Os, string Home, Func<string, string?> Variable)
{
    /// <summary>This machine.</summary>
    public static ProfileEnvironment Current { get; } = new(
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        name =>
        {
            var value = Environment.GetEnvironmentVariable(name);
            // A Windows account without APPDATA in the environment still has a roaming folder.
            if (string.IsNullOrEmpty(value) && name == "APPDATA" && OperatingSystem.IsWindows())
                value = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return value;
        });
}

/// <summary>
/// Where the profile lives: $XDG_DATA_HOME/QuarryHall/profile.db on Linux (by default
/// ~/.local/share/QuarryHall/profile.db), %APPDATA%\QuarryHall\profile.db on Windows,
/// ~/Library/Application Support/QuarryHall/profile.db on macOS, unless --profile PATH says otherwise.
/// </summary>
public static class ProfilePaths
{
    public const string FolderName = "QuarryHall";
    public const string FileName = "profile.db";
    public const string ProfileOption = "--profile";

    /// <summary>The game's own data folder (the default profile and the log file live here).</summary>
    public static string DataFolder(ProfileEnvironment env)
    {
        var root = env.Os switch
        {
            HostOs.Windows => NonEmpty(env.Variable("APPDATA")) ?? Path.Combine(env.Home, "AppData", "Roaming"),
            HostOs.MacOS => Path.Combine(env.Home, "Library", "Application Support"),
            // The XDG base directory rules call a relative XDG_DATA_HOME invalid: it is ignored.
            _ => NonEmpty(env.Variable("XDG_DATA_HOME")) is { } xdg && Path.IsPathFullyQualified(xdg)
                ? xdg
                : Path.Combine(env.Home, ".local", "share"),
        };
        return Path.Combine(root, FolderName);
    }

    /// <summary>The default profile file, in <see cref="DataFolder"/>.</summary>
    public static string DefaultProfile(ProfileEnvironment env) => Path.Combine(DataFolder(env), FileName);

    /// <summary>
    /// The profile to open: <paramref name="profileOption"/> (the value of --profile) made
    /// absolute against <paramref name="currentDirectory"/>, with a leading ~ for the home folder;
    /// the default profile when it is null or empty.
    /// </summary>
    public static string Resolve(ProfileEnvironment env, string? profileOption, string currentDirectory)
    {
        if (string.IsNullOrWhiteSpace(profileOption))
            return DefaultProfile(env);
        var path = profileOption;
        if (path == "~")
            path = env.Home;
        else if (path.StartsWith("~/", StringComparison.Ordinal) || path.StartsWith("~\\", StringComparison.Ordinal))
            path = Path.Combine(env.Home, path[2..]);
        return Path.GetFullPath(path, currentDirectory);
    }

    /// <summary>Finds "--profile PATH" or "--profile=PATH" in the command line; null when absent.</summary>
    /// <exception cref="ArgumentException">--profile is given without a path.</exception>
    public static string? FindProfileOption(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == ProfileOption)
            {
                if (i + 1 >= args.Count || string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new ArgumentException("--profile needs the path of a profile file.", nameof(args));
                found = args[++i];
            }
            else if (arg.StartsWith(ProfileOption + "=", StringComparison.Ordinal))
            {
                found = arg[(ProfileOption.Length + 1)..];
                if (string.IsNullOrWhiteSpace(found))
                    throw new ArgumentException("--profile needs the path of a profile file.", nameof(args));
            }
        }
        return found;
    }

    private static string? NonEmpty(string? value) => string.IsNullOrEmpty(value) ? null : value;
}
