using System.Text.Json;
using System.Text.Json.Serialization;
using QuarryHall.Engine;
using QuarryHall.Platform;

namespace QuarryHall.Desktop;

/// <summary>
/// How the player left the window and the display choices that belong to this computer rather
/// than to the game's progress: size, place, fullscreen and quality level. Kept in
/// a small file beside the profile, so the profile holds only the game's own keys. A missing or
/// unreadable file gives the defaults; nothing here is worth stopping the game for.
/// </summary>
public sealed partial class WindowState
{
    public const string FileName = "window.json";

    public int Width { get; set; }
    public int Height { get; set; }
    /// <summary>Top-left corner on the desktop; null until the window has been placed once.</summary>
    public int? X { get; set; }
    public int? Y { get; set; }
    public bool Fullscreen { get; set; }
    public int Quality { get; set; } = QualitySettings.DefaultLevel;

    [JsonIgnore] public string Path { get; private set; } = "";

    // Generated at build time: the published game is compiled ahead of time, without reflection.
    [JsonSourceGenerationOptions(WriteIndented = true)]
    [JsonSerializable(typeof(WindowState))]
    private sealed partial class StateJson : JsonSerializerContext;

    public static string PathBeside(string profilePath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(profilePath)) ?? ".", FileName);

    /// <summary>Reads the file beside the profile; what is missing, damaged or out of range falls back.</summary>
    public static WindowState Load(string profilePath, int defaultWidth, int defaultHeight, GameLog? log = null)
    {
        var path = PathBeside(profilePath);
        WindowState? state = null;
        try
        {
            if (File.Exists(path)) state = JsonSerializer.Deserialize(File.ReadAllText(path), StateJson.Default.WindowState);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Info($"The window settings in '{path}' could not be read ({e.Message}); the defaults are used.");
        }
        state ??= new WindowState();
        state.Path = path;
        if (state.Width < 320 || state.Height < 180 || state.Width > 16384 || state.Height > 16384)
            (state.Width, state.Height) = (defaultWidth, defaultHeight);
        state.Quality = Math.Clamp(state.Quality, 0, QualitySettings.Count - 1);
        return state;
    }

    /// <summary>
    /// Writes the file in one step (a 0600 temp file moved over it), so a crash leaves the old one
    /// whole; like everything beside the profile, it is the player's alone.
    /// </summary>
    public bool Save(GameLog? log = null)
    {
        if (Path.Length == 0) return false;
        try
        {
            OwnerOnly.WriteAllText(Path, JsonSerializer.Serialize(this, StateJson.Default.WindowState));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Info($"The window settings could not be saved in '{Path}': {e.Message}");
            return false;
        }
    }
}
