namespace QuarryHall.Platform;

/// <summary>
/// The profile file could not be opened. The message names the file and says what is wrong, in
/// words the program can show the player as they are. The file was left exactly as it was.
/// </summary>
public sealed class ProfileOpenException : Exception
{
    public ProfileOpenException(string path, string problem, Exception? inner = null)
        : base($"The profile file {path} {problem}", inner)
    {
        Path = path;
        Problem = problem;
    }

    /// <summary>The profile file that was refused.</summary>
    public string Path { get; }

    /// <summary>What is wrong with it, without the path ("is not a QuarryHall profile ...").</summary>
    public string Problem { get; }
}
