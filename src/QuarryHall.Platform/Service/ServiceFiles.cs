namespace QuarryHall.Platform.Service;

/// <summary>
/// The files the online clients keep beside a profile, named after it so two profiles never share
/// them, and readable by the player alone (0600), as the profile is.
/// </summary>
public static class ServiceFiles
{
    /// <summary>The last fetched remote configuration, e.g. "profile.remote-config.json".</summary>
    public static string RememberedConfig(string profilePath) => Path.ChangeExtension(Path.GetFullPath(profilePath), ".remote-config.json");

    /// <summary>The cloud session (user id and token), readable by the player alone, e.g. "profile.cloud-session.json".</summary>
    public static string CloudSession(string profilePath) => Path.ChangeExtension(Path.GetFullPath(profilePath), ".cloud-session.json");

    /// <summary>Writes one of these files in one step (a 0600 file beside it, moved over it).</summary>
    /// <exception cref="IOException">The file could not be written; the one before is whole.</exception>
    public static void Write(string path, string contents) => OwnerOnly.WriteAllText(path, contents);
}
