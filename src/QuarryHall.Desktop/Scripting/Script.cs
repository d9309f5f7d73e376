/*
 * Turns a script's text into a list of ScriptAction records in the order written, one for each
 * line that is neither blank nor a # comment. Parse checks a line's form before adding its action,
 * and the first bad line ends it with a ScriptException, so a caller gets the whole list or none
 * of it. ScriptRunner then plays the list frame by frame; whether a widget exists is found out
 * only there.
 */
using System.Globalization;
using System.Numerics;
using QuarryHall.Engine;

namespace QuarryHall.Desktop.Scripting;

public enum ScriptVerb { Wait, WaitFor, ClickPoint, ClickWidget, Hover, Key, Type, Screenshot, Quit }

/// <summary>
/// Which fields count depends on the verb: Seconds is a wait's length or a waitfor's limit, Point
/// serves ClickPoint alone, and Argument holds a widget path, key names, text or a file name.
/// </summary>
public sealed record ScriptAction(ScriptVerb Verb, int Line, double Seconds = 0, Vector2 Point = default, string Argument = "");

/// <summary>A script's lines could not be read; the message names the line.</summary>
public sealed class ScriptException(string message) : Exception(message);

/// <summary>A short list of timed actions for demos and tests: wait, click, press a key, type, take a screenshot, quit.</summary>
public static class Script
{
    public static IReadOnlyList<ScriptAction> Parse(string text, string name = "script")
    {
        var actions = new List<ScriptAction>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Counted from 1, skipped lines included, so messages match what a text editor shows.
            var n = i + 1;
            if (line.Length == 0 || line.StartsWith('#')) continue;
            // Splits on any run of white space, so a widget path containing a space cannot be
            // given.
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // Returns the exception instead of throwing it, so the compiler sees each "throw Bad"
            // end its path and accepts s as assigned after the check.
            ScriptException Bad(string why) => new($"{name}, line {n}: {why} ('{line}').");
            switch (words[0].ToLowerInvariant())
            {
                case "wait":
                    // TryParse also accepts NaN, and a NaN wait would never count down to zero in
                    // the runner.
                    if (words.Length != 2 || !double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        throw Bad("wait needs a number of seconds");
                    actions.Add(new ScriptAction(ScriptVerb.Wait, n, Seconds: s));
                    break;
                case "waitfor":
                    var limit = 30.0;
                    // With two words the parse is not reached, so limit keeps its 30 seconds.
                    if (words.Length is < 2 or > 3 || (words.Length == 3 && (!double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out limit) || !double.IsFinite(limit) || limit <= 0)))
                        throw Bad("waitfor needs a widget path and at most a number of seconds");
                    actions.Add(new ScriptAction(ScriptVerb.WaitFor, n, Seconds: limit, Argument: words[1]));
                    break;
                case "click":
                    if (words.Length == 3
                        && float.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
                        && float.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out var y))
                    {
                        if (x < 0 || y < 0 || x > ReferenceCanvas.Width || y > ReferenceCanvas.Height) throw Bad("the point is off the 1920x1080 canvas");
                        actions.Add(new ScriptAction(ScriptVerb.ClickPoint, n, Point: new Vector2(x, y)));
                    }
                    else if (words.Length == 2) actions.Add(new ScriptAction(ScriptVerb.ClickWidget, n, Argument: words[1]));
                    else throw Bad("click needs X Y or a widget path");
                    break;
                case "hover":
                    if (words.Length != 2) throw Bad("hover needs a widget path");
                    actions.Add(new ScriptAction(ScriptVerb.Hover, n, Argument: words[1]));
                    break;
                case "key":
                    // One key, or keys held together: LeftAlt+Enter.
                    if (words.Length != 2 || words[1].Split('+').Any(k => Input.InputSampler.KeyByName(k) == Engine.Key.None))
                        throw Bad("key needs a key name such as Space or A, or keys joined by +, such as LeftAlt+Enter");
                    // Stored whole; the runner splits it at + again and presses each name without
                    // another check.
                    actions.Add(new ScriptAction(ScriptVerb.Key, n, Argument: words[1]));
                    break;
                // Cut from the line rather than from words, so inner spaces survive: "type a  b"
                // types "a  b".
                case "type":
                    // The rest of the line, as typed into the field that has the focus.
                    var typed = line.Length > 4 ? line[4..].TrimStart() : "";
                    if (typed.Length == 0) throw Bad("type needs the text to type");
                    actions.Add(new ScriptAction(ScriptVerb.Type, n, Argument: typed));
                    break;
                case "screenshot":
                    if (words.Length != 2 || words[1].IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || words[1] is "." or "..")
                        throw Bad("screenshot needs a plain file name");
                    // "shot" becomes "shot.png", while "shot.PNG" stays as it is.
                    actions.Add(new ScriptAction(ScriptVerb.Screenshot, n, Argument: words[1].EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? words[1] : words[1] + ".png"));
                    break;
                case "quit":
                    if (words.Length != 1) throw Bad("quit takes nothing");
                    actions.Add(new ScriptAction(ScriptVerb.Quit, n));
                    break;
                default:
                    throw Bad($"unknown action '{words[0]}'");
            }
        }
        return actions;
    }
}
