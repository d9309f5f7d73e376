/*
 * Publishes the game for Linux and Windows with publish.sh and checks that a player could use the
 * results. xUnit creates one PublishedBuild before the tests of the class and disposes it after
 * them; its constructor runs both targets, and if either fails, no test can run. The tests only
 * read the published folders, so their order does not matter. One plays the Linux program in a
 * bare environment, and the other two compare the archives with the files in the repository and
 * check the binaries inside.
 */
using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Reflection.PortableExecutable;
using System.Text;

namespace QuarryHall.Desktop.Tests;

/// <summary>
/// The player's builds, made once per run by ./publish.sh into a temp folder (about a minute with
/// the packages cached): the Linux one is played for real, the Windows one is read file by file.
/// The two targets publish side by side, each into a folder of its own so their builds share no
/// intermediate files: the run waits for the slower, not for both in turn.
/// </summary>
public sealed class PublishedBuild : IDisposable
{
    /// <summary>
    /// Each name serves three times: as publish.sh's argument, as the folder its output goes to,
    /// and as the prefix by which Archive finds that folder.
    /// </summary>
    private static readonly string[] Targets = ["linux-x64", "win-x64"];

    public PublishedBuild()
    {
        Folder = Path.Combine(Path.GetTempPath(), "quarryhall-publish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        var watch = Stopwatch.StartNew();
        // PLINQ queries are lazy, so ToList is what runs both builds here, inside the timed span.
        // The order of the two logs is not fixed, and an exception from Publish arrives wrapped in
        // an AggregateException.
        var logs = Targets.AsParallel().WithDegreeOfParallelism(Targets.Length).Select(Publish).ToList();
        Log = string.Concat(logs);
        Seconds = watch.Elapsed.TotalSeconds;
    }

    private string Publish(string target)
    {
        var psi = new ProcessStartInfo(Path.Combine(GameProcess.RepoRoot, "publish.sh")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(Path.Combine(Folder, target));
        psi.ArgumentList.Add(target);
        // The test host's own MSBuild settings would steer the nested build.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || k.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase)).ToList())
            psi.Environment.Remove(key);
        // The two output handlers can run on different threads at once and StringBuilder is not
        // thread-safe, so each access takes the lock.
        var output = new StringBuilder();
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("publish.sh did not start.");
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        // Both streams are read while the script runs. If one were left unread, its pipe could
        // fill up and block the script until the timeout.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(20 * 60 * 1000))
        {
            // Takes the whole tree, since the build processes that the script started would
            // otherwise go on after it.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"publish.sh {target} took longer than 20 minutes:\n{output}");
        }
        // WaitForExit with a timeout can return before the last output events have been handled.
        // This call waits for them, so the log is complete when it is read.
        p.WaitForExit();
        string log;
        lock (output) log = output.ToString();
        if (p.ExitCode != 0) throw new InvalidOperationException($"publish.sh {target} failed ({p.ExitCode}):\n{log}");
        return log;
    }

    public string Folder { get; }
    public string Log { get; }
    public double Seconds { get; }

    /// <summary>
    /// The target appears twice: Publish passes the first folder to --out, and publish.sh makes the
    /// second inside it.
    /// </summary>
    public string LinuxFolder => Path.Combine(Folder, "linux-x64", "linux-x64", "QuarryHall");

    /// <summary>The archive whose name ends in <paramref name="ending"/> ("linux-x64.tar.gz"), in its target's folder.</summary>
    public string Archive(string ending)
    {
        // "linux-x64.tar.gz" starts with "linux-x64", which selects that target's folder. An
        // ending that fits no target makes Single throw.
        var target = Path.Combine(Folder, Targets.Single(t => ending.StartsWith(t, StringComparison.Ordinal)));
        // No match gives the exception with the publish log, while more than one makes
        // SingleOrDefault throw.
        return Directory.GetFiles(target, "QuarryHall-*-" + ending).SingleOrDefault() ?? throw new FileNotFoundException($"No archive *-{ending} in {target}:\n{Log}");
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

[LongRun]
public sealed class PublishedBuildTests(PublishedBuild build) : IClassFixture<PublishedBuild>
{
    // What the game reads beside itself, as the repository holds it.
    private static IEnumerable<string> ShippedFiles()
    {
        var content = Path.Combine(GameProcess.RepoRoot, "content");
        var service = Path.Combine(GameProcess.RepoRoot, "src", "QuarryHall.Server", "gameservice");
        // Yields paths relative to the game's folder, with forward slashes as in the archives.
        // Content is read with its subfolders, gameservice only at its top level. Callers put
        // "QuarryHall/" in front.
        return Directory.GetFiles(content, "*", SearchOption.AllDirectories).Select(f => "content/" + Path.GetRelativePath(content, f).Replace('\\', '/'))
            .Concat(Directory.GetFiles(service).Select(f => "gameservice/" + Path.GetFileName(f)))
            .Append("appsettings.json").Append("README.txt");
    }

    [Fact]
    public void The_Linux_build_plays_to_the_game_scene_on_a_machine_without_dotnet()
    {
        var program = Path.Combine(build.LinuxFolder, "QuarryHall");
        // Native code, not a host that looks for a .NET runtime.
        Assert.Equal("\u007fELF"u8.ToArray(), File.ReadAllBytes(program).AsSpan(0, 4).ToArray());
        // A managed assembly or the CoreCLR library beside the program would mean that it still
        // runs on the .NET runtime.
        Assert.Empty(Directory.GetFiles(build.LinuxFolder, "*.dll"));
        Assert.False(File.Exists(Path.Combine(build.LinuxFolder, "libcoreclr.so")));

        var run = new ScriptedRun("published");
        var script = Path.Combine(run.Folder, "run.txt");
        File.WriteAllLines(script, ["waitfor MainClicker/BtnBoost 60", "click MainClicker/BtnBoost", "wait 1", "screenshot published", "quit"]);
        // An empty folder becomes the whole PATH, so the program cannot find dotnet or another
        // tool through it.
        var empty = Directory.CreateDirectory(Path.Combine(run.Folder, "bin")).FullName;
        using var x = XServer.Start();
        // The working directory is the run's folder, not the build's, so content looked up
        // relative to it would not be found.
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = run.Folder };
        foreach (var a in new[] { "--profile", run.Profile, "--script", script, "--screenshot-dir", run.Shots, "--exit-after", "90" }) psi.ArgumentList.Add(a);
        // A player's machine: no SDK, no runtime on the PATH, a home of its own. The connection
        // check stays on: the built-in service must answer it for the game scene to open.
        psi.Environment.Clear();
        psi.Environment["PATH"] = empty;
        psi.Environment["HOME"] = run.Folder;
        psi.Environment["DISPLAY"] = x.Display;
        // Makes Mesa render in software, so the test needs no graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        var output = new StringBuilder();
        using var game = Process.Start(psi) ?? throw new InvalidOperationException("The published program did not start.");
        game.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        // The program should stop itself after 90 seconds through --exit-after, so reaching 120
        // means that it hangs.
        if (!game.WaitForExit(120_000))
        {
            XServer.Kill(game);
            Assert.Fail("The published program did not exit within 120 s:\n" + output);
        }
        game.WaitForExit();

        Assert.True(game.ExitCode == 0, $"exit {game.ExitCode}:\n{output}");
        Assert.Contains("Scene: Game", run.LogText);
        Assert.Contains("[GameService] Signed in a new anonymous user", run.LogText);
        run.Shot("published");
    }

    [Fact]
    public void The_Linux_archive_holds_the_program_its_content_the_desktop_entry_and_the_icon()
    {
        var entries = new Dictionary<string, TarEntry>();
        using (var gz = new GZipStream(File.OpenRead(build.Archive("linux-x64.tar.gz")), CompressionMode.Decompress))
        using (var tar = new TarReader(gz))
            while (tar.GetNextEntry() is { } e)
                if (e.EntryType is TarEntryType.RegularFile or TarEntryType.V7RegularFile) entries[e.Name.TrimStart('.', '/')] = e;

        // Collects every missing file before asserting, so one failure names them all.
        var missing = ShippedFiles().Concat(["QuarryHall", "libraylib.so", "libe_sqlite3.so", "quarryhall.desktop", "quarryhall.png", "install-menu-entry.sh"])
            .Select(f => "QuarryHall/" + f).Where(f => !entries.ContainsKey(f)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        // The execute bit has to be in the archive itself, or the unpacked program would not
        // start.
        Assert.True(entries["QuarryHall/QuarryHall"].Mode.HasFlag(UnixFileMode.UserExecute), "the program is not executable");
        Assert.DoesNotContain(entries.Keys, k => k.EndsWith(".dbg", StringComparison.Ordinal) || k.EndsWith(".pdb", StringComparison.Ordinal));

        var desktop = File.ReadAllLines(Path.Combine(build.LinuxFolder, "quarryhall.desktop"));
        Assert.Equal("[Desktop Entry]", desktop[0]);
        Assert.Contains("Type=Application", desktop);
        Assert.Contains("Exec=QuarryHall", desktop);
        Assert.Contains("Icon=quarryhall", desktop);
        var icon = Pixels.ReadPng(Path.Combine(build.LinuxFolder, "quarryhall.png"));
        Assert.Equal((256, 256), (icon.Width, icon.Height));
        // A size check alone would pass an image of one flat colour, so a few distinct colours are
        // required as well.
        Assert.True(icon.DistinctColours() > 5, "the icon looks blank");
    }

    [Fact]
    public void The_Windows_archive_holds_the_program_its_runtime_raylib_and_the_service_files()
    {
        using var zip = ZipFile.OpenRead(build.Archive("win-x64.zip"));
        // Folder entries end in a slash and are left out. The set compares names exactly,
        // including upper and lower case.
        var names = zip.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToHashSet();
        // Self-contained: the runtime and the framework's files ride along.
        var needed = ShippedFiles().Concat(["QuarryHall.exe", "QuarryHall.dll", "QuarryHall.Server.dll", "raylib.dll", "Raylib-cs.dll", "e_sqlite3.dll",
            "coreclr.dll", "hostfxr.dll", "System.Private.CoreLib.dll", "Microsoft.AspNetCore.Server.Kestrel.Core.dll", "QuarryHall.runtimeconfig.json"]);
        var missing = needed.Select(f => "QuarryHall/" + f).Where(f => !names.Contains(f)).ToList();
        Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));
        Assert.DoesNotContain(names, n => n.EndsWith(".pdb", StringComparison.Ordinal));

        using (var exe = new PEReader(ReadAll(zip, "QuarryHall/QuarryHall.exe")))
        {
            Assert.Equal(Machine.Amd64, exe.PEHeaders.CoffHeader.Machine);
            // With the GUI subsystem Windows opens no console window beside the game.
            Assert.Equal(Subsystem.WindowsGui, exe.PEHeaders.PEHeader!.Subsystem);
        }
        // Precompiled (ReadyToRun): the game's code carries native code beside its IL.
        foreach (var dll in new[] { "QuarryHall.dll", "QuarryHall.Game.dll", "QuarryHall.Server.dll" })
        {
            using var pe = new PEReader(ReadAll(zip, "QuarryHall/" + dll));
            // This directory is empty in an assembly that holds only IL, so a size above zero
            // shows that precompiled code is present.
            Assert.True(pe.PEHeaders.CorHeader!.ManagedNativeHeaderDirectory.Size > 0, dll + " is not ReadyToRun");
        }
        var readme = ReadText(zip, "QuarryHall/README.txt");
        Assert.Contains("QuarryHall.exe", readme);
        Assert.Contains("\r\n", readme);
    }

    /// <summary>
    /// PEReader needs a stream it can seek in, which a compressed zip entry does not offer, so the
    /// entry is copied to memory. The position goes back to 0 because CopyTo leaves it at the end.
    /// </summary>
    private static MemoryStream ReadAll(ZipArchive zip, string name)
    {
        var copy = new MemoryStream();
        using (var s = zip.GetEntry(name)!.Open()) s.CopyTo(copy);
        copy.Position = 0;
        return copy;
    }

    private static string ReadText(ZipArchive zip, string name) => Encoding.UTF8.GetString(ReadAll(zip, name).ToArray());
}
