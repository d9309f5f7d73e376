using System.Numerics;

namespace QuarryHall.Engine;

public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Space, Enter, Escape, Backspace, Tab, Left, Right, Up, Down,
    LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Equal, Minus, PageUp, PageDown,
    LeftAlt, RightAlt,
}

public enum PointerEventKind { Move, Down, Up }

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position, int Button);

/// <summary>
/// The input of one frame as the host sampled it, in reference-canvas coordinates. Presses are
/// counted, not sampled, so a press and release that both fall between two frames still count.
/// </summary>
public sealed class InputState
{
    public const int ButtonCount = 3;

    private readonly bool[] held = new bool[ButtonCount];
    private readonly int[] downs = new int[ButtonCount];
    private readonly int[] ups = new int[ButtonCount];
    // Keys by their number: the game asks for a dozen of them every frame.
    private static readonly int KeyCount = (int)Enum.GetValues<Key>().Max() + 1;
    private readonly bool[] keysHeld = new bool[KeyCount];
    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysUp = new bool[KeyCount];
    private int heldCount;
    private bool anyDownOrUp;
    private readonly List<PointerEvent> events = new();
    private readonly System.Text.StringBuilder typed = new();
    private readonly Dictionary<string, float> axes = new(StringComparer.Ordinal) { ["Horizontal"] = 0f, ["Vertical"] = 0f };

    /// <summary>How fast an axis moves toward a held direction, and falls back when released (units per second).</summary>
    public float AxisSensitivity { get; set; } = 3f;
    public float AxisGravity { get; set; } = 3f;

    public Vector2 PointerPosition { get; private set; }
    public float ScrollDelta { get; private set; }

    /// <summary>True when the pointer is over a widget that catches it (set by the UI each frame).</summary>
    public bool PointerOverUi { get; internal set; }

    internal List<PointerEvent> Events => events;

    // ---- the host feeds these ----------------------------------------------------------

    public void MovePointer(Vector2 p)
    {
        if (p == PointerPosition) return;
        PointerPosition = p;
        events.Add(new PointerEvent(PointerEventKind.Move, p, -1));
    }

    public void PressPointer(int button)
    {
        if ((uint)button >= ButtonCount) return;
        held[button] = true;
        downs[button]++;
        events.Add(new PointerEvent(PointerEventKind.Down, PointerPosition, button));
    }

    public void ReleasePointer(int button)
    {
        if ((uint)button >= ButtonCount || !held[button]) return;
        held[button] = false;
        ups[button]++;
        events.Add(new PointerEvent(PointerEventKind.Up, PointerPosition, button));
    }

    public void PressKey(Key k)
    {
        if ((uint)k >= (uint)KeyCount || keysHeld[(int)k]) return;
        keysHeld[(int)k] = true;
        heldCount++;
        keysDown[(int)k] = true;
        anyDownOrUp = true;
    }

    public void ReleaseKey(Key k)
    {
        if ((uint)k >= (uint)KeyCount || !keysHeld[(int)k]) return;
        keysHeld[(int)k] = false;
        heldCount--;
        keysUp[(int)k] = true;
        anyDownOrUp = true;
    }

    public void TypeText(string text) => typed.Append(text);

    public void Scroll(float delta) => ScrollDelta += delta;

    // ---- the game reads these ----------------------------------------------------------

    public bool GetMouseButton(int button) => (uint)button < ButtonCount && held[button];

    public bool GetMouseButtonDown(int button) => (uint)button < ButtonCount && downs[button] > 0;

    public int GetMouseButtonDownCount(int button) => (uint)button < ButtonCount ? downs[button] : 0;

    public bool GetMouseButtonUp(int button) => (uint)button < ButtonCount && ups[button] > 0;

    public bool GetKey(Key k) => (uint)k < (uint)KeyCount && keysHeld[(int)k];

    public bool GetKeyDown(Key k) => (uint)k < (uint)KeyCount && keysDown[(int)k];

    public bool GetKeyUp(Key k) => (uint)k < (uint)KeyCount && keysUp[(int)k];

    public string TypedText => typed.ToString();

    public bool HasTypedText => typed.Length > 0;

    /// <summary>A smoothed axis in -1..1: "Horizontal" from A/D and the arrows, "Vertical" from S/W.</summary>
    public float GetAxis(string name) => axes.TryGetValue(name, out var v) ? v : 0f;

    public float GetAxisRaw(string name) => name switch
    {
        "Horizontal" => (GetKey(Key.D) || GetKey(Key.Right) ? 1f : 0f) - (GetKey(Key.A) || GetKey(Key.Left) ? 1f : 0f),
        "Vertical" => (GetKey(Key.W) || GetKey(Key.Up) ? 1f : 0f) - (GetKey(Key.S) || GetKey(Key.Down) ? 1f : 0f),
        _ => 0f,
    };

    internal void UpdateAxes(float realDt)
    {
        // Both axes at rest with no key held stay at rest: most frames skip the lookups.
        if (axesAtRest && heldCount == 0) return;
        Smooth("Horizontal", realDt);
        Smooth("Vertical", realDt);
        axesAtRest = axes["Horizontal"] == 0f && axes["Vertical"] == 0f;
    }

    private bool axesAtRest = true;

    private void Smooth(string name, float dt)
    {
        var target = GetAxisRaw(name);
        var v = axes[name];
        if (target != 0f)
        {
            // Snap: turning around starts from the centre rather than sliding through it.
            if (MathF.Sign(v) != 0 && MathF.Sign(v) != MathF.Sign(target)) v = 0f;
            v = MoveTowards(v, target, AxisSensitivity * dt);
        }
        else v = MoveTowards(v, 0f, AxisGravity * dt);
        axes[name] = v;
    }

    private static float MoveTowards(float v, float target, float step) =>
        MathF.Abs(target - v) <= step ? target : v + MathF.Sign(target - v) * step;

    internal void EndFrame()
    {
        Array.Clear(downs);
        Array.Clear(ups);
        if (anyDownOrUp)
        {
            Array.Clear(keysDown);
            Array.Clear(keysUp);
            anyDownOrUp = false;
        }
        events.Clear();
        typed.Clear();
        ScrollDelta = 0f;
    }
}
