/*
 * Turns raylib and PressHook input into calls on the engine's InputState. Each Sample call handles
 * mouse buttons first, then the pointer's current position, the wheel, keys and finally typed
 * text. Buttons come either from PressHook's queue or from comparing raylib's state with the
 * previous sample, as chosen at construction. One static key table serves both the queued key
 * presses and the held-key check.
 */
using System.Numerics;
using System.Text;
using QuarryHall.Desktop.Rendering;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop.Input;

/// <summary>Hands the window's mouse, keyboard and typed text to the engine once a frame, in canvas coordinates.</summary>
public sealed class InputSampler
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeyMap();

    private readonly StringBuilder typed = new();
    /// <summary>
    /// Button state as of the previous Sample, used only when polling, so that a change is reported
    /// once and not on every frame.
    /// </summary>
    private readonly bool[] fallbackHeld = new bool[InputState.ButtonCount];

    public InputSampler(bool pressHook) => UsesPressHook = pressHook;

    /// <summary>False when the press hook could not be installed and buttons are read once a frame.</summary>
    public bool UsesPressHook { get; }

    public void Sample(InputState input, RenderContext ctx)
    {
        if (UsesPressHook)
        {
            foreach (var change in PressHook.Pending)
            {
                // The pointer goes to the position recorded with this change before the button is
                // reported, so several clicks in one frame each keep their own place.
                input.MovePointer(ctx.ToCanvas(new Vector2(change.X, change.Y)));
                if (change.Pressed) input.PressPointer(change.Button);
                else input.ReleasePointer(change.Button);
            }
            // Pending is a view of the queue and does not empty it. Without this call the same
            // changes would be replayed next frame, and the queue would fill up and drop new ones.
            PressHook.Clear();
        }
        else
        {
            for (int b = 0; b < InputState.ButtonCount; b++)
            {
                var down = Raylib.IsMouseButtonDown((MouseButton)b);
                // Only a difference counts: down over samples false, true, true, false gives one
                // press at the second and one release at the fourth.
                if (down == fallbackHeld[b]) continue;
                fallbackHeld[b] = down;
                input.MovePointer(ctx.ToCanvas(Raylib.GetMousePosition()));
                if (down) input.PressPointer(b);
                else input.ReleasePointer(b);
            }
        }
        // Runs even when no button changed, and leaves the pointer at its current position after
        // any replayed changes.
        input.MovePointer(ctx.ToCanvas(Raylib.GetMousePosition()));

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) input.Scroll(wheel);

        // Keys pressed and released within one frame only show in raylib's queue, so read it first.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)k;
            var mapped = Map(key);
            if (mapped != Key.None) input.PressKey(mapped);
            // These keys are added by hand because raylib's character queue carries printable
            // input. Keypad Enter is not in the key table, so it types a newline without pressing
            // an engine key.
            if (key == KeyboardKey.Backspace) typed.Append('\b');
            else if (key is KeyboardKey.Enter or KeyboardKey.KpEnter) typed.Append('\n');
        }
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, raylibKey) = Keys[i];
            var down = Raylib.IsKeyDown(raylibKey);
            // Compares with the engine's own state, so a key already pressed from the queue above
            // is not pressed again, and one that is already up again gets its release here.
            if (down && !input.GetKey(key)) input.PressKey(key);
            else if (!down && input.GetKey(key)) input.ReleaseKey(key);
        }

        // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, so those are
        // skipped. A code point above 0xFFFF adds two chars.
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF && !(c is >= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        if (typed.Length > 0)
        {
            input.TypeText(typed.ToString());
            typed.Clear();
        }
    }

    private static Key Map(KeyboardKey k)
    {
        // A linear search where the first match wins; keys outside the table give None, which
        // Sample does not press.
        for (int i = 0; i < Keys.Length; i++)
            if (Keys[i].Raylib == k) return Keys[i].Key;
        return Key.None;
    }

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        // Relies on both enums numbering these runs consecutively: i = 2 pairs Key.A + 2 with
        // KeyboardKey.A + 2. Reordering either enum would break the pairing without a compile
        // error.
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.Equal, KeyboardKey.Equal), (Key.Minus, KeyboardKey.Minus),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }

    /// <summary>The engine key of a script's key name ("Space", "A", "Enter"), or None.</summary>
    public static Key KeyByName(string name) =>
        Enum.TryParse<Key>(name, ignoreCase: true, out var k) && k != Key.None ? k : Key.None;
}
