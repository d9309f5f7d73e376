using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>Which call a call is from frame to frame: its owner (by reference) and its number within that owner.</summary>
public readonly record struct DrawKey(object? Owner, int Part)
{
    public static readonly IEqualityComparer<DrawKey> Comparer = new ByReference();

    private sealed class ByReference : IEqualityComparer<DrawKey>
    {
        public bool Equals(DrawKey a, DrawKey b) => ReferenceEquals(a.Owner, b.Owner) && a.Part == b.Part;
        public int GetHashCode(DrawKey k) => HashCode.Combine(k.Owner == null ? 0 : RuntimeHelpers.GetHashCode(k.Owner), k.Part);
    }
}

public enum DrawOp : byte { Rect, Rounded, RoundedLines, Line, LineV, Triangle, CircleSector, Ring, Circle, Ellipse, GradientV, Text, TextString, Texture }

/// <summary>
/// One drawing call, as plain bytes, so two frames' calls compare with a memory compare. Packed:
/// no padding bytes that could differ between two equal calls.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public struct DrawCmd
{
    /// <summary>What a text or texture call draws beyond its numbers: a layout's build or a string's slot, a texture's id.</summary>
    public long Stamp;
    public nint Text;
    public float A, B, C, D, E, F, G, H;
    /// <summary>The scissor the call is drawn in, when <see cref="Clipped"/>.</summary>
    public float ClipX, ClipY, ClipW, ClipH;
    public int I, J, K;
    public Color Color, Color2;
    public DrawOp Op;
    public byte FontIndex;
    public byte Clipped;
}

/// <summary>
/// The frame's drawing as a list of calls, each with its owner (the object or widget that asked
/// for it) and a number within that owner, and the screen box it can touch. Recorded by the
/// renderers, then played through raylib, all of it or part, by <see cref="FrameCache"/>: a call
/// that stays the same from frame to frame is drawn once into the cache instead of every frame.
/// </summary>
public sealed unsafe class DrawList
{
    private DrawCmd[] cmds = new DrawCmd[1024];
    private Rectangle[] bounds = new Rectangle[1024];
    private object?[] owners = new object?[1024];
    private int[] parts = new int[1024];
    private readonly List<string> strings = new();
    private readonly Fonts? fonts;
    private object? owner;
    private int part;
    private Rectangle clip;
    private bool clipping;

    public DrawList(Fonts? fonts) => this.fonts = fonts;

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCmd> Commands => cmds.AsSpan(0, Count);

    public ref readonly DrawCmd this[int i] => ref cmds[i];

    public Rectangle Bounds(int i) => bounds[i];

    public object? OwnerOf(int i) => owners[i];

    public int PartOf(int i) => parts[i];

    public DrawKey KeyOf(int i) => new(owners[i], parts[i]);

    public string StringOf(in DrawCmd c) => strings[(int)c.Stamp];

    /// <summary>Starts a new frame's list.</summary>
    public void Clear()
    {
        Count = 0;
        strings.Clear();
        owner = null;
        part = 0;
        clip = default;
        clipping = false;
    }

    /// <summary>The calls that follow belong to <paramref name="who"/>; <paramref name="section"/> keeps apart the calls one owner makes at different places in the frame.</summary>
    public void Owner(object who, int section = 0)
    {
        owner = who;
        part = section << 16;
    }

    public void BeginScissor(int x, int y, int w, int h)
    {
        clip = new Rectangle(x, y, Math.Max(0, w), Math.Max(0, h));
        clipping = true;
    }

    public void EndScissor() => clipping = false;

    private ref DrawCmd Add(DrawOp op, Color color, float x0, float y0, float x1, float y1, float pad = 2)
    {
        if (Count == cmds.Length)
        {
            var n = cmds.Length * 2;
            Array.Resize(ref cmds, n);
            Array.Resize(ref bounds, n);
            Array.Resize(ref owners, n);
            Array.Resize(ref parts, n);
        }
        var i = Count++;
        cmds[i] = default;
        ref var c = ref cmds[i];
        c.Op = op;
        c.Color = color;
        // Room around a box: lines and edges are smoothed a little beyond their maths.
        var box = new Rectangle(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);
        if (clipping)
        {
            c.Clipped = 1;
            c.ClipX = clip.X; c.ClipY = clip.Y; c.ClipW = clip.Width; c.ClipH = clip.Height;
            box = Intersect(box, clip);
        }
        bounds[i] = box;
        owners[i] = owner;
        parts[i] = part++;
        return ref c;
    }

    private static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 <= x0 || y1 <= y0 ? default : new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    // ---- recording ------------------------------------------------------------------------------

