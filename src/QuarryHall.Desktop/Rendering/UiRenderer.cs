/*
 * Turns the widget tree into draw calls for one frame. Draw stores the frame's list and sprite
 * faces in fields the drawing methods read, then starts Visit at each root. Visit first gathers
 * what an object's animations and buttons change, then records its images, sliders, labels, fields
 * and dropdowns, then recurses into its children. Mapping, alpha, tint and spin travel down as
 * value parameters, so a change reaches the object's subtree but not its siblings. Widget code
 * works in canvas units, and Xform converts them to screen pixels just before recording.
 */
using System.Numerics;
using QuarryHall.Engine;
using Raylib_cs;
using Image = QuarryHall.Engine.Image;
using Color = Raylib_cs.Color;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Draws the widget tree: every active object in tree order, parents under their children, later
/// roots over earlier ones, the way the UI's hit tests see it. The calls go into the frame's
/// <see cref="DrawList"/>, each owned by its widget's object.
/// </summary>
public sealed unsafe class UiRenderer : IDisposable
{
    /// <summary>Canvas to screen for a subtree: screen = canvas * K + T.</summary>
    private readonly record struct Xform(float K, float Tx, float Ty)
    {
        public Vector2 Map(float x, float y) => new(x * K + Tx, y * K + Ty);

        /// <summary>This mapping with a scale of <paramref name="s"/> about a canvas point.</summary>
        public Xform ScaledAbout(float s, float cx, float cy) => new(K * s, Tx + K * cx * (1 - s), Ty + K * cy * (1 - s));
    }

    /// <summary>How a button's subtree is tinted: hover lightens, a press darkens, disabled greys.</summary>
    private enum Look : byte { Normal, Hover, Pressed, Disabled }

    private readonly Fonts fonts;
    private readonly TextCache text = new();
    private long frames;
    /// <summary>
    /// Null until the first Draw and replaced on each one, so the drawing methods below may run
    /// only from inside Draw.
    /// </summary>
    private DrawList draw = null!;

    public UiRenderer(Fonts fonts) => this.fonts = fonts;

    public TextCache Text => text;

    /// <summary>When set, the next draws note every label and opaque image in it (the screenshot review).</summary>
    public TextReport? Report { get; set; }

    // The faces the game asked for its sprites, read from the runtime being drawn.
    private SpriteFaces? sprites;

