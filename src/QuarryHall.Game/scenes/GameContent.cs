/*
 * Gathers the content of the scenes into one object and finds the folder it is read from. FindRoot
 * yields a root path for Load, which hands each reader a ContentFile for its own JSON file under
 * that root. A reader that throws stops the load, so no partly filled GameContent is returned.
 */
using QuarryHall.Engine;

namespace QuarryHall.Game.Scenes;

/// <summary>Scene content read from the content folder and checked once at load.</summary>
public sealed class GameContent
{
    public required string Root { get; init; }
    public required MainClickerContent MainClicker { get; init; }
    public required BootContent Boot { get; init; }
    public required FloorContent Floor { get; init; }
    public required FarmContent Farm { get; init; }
    public required PayoutContent Payout { get; init; }
    public required Core.Economy Economy { get; init; }

    public static GameContent Load(string root)
    {
        if (!Directory.Exists(root)) throw new ContentException($"The content folder '{root}' does not exist.");
        return new GameContent
        {
            Root = root,
            MainClicker = MainClickerContent.Read(new ContentFile(root, "ui/main_clicker.json")),
            Boot = BootContent.Read(new ContentFile(root, "boot/boot.json")),
            Floor = FloorContent.Read(new ContentFile(root, "floor/floor.json")),
            Farm = FarmContent.Read(new ContentFile(root, "farm/catalogue.json")),
            Payout = PayoutContent.Read(new ContentFile(root, "payout/payout.json")),
            Economy = EconomyContent.Read(new ContentFile(root, "economy/economy.json")),
        };
    }

    /// <summary>The content folder next to the program, or the repository's when run from a build folder.</summary>
    public static string FindRoot(string startDirectory)
    {
        // Walks from the start folder up to the drive root, and the nearest match wins: from
        // /app/bin it tries /app/bin/content, then /app/content.
        for (var dir = new DirectoryInfo(startDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Tests for a known file, so an unrelated folder named content is passed over.
            if (File.Exists(Path.Combine(candidate, "ui", "main_clicker.json"))) return candidate;
        }
        throw new ContentException($"No content folder found at or above '{startDirectory}'.");
    }
}
