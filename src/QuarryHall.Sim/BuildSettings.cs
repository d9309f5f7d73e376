/*
 * Loads the version and bundle number from a folder's simsettings.json, turning a missing,
 * malformed or incomplete file into a BadInputException that names its path.
 */
using System.Text.Json;

namespace QuarryHall.Sim;

/// <summary>The build the simulator plays as, from the simsettings.json beside it.</summary>
public sealed record BuildSettings(string Version, int BundleVersion)
{
    public static BuildSettings Read(string folder)
    {
        var path = Path.Combine(folder, "simsettings.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            var version = root.GetProperty("Version").GetString() ?? "";
            // "1.0.7" passes, while "1.0b", an empty text and a JSON null, read as empty, do not.
            // Throwing inside the try lets the catch below add the path to the message.
            if (version.Length == 0 || !version.All(c => char.IsAsciiDigit(c) || c == '.')) throw new InvalidDataException($"Version '{version}' should be digits and dots, like 1.0.7.");
            // A fraction or a number too large for int throws FormatException, also caught below.
            return new BuildSettings(version, root.GetProperty("BundleVersion").GetInt32());
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or InvalidDataException or FormatException)
        {
            throw new BadInputException($"The simulator's settings '{path}' cannot be used: {e.Message}");
        }
    }
}
