using System.Text.RegularExpressions;

namespace QuarryHall.Server.Tests;

/// <summary>
/// A stand-in for the simulator that keeps to its command line: it takes --out and --config,
/// writes report.html into the output folder and exits 0. What it does next is chosen by a file
/// beside it, so one service can see a run succeed and the next fail: "ok", "wait" (until
/// <see cref="Release"/>), "fail" (many lines on stderr, exit 1), "hang" (sleeps with a child
/// process), "silent" (exit 0 without a report). It notes each run's arguments, what it was given
/// and the modes of the files it was handed.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FakeSimulator : IDisposable
{
    /// <summary>A 40 x 20 PNG: a plot that shows only when the report's data-URI images are allowed.</summary>
    public const string PlotPng = "iVBORw0KGgoAAAANSUhEUgAAACgAAAAUCAIAAABwJOjsAAAAJElEQVR4nGM4USE3IIhh1OJRi0ctHrV41OJRi0ctHrV45FgMAPlARf0W/WskAAAAAElFTkSuQmCC";

    private const string Script = """
        #!/bin/sh
        set -eu
        here=$(dirname "$0")
        echo "$*" >> "$here/runs.log"
        out=""; config=""
        while [ $# -gt 0 ]; do
          case "$1" in
            --out) out=$2; shift 2 ;;
            --config) config=$2; shift 2 ;;
            *) shift ;;
          esac
        done
        env | grep '^QUARRYHALL_SERVICE_' > "$here/env" || true
        mode=$(cat "$here/mode")
        case "$mode" in
          wait) while [ ! -e "$here/release" ]; do sleep 0.05; done ;;
          fail)
            for i in $(seq -w 1 30); do echo "noise $i" >&2; done
            echo "bad price list: Min above Max" >&2
            exit 1 ;;
          hang)
            echo $$ > "$here/pid"
            sleep 60 &
            echo $! > "$here/child"
            wait
            exit 0 ;;
          silent) exit 0 ;;
        esac
        stat -c '%a' "$config" "$(dirname "$config")" "$out" > "$here/modes"
        cp "$config" "$here/config-seen"
        label=$(cat "$here/label")
        printf '<!DOCTYPE html><html><head><meta charset="utf-8"><title>Balance</title><style>h1{color:rgb(0, 112, 0)}</style></head><body>' > "$out/report.html"
        printf '<h1>Balance report %s</h1><img id="plot" alt="money" src="data:image/png;base64,%s"></body></html>' "$label" "__PNG__" >> "$out/report.html"
        """;

    private readonly TempFolder folder = new();

    public FakeSimulator()
    {
        File.WriteAllText(Command, Script.Replace("__PNG__", PlotPng) + "\n");
        File.SetUnixFileMode(Command, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Next("ok", "first");
    }

    /// <summary>What BalanceReport:Command names.</summary>
    public string Command => folder["fake-sim.sh"];

    /// <summary>How the next run goes, and the label its report carries.</summary>
    public void Next(string mode, string label = "")
    {
        File.Delete(folder["release"]);
        File.WriteAllText(folder["mode"], mode);
        File.WriteAllText(folder["label"], label);
    }

    /// <summary>Lets a run in "wait" finish.</summary>
    public void Release() => File.WriteAllText(folder["release"], "");

    /// <summary>The arguments of every run so far, one line each.</summary>
    public string[] Runs => File.Exists(folder["runs.log"]) ? File.ReadAllLines(folder["runs.log"]) : [];

    /// <summary>Waits for a run to have begun.</summary>
    public async Task StartedAsync()
    {
        for (int i = 0; i < 600 && Runs.Length == 0; i++) await Task.Delay(50);
        Assert.NotEmpty(Runs);
    }

    public bool Has(string name) => File.Exists(folder[name]);

    public string Read(string name) => File.ReadAllText(folder[name]);

    /// <summary>The --config argument of a run's line.</summary>
    public static string ConfigOf(string run) => Regex.Match(run, "--config (\\S+)").Groups[1].Value;

    public void Dispose() => folder.Dispose();
}
