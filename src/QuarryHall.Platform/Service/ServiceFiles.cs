namespace QuarryHall.Platform.Service;

/// <summary>The files the online clients keep beside a profile, named after it so two profiles never share them.</summary>
public static class ServiceFiles
{
    /// <summary>The last fetched remote configuration, e.g. "profile.remote-config.json".</summary>
    public static string RememberedConfig(string profilePath) => Path.ChangeExtension(Path.GetFullPath(profilePath), ".remote-config.json");

    /// <summary>The cloud session (user id and token), readable by the player alone, e.g. "profile.cloud-session.json".</summary>
    public static string CloudSession(string profilePath) => Path.ChangeExtension(Path.GetFullPath(profilePath), ".cloud-session.json");
}
