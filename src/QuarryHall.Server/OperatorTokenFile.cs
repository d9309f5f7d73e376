using QuarryHall.Server.Storage;

namespace QuarryHall.Server;

/// <summary>
/// The standalone service's operator token when none is set: a random one made on the first
/// start and kept, 0600, in the file operator-token beside the database, then read from there.
/// </summary>
public static class OperatorTokenFile
{
    public const string FileName = "operator-token";

    /// <summary>The token in <paramref name="path"/>, made first when the file is missing; <paramref name="made"/> says which.</summary>
    /// <exception cref="InvalidDataException">The file holds a token too short to be used.</exception>
    public static string ReadOrCreate(string path, out bool made)
    {
        made = false;
        if (!File.Exists(path))
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) PrivateFiles.CreateFolder(folder);
            try
            {
                PrivateFiles.WriteNew(path, Endpoints.Tokens.NewToken() + "\n");
                made = true;
            }
            catch (IOException) when (File.Exists(path)) { /* another start made it meanwhile */ }
        }
        PrivateFiles.Tighten(path);
        var token = File.ReadAllText(path).Trim();
        if (token.Length < GameServiceOptions.MinOperatorTokenLength)
            throw new InvalidDataException(
                $"The operator token in {path} is shorter than {GameServiceOptions.MinOperatorTokenLength} characters: put a longer one there, or remove the file and a new one is made.");
        return token;
    }
}
