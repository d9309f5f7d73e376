namespace QuarryHall.Platform;

/// <summary>
/// The profile file could not be opened. The message names the file and says what is wrong, in
/// words the program can show the player as they are, ending in a single full stop. The file was
/// left exactly as it was.
/// </summary>
public sealed class ProfileOpenException : Exception
{
    public ProfileOpenException(string path, string problem, Exception? inner = null)
        : base($"The profile file {path} {Sentence(problem)}", inner)
    {
        Path = path;
        Problem = Sentence(problem);
    }

    /// <summary>The profile file that was refused.</summary>
    public string Path { get; }

    /// <summary>What is wrong with it, without the path ("is not a QuarryHall profile ...").</summary>
    public string Problem { get; }

    /// <summary>The message with what the player can do about it, for the start-up screen.</summary>
    public string Advice => $"{Message} Play on another file with {ProfilePaths.ProfileOption} PATH.";

    // Reasons come from the OS and SQLite with or without a stop of their own; the player sees one.
    private static string Sentence(string text)
    {
        text = text.TrimEnd().TrimEnd('.').TrimEnd();
        return text.EndsWith('?') || text.EndsWith('!') ? text : text + ".";
    }
}