    public void Rect(float x, float y, float w, float h, Color color)
    {
        ref var c = ref Add(DrawOp.Rect, color, x, y, x + w, y + h);
        (c.A, c.B, c.C, c.D) = (x, y, w, h);
    }

    public void Rounded(float x, float y, float w, float h, float roundness, int segments, Color color)
    {
        ref var c = ref Add(DrawOp.Rounded, color, x, y, x + w, y + h);
        (c.A, c.B, c.C, c.D, c.E, c.I) = (x, y, w, h, roundness, segments);
    }

    public void RoundedLines(float x, float y, float w, float h, float roundness, int segments, float thick, Color color)
    {
        ref var c = ref Add(DrawOp.RoundedLines, color, x - thick, y - thick, x + w + thick, y + h + thick);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.I) = (x, y, w, h, roundness, thick, segments);
    }

    /// <summary>A rectangle with its corners rounded by <paramref name="radius"/> pixels.</summary>
    public void RoundedRect(float x, float y, float w, float h, float radius, Color color)
    {
        if (w <= 0 || h <= 0 || color.A == 0) return;
        var shortest = MathF.Min(w, h);
        if (radius <= 0.5f || shortest <= 1f) Rect(x, y, w, h, color);
        else Rounded(x, y, w, h, MathF.Min(1f, 2f * radius / shortest), 0, color);
    }

    public void Line(Vector2 a, Vector2 b, float thick, Color color)
    {
        var t = thick / 2f;
        ref var c = ref Add(DrawOp.Line, color, MathF.Min(a.X, b.X) - t, MathF.Min(a.Y, b.Y) - t, MathF.Max(a.X, b.X) + t, MathF.Max(a.Y, b.Y) + t);
        (c.A, c.B, c.C, c.D, c.E) = (a.X, a.Y, b.X, b.Y, thick);
    }

    /// <summary>A one-pixel line.</summary>
    public void LineV(Vector2 a, Vector2 b, Color color)
    {
        ref var c = ref Add(DrawOp.LineV, color, MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        (c.A, c.B, c.C, c.D) = (a.X, a.Y, b.X, b.Y);
    }

    /// <summary>A filled triangle, in the counter-clockwise order raylib fills.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 p, Color color)
    {
        ref var c = ref Add(DrawOp.Triangle, color, MathF.Min(a.X, MathF.Min(b.X, p.X)), MathF.Min(a.Y, MathF.Min(b.Y, p.Y)), MathF.Max(a.X, MathF.Max(b.X, p.X)), MathF.Max(a.Y, MathF.Max(b.Y, p.Y)));
        (c.A, c.B, c.C, c.D, c.E, c.F) = (a.X, a.Y, b.X, b.Y, p.X, p.Y);
    }

    public void CircleSector(Vector2 centre, float radius, float start, float end, int segments, Color color)
    {
        ref var c = ref Add(DrawOp.CircleSector, color, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        (c.A, c.B, c.C, c.D, c.E, c.I) = (centre.X, centre.Y, radius, start, end, segments);
    }

    public void Ring(Vector2 centre, float inner, float outer, float start, float end, int segments, Color color)
    {
        ref var c = ref Add(DrawOp.Ring, color, centre.X - outer, centre.Y - outer, centre.X + outer, centre.Y + outer);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.I) = (centre.X, centre.Y, inner, outer, start, end, segments);
    }

    public void Circle(Vector2 centre, float radius, Color color)
    {
        ref var c = ref Add(DrawOp.Circle, color, centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        (c.A, c.B, c.C) = (centre.X, centre.Y, radius);
    }

    public void Ellipse(int cx, int cy, float rh, float rv, Color color)
    {
        ref var c = ref Add(DrawOp.Ellipse, color, cx - rh, cy - rv, cx + rh, cy + rv);
        (c.A, c.B, c.C, c.D) = (cx, cy, rh, rv);
    }

    public void GradientV(int x, int y, int w, int h, Color top, Color bottom)
    {
        ref var c = ref Add(DrawOp.GradientV, top, x, y, x + w, y + h);
        (c.A, c.B, c.C, c.D) = (x, y, w, h);
        c.Color2 = bottom;
    }

    /// <summary>
    /// A run of a laid-out text. <paramref name="build"/> names the layout's build, so a new text at
    /// the same address never passes for the old one; <paramref name="width"/> is the run's width at this size.
    /// </summary>
    public void Text(bool bold, byte* utf8, long build, Vector2 pos, float size, float spacing, float width, Color color)
    {
        // Glyphs reach a little above and below their line and past their advance.
        ref var c = ref Add(DrawOp.Text, color, pos.X - size * 0.25f, pos.Y - size * 0.3f, pos.X + width + size * 0.5f, pos.Y + size * 1.4f);
        (c.A, c.B, c.C, c.D) = (pos.X, pos.Y, size, spacing);
        c.Text = (nint)utf8;
        c.Stamp = build;
        c.FontIndex = bold ? (byte)1 : (byte)0;
        c.J = FontTexture(c.FontIndex);
    }

    /// <summary>A text given as a string (fields and dropdowns, which change only while in use).</summary>
    public void Text(bool bold, string text, Vector2 pos, float size, float spacing, float width, Color color)
    {
        ref var c = ref Add(DrawOp.TextString, color, pos.X - size * 0.25f, pos.Y - size * 0.3f, pos.X + width + size * 0.5f, pos.Y + size * 1.4f);
        (c.A, c.B, c.C, c.D) = (pos.X, pos.Y, size, spacing);
        c.Stamp = strings.Count;
        c.FontIndex = bold ? (byte)1 : (byte)0;
        c.J = FontTexture(c.FontIndex);
        strings.Add(text);
    }

    /// <summary>Part of a texture stretched over a screen box; <paramref name="stamp"/> moves on whenever the texture's pixels do.</summary>
    public void Texture(Texture2D texture, long stamp, Rectangle source, Rectangle dest, Color tint)
    {
        // Exactly its box: tiles side by side do not overlap.
        ref var c = ref Add(DrawOp.Texture, tint, dest.X, dest.Y, dest.X + dest.Width, dest.Y + dest.Height, 0);
        (c.A, c.B, c.C, c.D, c.E, c.F, c.G, c.H) = (source.X, source.Y, source.Width, source.Height, dest.X, dest.Y, dest.Width, dest.Height);
        (c.I, c.J, c.K) = ((int)texture.Id, texture.Width, texture.Height);
        c.Stamp = stamp;
    }

    // ---- comparing and playing ------------------------------------------------------------------

    /// <summary>Makes this list a copy of <paramref name="other"/>, calls, owners and strings.</summary>
    public void CopyFrom(DrawList other)
    {
        if (cmds.Length < other.Count)
        {
            var n = other.cmds.Length;
            cmds = new DrawCmd[n];
            bounds = new Rectangle[n];
            owners = new object?[n];
            parts = new int[n];
        }
        var c = other.Count;
        other.cmds.AsSpan(0, c).CopyTo(cmds);
        other.bounds.AsSpan(0, c).CopyTo(bounds);
        other.owners.AsSpan(0, c).CopyTo(owners);
        other.parts.AsSpan(0, c).CopyTo(parts);
        if (Count > c) Array.Clear(owners, c, Count - c); // no hold on owners gone
        Count = c;
        strings.Clear();
        strings.AddRange(other.strings);
    }

    /// <summary>Whether this list draws the same as <paramref name="other"/>, call for call.</summary>
    public bool SameAs(DrawList other)
    {
        if (Count != other.Count) return false;
        if (!MemoryMarshal.AsBytes(Commands).SequenceEqual(MemoryMarshal.AsBytes(other.Commands))) return false;
        if (strings.Count != other.strings.Count) return false;
        for (int i = 0; i < strings.Count; i++)
            if (!string.Equals(strings[i], other.strings[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>Whether call <paramref name="i"/> of this list draws the same as call <paramref name="j"/> of <paramref name="other"/>.</summary>
    public bool SameAs(int i, DrawList other, int j)
    {
        ref readonly var a = ref cmds[i];
        ref readonly var b = ref other.cmds[j];
        if (a.Op == DrawOp.TextString)
        {
            if (b.Op != DrawOp.TextString || !string.Equals(StringOf(a), other.StringOf(b), StringComparison.Ordinal)) return false;
            var x = a;
            var y = b;
            x.Stamp = y.Stamp = 0; // a string's slot in its frame's list
            return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in x)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in y)));
        }
        return MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in b)));
    }

    /// <summary>The scissor in force while a list plays.</summary>
    public struct Scissor
    {
        internal bool On;
        internal float X, Y, W, H;

        /// <summary>Ends the scissor a play left on.</summary>
        public void End()
        {
            if (On) Raylib.EndScissorMode();
            On = false;
        }
    }

    /// <summary>Draws one call through raylib; <paramref name="scissor"/> is the scissor in force, kept across calls.</summary>
    public void Play(int i, ref Scissor scissor)
    {
        ref readonly var c = ref cmds[i];
        var on = c.Clipped != 0;
        if (on != scissor.On || (on && (c.ClipX != scissor.X || c.ClipY != scissor.Y || c.ClipW != scissor.W || c.ClipH != scissor.H)))
        {
            if (on) Raylib.BeginScissorMode((int)c.ClipX, (int)c.ClipY, (int)c.ClipW, (int)c.ClipH);
            else Raylib.EndScissorMode();
            scissor = new Scissor { On = on, X = c.ClipX, Y = c.ClipY, W = c.ClipW, H = c.ClipH };
        }
        Draw(c);
    }

    /// <summary>
    /// Draws one call clipped to <paramref name="within"/> (whole window pixels) as well as to its own
    /// scissor; nothing when the two do not meet.
    /// </summary>
    public void Play(int i, ref Scissor scissor, Rectangle within)
    {
        ref readonly var c = ref cmds[i];
        float x0 = within.X, y0 = within.Y, x1 = within.X + within.Width, y1 = within.Y + within.Height;
        if (c.Clipped != 0)
        {
            // Raylib takes a scissor in whole pixels, so compare in them.
            x0 = MathF.Max(x0, (int)c.ClipX);
            y0 = MathF.Max(y0, (int)c.ClipY);
            x1 = MathF.Min(x1, (int)c.ClipX + (int)c.ClipW);
            y1 = MathF.Min(y1, (int)c.ClipY + (int)c.ClipH);
        }
        if (x1 <= x0 || y1 <= y0) return;
        float w = x1 - x0, h = y1 - y0;
        if (!scissor.On || scissor.X != x0 || scissor.Y != y0 || scissor.W != w || scissor.H != h)
        {
            Raylib.BeginScissorMode((int)x0, (int)y0, (int)w, (int)h);
            scissor = new Scissor { On = true, X = x0, Y = y0, W = w, H = h };
        }
        Draw(c);
    }

    private void Draw(in DrawCmd c)
    {
        switch (c.Op)
        {
            case DrawOp.Rect: Raylib.DrawRectangleRec(new Rectangle(c.A, c.B, c.C, c.D), c.Color); break;
            case DrawOp.Rounded: Raylib.DrawRectangleRounded(new Rectangle(c.A, c.B, c.C, c.D), c.E, c.I, c.Color); break;
            case DrawOp.RoundedLines: Raylib.DrawRectangleRoundedLinesEx(new Rectangle(c.A, c.B, c.C, c.D), c.E, c.I, c.F, c.Color); break;
            case DrawOp.Line: Raylib.DrawLineEx(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.E, c.Color); break;
            case DrawOp.LineV: Raylib.DrawLineV(new Vector2(c.A, c.B), new Vector2(c.C, c.D), c.Color); break;
            case DrawOp.Triangle: Raylib.DrawTriangle(new Vector2(c.A, c.B), new Vector2(c.C, c.D), new Vector2(c.E, c.F), c.Color); break;
            case DrawOp.CircleSector: Raylib.DrawCircleSector(new Vector2(c.A, c.B), c.C, c.D, c.E, c.I, c.Color); break;
            case DrawOp.Ring: Raylib.DrawRing(new Vector2(c.A, c.B), c.C, c.D, c.E, c.F, c.I, c.Color); break;
            case DrawOp.Circle: Raylib.DrawCircleV(new Vector2(c.A, c.B), c.C, c.Color); break;
            case DrawOp.Ellipse: Raylib.DrawEllipse((int)c.A, (int)c.B, c.C, c.D, c.Color); break;
            case DrawOp.GradientV: Raylib.DrawRectangleGradientV((int)c.A, (int)c.B, (int)c.C, (int)c.D, c.Color, c.Color2); break;
            case DrawOp.Text: Raylib.DrawTextEx(Font(c.FontIndex), (sbyte*)c.Text, new Vector2(c.A, c.B), c.C, c.D, c.Color); break;
            case DrawOp.TextString: Raylib.DrawTextEx(Font(c.FontIndex), strings[(int)c.Stamp], new Vector2(c.A, c.B), c.C, c.D, c.Color); break;
            case DrawOp.Texture:
                var texture = new Texture2D
                {
                    Id = (uint)c.I,
                    Width = c.J,
                    Height = c.K,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                Raylib.DrawTexturePro(texture, new Rectangle(c.A, c.B, c.C, c.D), new Rectangle(c.E, c.F, c.G, c.H), Vector2.Zero, 0f, c.Color);
                break;
        }
    }

    /// <summary>Draws every call in order, straight through.</summary>
    public void PlayAll()
    {
        var scissor = default(Scissor);
        for (int i = 0; i < Count; i++) Play(i, ref scissor);
        scissor.End();
    }

    // Part of what a text call draws: a font set that builds its atlas again draws the same text anew.
    private int FontTexture(byte index) => (int)Font(index).Texture.Id;

    private Font Font(byte index) =>
        fonts == null ? Raylib.GetFontDefault() : index == 1 ? fonts.Bold : fonts.Regular;
}