    public void Draw(Runtime rt, RenderContext ctx, DrawList list)
    {
        draw = list;
        sprites = rt.Sprites;
        var root = new Xform(ctx.Scale, ctx.Offset.X, ctx.Offset.Y);
        var roots = rt.Roots;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], 0f, 0f, root, 1f, Look.Normal, 0f);
        // The counter rises before the test, so the first prune comes on the 600th call, and then
        // on each 600th after it.
        if (++frames % 600 == 0) text.Prune();
    }

    /// <param name="spin">Degrees a spin clip above has turned this subtree; radial images turn with it.</param>
    private void Visit(GameObject go, float ox, float oy, Xform m, float alpha, Look look, float spin)
    {
        // Returning here also skips the children, so an inactive parent hides its whole subtree
        // whatever their own state is.
        if (!go.activeSelf || go.IsDestroyed) return;
        var r = go.Rect;
        // A rect's position is relative to its parent: ox and oy are the parent's top-left corner
        // in canvas units, and the sums are passed on to the children.
        var x = ox + r.X;
        var y = oy + r.Y;
        var components = go.Components;
        // Must come before this object records anything. The object finishes its own calls before
        // a child's visit names a new owner.
        draw.Owner(go);

        // This pass runs before any drawing because a button or animation may sit after the image
        // in the component list and must still affect it.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.enabled) continue;
            if (c is WorldSpaceCanvas) return; // drawn in the 3D world by the floor's layer, not on the canvas
            if (c is Animation anim && anim.Current != null) Animate(anim, x + r.Width / 2f, y + r.Height / 2f, ref m, ref alpha, ref spin);
            else if (c is Button b)
            {
                // Disabled wins over pressed, and pressed over hovered. A button in none of these
                // states keeps the tint inherited from above instead of resetting it to normal.
                look = !b.interactable ? Look.Disabled : b.PressedDown ? Look.Pressed : b.Hovered ? Look.Hover : look;
                // Shrinks about the button's centre, which stays put: at scale 1 with no offset, a
                // button from 0 to 100 gets K = 0.96 and Tx = 50 * 0.04 = 2, so it spans 2 to 98.
                // The children inherit the mapping and shrink with it.
                if (b.PressedDown && b.interactable) m = m.ScaledAbout(0.96f, x + r.Width / 2f, y + r.Height / 2f);
            }
        }
        // At this alpha even a full 255 becomes about 0.77, which the cast to byte cuts to 0, so
        // the subtree is skipped.
        if (alpha <= 0.003f) return;

        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.enabled) continue;
            switch (c)
            {
                case Image img:
                    DrawImage(img, x, y, r.Width, r.Height, m, alpha, look, spin);
                    // Counts as a cover from a combined alpha of 150 out of 255: a colour alpha of
                    // 200 at 0.7 gives 140 and is left out. Partial fill methods are left out too,
                    // as they need not cover their box.
                    if (Report != null && img.color.a * alpha >= 150 && img.fillMethod == FillMethod.None)
                    {
                        var p = m.Map(x, y);
                        Report.Cover(go.Path, p.X, p.Y, r.Width * m.K, r.Height * m.K);
                    }
                    break;
                case Slider s: DrawSlider(s, x, y, r.Width, r.Height, m, alpha); break;
                case Label l: DrawLabel(l, x, y, r, m, alpha); break;
                case InputField f: DrawField(f, x, y, r, m, alpha); break;
                case Dropdown d: DrawDropdown(d, x, y, r, m, alpha); break;
            }
        }

        var children = go.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], x, y, m, alpha, look, spin);
    }

    /// <summary>
    /// Needs a current clip, which the caller checks. Scale and alpha multiply and spin adds, so
    /// nested animations combine instead of replacing each other.
    /// </summary>
    private static void Animate(Animation anim, float cx, float cy, ref Xform m, ref float alpha, ref float spin)
    {
        var look = ClipLook.At(anim.Current!, anim.Progress);
        if (look.Scale != 1f) m = m.ScaledAbout(look.Scale, cx, cy);
        alpha *= look.Alpha;
        spin += look.Spin;
    }

    /// <summary>
    /// Hover moves each channel 14% of the way to white (100 becomes 121 after truncation) and a
    /// press keeps 80% of it (100 becomes 80).
    /// </summary>
    private static Color Tint(Color32 c, float alpha, Look look)
    {
        float r = c.r, g = c.g, b = c.b, a = c.a * alpha;
        switch (look)
        {
            case Look.Hover:
                r += (255 - r) * 0.14f; g += (255 - g) * 0.14f; b += (255 - b) * 0.14f;
                break;
            case Look.Pressed:
                r *= 0.8f; g *= 0.8f; b *= 0.8f;
                break;
            case Look.Disabled:
                // The weights add up to 1, so a colour that is already grey keeps its value. Pure
                // red gives 76.5, and the 70/30 mix makes it about (130, 53, 53).
                var grey = 0.3f * r + 0.59f * g + 0.11f * b;
                r = grey * 0.7f + r * 0.3f; g = grey * 0.7f + g * 0.3f; b = grey * 0.7f + b * 0.3f;
                a *= 0.55f;
                break;
        }
        return new Color((byte)Math.Clamp(r, 0, 255), (byte)Math.Clamp(g, 0, 255), (byte)Math.Clamp(b, 0, 255), (byte)Math.Clamp(a, 0, 255));
    }

    /// <summary>
    /// Applies the fade without the button tint. Sliders, labels, fields and dropdowns use it, so a
    /// button's look changes the images in its subtree but not their text.
    /// </summary>
    private static Color Plain(Color32 c, float alpha) =>
        new(c.r, c.g, c.b, (byte)Math.Clamp(c.a * alpha, 0, 255));

    private void RoundedRect(float x, float y, float w, float h, float radius, Color color) => draw.RoundedRect(x, y, w, h, radius, color);

    private void DrawImage(Image img, float x, float y, float w, float h, Xform m, float alpha, Look look, float spin)
    {
        if (w <= 0 || h <= 0) return;
        var color = Tint(img.color, alpha, look);
        if (color.A == 0) return;
        var p = m.Map(x, y);
        float sw = w * m.K, sh = h * m.K, radius = img.cornerRadius * m.K;
        var fill = img.fillAmount;
        switch (img.fillMethod)
        {
            case FillMethod.None:
                RoundedRect(p.X, p.Y, sw, sh, radius, color);
                if (img.striped) Stripes(p.X, p.Y, sw, sh, radius, m.K, color.A);
                if (sprites?.Of(img.sprite) == SpriteFace.Disc) DrawCoinFace(p.X, p.Y, sw, sh, color);
                break;
            case FillMethod.Horizontal:
                // The radius is capped at half the filled width so a thin fill keeps valid
                // corners: 5% of a 200 pixel bar is 10 wide, with a radius of at most 5.
                if (fill > 0) RoundedRect(p.X, p.Y, sw * fill, sh, MathF.Min(radius, sw * fill / 2f), color);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up: at a quarter of a 100 pixel box, it starts 75 down and
                // is 25 tall.
                if (fill > 0) RoundedRect(p.X, p.Y + sh * (1 - fill), sw, sh * fill, MathF.Min(radius, sh * fill / 2f), color);
                break;
            case FillMethod.Radial360:
                // Otherwise the sweep is 360 degrees times the fill. Half a turn uses 36 segments,
                // while small slices keep at least 12 so their arc stays round.
                if (fill <= 0) break;
                var centre = new Vector2(p.X + sw / 2f, p.Y + sh / 2f);
                var rad = MathF.Min(sw, sh) / 2f;
                // Clockwise from twelve o'clock, like a clock hand.
                draw.CircleSector(centre, rad, -90f + spin, -90f + spin + 360f * fill, Math.Max(12, (int)(72 * fill)), color);
                break;
        }
    }

    /// <summary>Dark diagonal stripes across a box, kept inside its rounded corners.</summary>
    private void Stripes(float x, float y, float w, float h, float radius, float k, byte alpha)
    {
        // Spacing and thickness follow the scale down to a floor: at k = 0.25 they would be 4.5
        // and 1.5 pixels, and become 6 and 2.
        var step = MathF.Max(6f, 18f * k);
        var thick = MathF.Max(2f, 6f * k);
        var ink = new Color((byte)0, (byte)0, (byte)0, (byte)(alpha * 0.28f));
        // A rounded corner's arc lies about 0.29 of its radius in from both sides at its diagonal,
        // so an inset of 0.3 puts the stripe box's corners just inside it.
        var inset = MathF.Min(radius, MathF.Min(w, h) / 2f) * 0.3f;
        float x0 = x + inset, y0 = y + inset, bw = w - 2 * inset, bh = h - 2 * inset;
        if (bw <= 0 || bh <= 0) return;
        // Lines of slope one, x - y = c, clipped to the box.
        for (var c = -bh + step / 2f; c < bw; c += step)
        {
            // A negative c starts on the left edge, a positive one on the top edge, and t runs to
            // whichever of the right or bottom edge comes first. In a 40 by 20 box, c = -10 goes
            // from (0, 10) to (10, 20), and c = 30 from (30, 0) to (40, 10).
            float sx = MathF.Max(0, c), sy = sx - c;
            var t = MathF.Min(bw - sx, bh - sy);
            if (t <= 0) continue;
            draw.Line(new Vector2(x0 + sx, y0 + sy), new Vector2(x0 + sx + t, y0 + sy + t), thick, ink);
        }
    }

    /// <summary>Coins have no bitmaps: a raised rim and a shine make the disc read as one.</summary>
    private void DrawCoinFace(float x, float y, float w, float h, Color color)
    {
        var centre = new Vector2(x + w / 2f, y + h / 2f);
        var r = MathF.Min(w, h) / 2f;
        // Derived from the colour already tinted, so the rim follows hover, press and fade.
        var rim = new Color((byte)(color.R * 0.72f), (byte)(color.G * 0.72f), (byte)(color.B * 0.72f), color.A);
        draw.Ring(centre, r * 0.62f, r * 0.74f, 0f, 360f, 36, rim);
        var shine = new Color((byte)255, (byte)255, (byte)255, (byte)(color.A * 0.35f));
        draw.CircleSector(centre, r * 0.5f, 200f, 250f, 8, shine);
    }

    private void DrawSlider(Slider s, float x, float y, float w, float h, Xform m, float alpha)
    {
        var p = m.Map(x, y);
        float sw = w * m.K, sh = h * m.K;
        RoundedRect(p.X, p.Y, sw, sh, sh / 2f, Plain(s.backColor, alpha));
        var v = s.normalizedValue;
        // The fill is never narrower than the bar's height, so its round ends stay whole: 5% of a
        // 200 by 20 bar is drawn 20 wide, not 10. At zero nothing is drawn.
        if (v > 0) RoundedRect(p.X, p.Y, MathF.Max(sh, sw * v), sh, sh / 2f, Plain(s.fillColor, alpha));
    }

    private void DrawLabel(Label l, float x, float y, UiRect r, Xform m, float alpha)
    {
        if (l.text.Length == 0) return;
        var font = l.bold ? fonts.Bold : fonts.Regular;
        // The layout's pieces are in canvas units relative to the label's corner, so position,
        // size and width are scaled below by this frame's mapping.
        var layout = text.Get(l, r, font);
        var color = Plain(l.color, alpha);
        var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.35f));
        var pieces = layout.Pieces;
        if (Report != null && pieces.Length > 0) Note(l, layout, x, y, r, m);
        for (int i = 0; i < pieces.Length; i++)
        {
            ref readonly var piece = ref pieces[i];
            var pos = m.Map(x + piece.X, y + piece.Y);
            var size = piece.Size * m.K;
            var spacing = TextLayout.Spacing(size);
            var width = piece.Width * m.K;
            // The threshold tests the canvas size, so resizing the window does not switch shadows
            // on or off. The shadow is recorded first to lie under the text, 5% of the size lower
            // and at least one pixel.
            if (piece.Size >= 26) draw.Text(l.bold, piece.Utf8, layout.BuildId, pos + new Vector2(0, MathF.Max(1f, size * 0.05f)), size, spacing, width, shadow);
            draw.Text(l.bold, piece.Utf8, layout.BuildId, pos, size, spacing, width, color);
        }
    }

    /// <summary>
    /// Needs a report and at least one piece, both checked by the caller; without a piece, the
    /// smallest size would stay at float.MaxValue. The text box is rebuilt from the layout's extent
    /// and the label's alignment, centred vertically.
    /// </summary>
    private void Note(Label l, TextLayout layout, float x, float y, UiRect r, Xform m)
    {
        var smallest = float.MaxValue;
        foreach (ref readonly var piece in layout.Pieces) smallest = MathF.Min(smallest, piece.Size);
        var extent = layout.Extent;
        var left = l.alignment switch { TextAlign.Left => 0f, TextAlign.Right => r.Width - extent.X, _ => (r.Width - extent.X) / 2f };
        var top = (r.Height - extent.Y) / 2f;
        // The glyphs of a line fill about its size, not the line spacing around it.
        var lead = smallest * (TextLayout.LineSpacing - 1f) / 2f;
        var t = m.Map(x + left, y + top + lead);
        var b = m.Map(x, y);
        Report!.Label(l.gameObject.Path, t.X, t.Y, extent.X * m.K, (extent.Y - 2 * lead) * m.K, b.X, b.Y, r.Width * m.K, r.Height * m.K, smallest * m.K, l.PlainText);
    }

    private void DrawField(InputField f, float x, float y, UiRect r, Xform m, float alpha)
    {
        var p = m.Map(x, y);
        RoundedRect(p.X, p.Y, r.Width * m.K, r.Height * m.K, 10 * m.K, Plain(new Color32(12, 16, 24, 230), alpha));
        // Roundness is a share of half the shorter side, so 20 / side gives the same 10 unit
        // corner as the box: for a field 50 tall, 0.4 * 25 = 10.
        if (f.Focused) draw.RoundedLines(p.X, p.Y, r.Width * m.K, r.Height * m.K, MathF.Min(1f, 20f / MathF.Max(1, MathF.Min(r.Width, r.Height))), 0, MathF.Max(1f, 3 * m.K), Plain(new Color32(79, 195, 247), alpha));
        var shown = f.text.Length > 0 ? f.text : f.placeholder;
        // An empty field with focus goes on, because its caret must still be drawn.
        if (shown.Length == 0 && !f.Focused) return;
        var font = fonts.Regular;
        var size = f.fontSize * m.K;
        var color = f.text.Length > 0 ? Plain(new Color32(244, 247, 251), alpha) : Plain(new Color32(158, 171, 189), alpha);
        var ty = p.Y + (r.Height * m.K - size) / 2f;
        // Field text changes only while typing; the string overload is fine there.
        var width = Raylib.MeasureTextEx(font, shown, size, TextLayout.Spacing(size)).X;
        // Leaves 16 units of padding at each side. In a field 300 wide at scale 1 the room is 268,
        // so text 300 wide shifts left by 32 and ends at 284.
        var room = r.Width * m.K - 32 * m.K;
        // Text longer than the field shows its end, where the caret is, and stays inside the field.
        var shift = width > room ? width - room : 0f;
        // Clips the part of shifted text that sticks out on the left. It must be paired with
        // EndScissor below, or later widgets would be clipped to this field.
        draw.BeginScissor((int)p.X, (int)p.Y, (int)(r.Width * m.K), (int)(r.Height * m.K));
        draw.Text(false, shown, new Vector2(p.X + 16 * m.K - shift, ty), size, TextLayout.Spacing(size), width, color);
        // The caret shows during the first half of each second.
        if (f.Focused && (Raylib.GetTime() % 1.0) < 0.5)
        {
            // With no text typed the width is the placeholder's, so the caret goes to the start
            // instead of after it.
            var w = f.text.Length > 0 ? width : 0f;
            draw.Rect(p.X + 18 * m.K + w - shift, ty, MathF.Max(1f, 2 * m.K), size, color);
        }
        draw.EndScissor();
    }

    // The box and its arrow; the caption is the dropdown's own label, drawn as any label.
    private void DrawDropdown(Dropdown d, float x, float y, UiRect r, Xform m, float alpha)
    {
        var p = m.Map(x, y);
        RoundedRect(p.X, p.Y, r.Width * m.K, r.Height * m.K, 10 * m.K, Plain(new Color32(36, 48, 66, 240), alpha));
        var size = 30 * m.K;
        var ty = p.Y + (r.Height * m.K - size) / 2f;
        var color = Plain(new Color32(244, 247, 251), alpha);
        var arrow = d.IsOpen ? "\u25B2" : "\u25BC";
        // Measured with the regular face because the arrow is drawn non-bold. The width places the
        // arrow's right edge 24 units in from the box's right side.
        var width = Raylib.MeasureTextEx(fonts.Regular, arrow, size, TextLayout.Spacing(size)).X;
        draw.Text(false, arrow, new Vector2(p.X + r.Width * m.K - 24 * m.K - width, ty), size, TextLayout.Spacing(size), width, color);
    }

    /// <summary>
    /// Releases the text cache, which this class creates. The fonts were handed in and are left to
    /// their owner.
    /// </summary>
    public void Dispose() => text.Dispose();
}
