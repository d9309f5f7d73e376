using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json.Nodes;
using QuarryHall.Game.Scenes;

namespace QuarryHall.Sim.Tests;

internal static class PinnedCulture
{
    // A culture that writes 1,5 for 1.5: the CSVs must not follow it.
    public static readonly CultureInfo Culture = CultureInfo.GetCultureInfo("de-DE");

    [ModuleInitializer]
    internal static void Pin()
    {
        CultureInfo.DefaultThreadCurrentCulture = Culture;
        CultureInfo.DefaultThreadCurrentUICulture = Culture;
    }
}

/// <summary>The simulator run in-process on a throwaway folder, and content folders made for a test.</summary>
internal sealed class SimFixture : IDisposable
{
    public SimFixture() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "qh-sim-" + Guid.NewGuid().ToString("N"));

    public static string GameContentRoot => GameContent.FindRoot(AppContext.BaseDirectory);

    /// <summary>The game's content copied, its economy edited by <paramref name="edit"/>.</summary>
    public string Content(string name, Action<JsonObject> edit)
    {
        var dir = Path.Combine(Root, name);
        Copy(GameContentRoot, dir);
        var file = Path.Combine(dir, "economy", "economy.json");
        var economy = JsonNode.Parse(File.ReadAllText(file), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        edit(economy);
        File.WriteAllText(file, economy.ToJsonString());
        return dir;
    }

    public string File_(string name, string text)
    {
        var path = Path.Combine(Root, name);
        File.WriteAllText(path, text);
        return path;
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public sealed record Outcome(int Code, string Out, string Err, string Folder)
    {
        public string Read(string relative) => File.ReadAllText(Path.Combine(Folder, relative));

        /// <summary>A CSV as rows of fields by header name (no field of these files holds a comma).</summary>
        public List<Dictionary<string, string>> Rows(string relative)
        {
            var lines = Read(relative).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var header = lines[0].Split(',');
            return lines.Skip(1).Select(l => header.Zip(l.Split(',')).ToDictionary(p => p.First, p => p.Second)).ToList();
        }
    }

    /// <summary>Runs the command with --out a new folder and these arguments.</summary>
    public Outcome Run(string name, params string[] args)
    {
        var folder = Path.Combine(Root, name);
        var all = new[] { "--out", folder, "--no-progress" }.Concat(args).ToArray();
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = Simulator.Run(all, stdout, stderr);
        return new Outcome(code, stdout.ToString(), stderr.ToString(), folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
