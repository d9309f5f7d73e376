using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Draws a frame's list with what has not changed for a while taken from a picture of it: the calls
/// that stayed the same for <see cref="SettleFrames"/> frames are drawn once, copied from the
/// window (its multisampling resolved) into a texture, and from then on that texture is drawn
/// instead of them; only the calls that change are drawn each frame, over it. A changing call that a
/// still one drew over is drawn again in its turn, so the order of overlapping calls stays as the
/// list has it. A call of the picture that changes in its place has its box cleared and drawn again
/// (every call clipped to it) until the next picture; the picture is made again when too much of it
/// has changed so, when a call in it goes or moves in the order, when the window's size changes, and
/// now and then to take in calls that have since settled.
/// </summary>
public sealed class FrameCache : IDisposable
{
    /// <summary>Frames a call must stay the same before it goes into the picture.</summary>
    public const int SettleFrames = 30;

    private const int Cell = 16;
    private const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlFramebuffer = 0x8D40, GlColorBufferBit = 0x4000;
    private const int GlOne = 1, GlZero = 0, GlFuncAdd = 0x8006;


    private struct Seen
    {
        public DrawCmd Cmd;
        public string? Text;
        public long Changed, SeenAt;
        public int InPicture; // its place among the picture's calls, or -1
        public Rectangle PictureBounds; // where it drew in the picture
        public Rectangle Bounds; // where it drew last
    }

    // Boxes of the window (whole pixels, apart from each other) where a call of the picture has
    // changed in its place since: cleared and drawn again each frame, every call that reaches
    // into them clipped to them, so one tile of the floor or one label that changes does not cost
    // a whole new picture. Too many or too much of the window, and the picture is made again.
    private const int MostDamage = 24;
    private readonly Rectangle[] damage = new Rectangle[MostDamage];
    private int damageCount;
    private float damageArea;

    private readonly Dictionary<DrawKey, Seen> seen = new(4096, DrawKey.Comparer);
    private readonly List<DrawKey> gone = new(4096);
    private DrawKey[] picture = Array.Empty<DrawKey>();
    private int pictureCount;
    private long pictureFrame = -1;
    private bool pictureValid;
    private RenderTexture2D? target;
    private long frame;
    private bool[] liveCells = Array.Empty<bool>();
    private readonly List<Rectangle> liveBoxes = new(1024);
    private int cols, rows;
    private bool[] inPicture = new bool[1024];
    private bool[] chosen = new bool[1024];
    private bool[] dupes = new bool[1024];
    private bool[] inPlace = new bool[1024];
    private long[] changedAt = new long[1024];
    private uint framebuffer;
    private readonly DrawList previous = new(null);
    private bool drewPicture;

    /// <summary>Whether the framebuffer drawn into has several samples a pixel (the picture then goes back as a quad, not as a copy).</summary>
    public bool Multisampled { get; set; } = true;

    /// <summary>Off: every call is drawn every frame, as it comes.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Pictures made so far.</summary>
    public long Pictures { get; private set; }

    /// <summary>Calls the last frame took from the picture, and calls it drew itself.</summary>
    public int LastFromPicture { get; private set; }
    public int LastDrawn { get; private set; }

    /// <summary>Forgets the picture (a new GL context, a new look); the next frame draws everything.</summary>
    public void Invalidate() => pictureValid = false;

    /// <summary>
    /// Draws the list over <paramref name="clear"/> into the framebuffer being drawn: the window's
    /// (0, between BeginDrawing and EndDrawing) or a render texture's (its id, in its texture mode).
    /// </summary>
    public void Present(DrawList list, Color clear, int renderWidth, int renderHeight, int screenWidth, int screenHeight, uint framebuffer = 0)
    {
        this.framebuffer = framebuffer;
        frame++;
        var n = list.Count;
        if (renderWidth <= 0 || renderHeight <= 0)
        {
            // A minimised window may have no pixels at all; nothing to keep a picture of.
            Raylib.ClearBackground(clear);
            list.PlayAll();
            pictureValid = false;
            return;
        }
        if (inPicture.Length < n)
        {
            inPicture = new bool[Math.Max(n, inPicture.Length * 2)];
            chosen = new bool[inPicture.Length];
            dupes = new bool[inPicture.Length];
            inPlace = new bool[inPicture.Length];
            changedAt = new long[inPicture.Length];
        }
        var valid = pictureValid && target is { } t && t.Texture.Width == renderWidth && t.Texture.Height == renderHeight;
        // The very frame the last one drew from the picture: nothing to look up call by call.
        var same = Enabled && drewPicture && valid && list.SameAs(previous);
        previous.CopyFrom(list);
        drewPicture = false;
        if (same && frame - pictureFrame < SettleFrames)
        {
            DrawPictureAndLive(list, screenWidth, screenHeight, clear);
            return;
        }
        PrepareCells(screenWidth, screenHeight);
        if (same)
        {
            // Settling calls may be due to join the picture: the last frame's findings still hold.
            if (Choose(list) > 0)
            {
                Raylib.ClearBackground(clear);
                Bake(list, renderWidth, renderHeight);
            }
            else DrawPictureAndLive(list, screenWidth, screenHeight, clear);
            return;
        }

        // What changed since the last frame, and whether the picture still holds.
        var next = 0;
        damageCount = 0;
        damageArea = 0;
        for (int i = 0; i < n; i++)
        {
            var cmd = list[i];
            string? text = null;
            if (cmd.Op == DrawOp.TextString)
            {
                // Compared by its text, not by its slot in this frame's strings.
                text = list.StringOf(cmd);
                cmd.Stamp = 0;
            }
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, list.KeyOf(i), out var known);
            dupes[i] = known && e.SeenAt == frame;
            if (!known)
            {
                e.InPicture = -1;
                e.Changed = frame;
            }
            else if (dupes[i] || !Same(e.Cmd, e.Text, cmd, text)) e.Changed = frame;
            // A texture drawn again in the same box (a target whose pixels changed, as the floor's
            // tiles): better in the picture and repainted there than drawn each frame with every
            // call over it.
            inPlace[i] = known && !dupes[i] && cmd.Op == DrawOp.Texture && e.Cmd.Op == DrawOp.Texture && Same(e.Bounds, list.Bounds(i));
            e.Bounds = list.Bounds(i);
            e.Cmd = cmd;
            e.Text = text;
            e.SeenAt = frame;
            changedAt[i] = e.Changed;

            inPicture[i] = false;
            if (!valid) continue;
            if (e.InPicture >= 0)
            {
                // Still in its place and unchanged since the picture, and over no call drawn after the picture.
                if (e.InPicture != next || dupes[i] || HitsLive(list.Bounds(i))
                    || (e.Changed > pictureFrame && !(AddDamage(e.PictureBounds, screenWidth, screenHeight) && AddDamage(list.Bounds(i), screenWidth, screenHeight))))
                    valid = false;
                else
                {
                    inPicture[i] = true;
                    next++;
                }
            }
            else MarkLive(list.Bounds(i));
        }
        if (next != pictureCount || damageArea > 0.25f * screenWidth * screenHeight) valid = false;
        if ((frame & 255) == 0) Forget();
        if (!Enabled)
        {
            // Still watched, so the picture is known to hold or not when drawing from it resumes.
            Raylib.ClearBackground(clear);
            list.PlayAll();
            (LastFromPicture, LastDrawn) = (0, n);
            return;
        }

        // A new picture when the old one fails, or now and then when calls drawn each frame have settled.
        if (!valid || frame - pictureFrame >= SettleFrames)
        {
            var wanted = Choose(list);
            if (!valid || wanted > 0)
            {
                Raylib.ClearBackground(clear);
                Bake(list, renderWidth, renderHeight);
                return;
            }
        }
        DrawPictureAndLive(list, screenWidth, screenHeight, clear);
    }

    // The picture replaces every pixel, so the window is not cleared under it; the calls not in it go over it.
    private void DrawPictureAndLive(DrawList list, int screenWidth, int screenHeight, Color clear)
    {
        DrawPicture(screenWidth, screenHeight);
        var scissor = default(DrawList.Scissor);
        var drawn = 0;
        for (int i = 0; i < list.Count; i++)
        {
            if (inPicture[i]) continue;
            list.Play(i, ref scissor);
            drawn++;
        }
        // Then each repainted box whole: cleared and every call that reaches into it drawn again in
        // order, clipped to it, whatever the picture and the calls above left there. One box at a
        // time, so the calls within one share its scissor.
        for (int d = 0; d < damageCount; d++)
        {
            var r = damage[d];
            scissor.End();
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            Raylib.ClearBackground(clear);
            Raylib.EndScissorMode();
            for (int i = 0; i < list.Count; i++)
                if (Overlap(list.Bounds(i), r)) list.Play(i, ref scissor, r);
        }
        scissor.End();
        (LastFromPicture, LastDrawn) = (list.Count - drawn, drawn);
        drewPicture = true;
    }

    /// <summary>
    /// Marks in <see cref="chosen"/> the calls a new picture would take: settled ones drawn over
    /// no changing call before them (and textures drawn again in their place). Returns how many of
    /// them the current picture lacks or holds only as it was before they changed.
    /// </summary>
    private int Choose(DrawList list)
    {
        ClearLive();
        var lacking = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var take = !dupes[i] && (frame - changedAt[i] >= SettleFrames || inPlace[i]) && !HitsLive(list.Bounds(i));
            // A call repainted over the picture since it changed is lacking too, once it is to be taken.
            if (take && (!inPicture[i] || changedAt[i] > pictureFrame)) lacking++;
            if (!take) MarkLive(list.Bounds(i));
            chosen[i] = take;
        }
        return lacking;
    }

    private void Bake(DrawList list, int renderWidth, int renderHeight)
    {
        var n = list.Count;
        for (int k = 0; k < pictureCount; k++)
        {
            ref var old = ref CollectionsMarshal.GetValueRefOrNullRef(seen, picture[k]);
            if (!Unsafe.IsNullRef(ref old)) old.InPicture = -1;
            picture[k] = default;
        }
        pictureCount = 0;
        var scissor = default(DrawList.Scissor);
        for (int i = 0; i < n; i++)
        {
            if (!chosen[i]) continue;
            list.Play(i, ref scissor);
            var key = list.KeyOf(i);
            ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(seen, key, out var known);
            if (!known) e.Changed = frame;
            e.InPicture = pictureCount;
            e.PictureBounds = list.Bounds(i);
            if (pictureCount == picture.Length) Array.Resize(ref picture, Math.Max(256, picture.Length * 2));
            picture[pictureCount++] = key;
        }
        scissor.End();
        pictureFrame = frame;
        pictureValid = pictureCount > 0;
        damageCount = 0;
        damageArea = 0;
        if (pictureValid)
        {
            Copy(renderWidth, renderHeight);
            Pictures++;
        }
        var drawn = 0;
        for (int i = 0; i < n; i++)
        {
            if (chosen[i]) continue;
            list.Play(i, ref scissor);
            drawn++;
        }
        scissor.End();
        (LastFromPicture, LastDrawn) = (n - drawn, drawn);
    }

    // The window's pixels so far into the picture.
    private void Copy(int w, int h)
    {
        if (target is not { } t || t.Texture.Width != w || t.Texture.Height != h)
        {
            if (target is { } old) Raylib.UnloadRenderTexture(old);
            target = LoadColourTarget(w, h);
            Raylib.SetTextureFilter(target.Value.Texture, TextureFilter.Point);
        }
        CopyFrom(framebuffer, target.Value, w, h);
    }

    // Colour alone: the picture is only ever drawn flat, so it needs no depth buffer beside it.
    private static unsafe RenderTexture2D LoadColourTarget(int w, int h)
    {
        var fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        var colour = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = colour, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    // A blit from the multisampled window resolves its samples, as showing the frame does (reading
    // the window's pixels straight may give one sample a pixel).
    private static void CopyFrom(uint framebuffer, RenderTexture2D into, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, into.Id);
        rlBlitFramebuffer(0, 0, w, h, 0, 0, w, h, GlColorBufferBit);
        Rlgl.BindFramebuffer(GlFramebuffer, framebuffer);
    }

    /// <summary>The window's pixels drawn so far this frame, as they will be shown; the caller unloads the image.</summary>
    public static Image CaptureWindow(int renderWidth, int renderHeight)
    {
        var scratch = LoadColourTarget(renderWidth, renderHeight);
        try
        {
            CopyFrom(0, scratch, renderWidth, renderHeight);
            var image = Raylib.LoadImageFromTexture(scratch.Texture);
            Raylib.ImageFlipVertical(ref image); // textures are stored bottom row first
            return image;
        }
        finally { Raylib.UnloadRenderTexture(scratch); }
    }

    // The picture over the whole window, replacing what is there: its alpha is whatever blending left.
    private void DrawPicture(int screenWidth, int screenHeight)
    {
        var tex = target!.Value.Texture;
        if (!Multisampled)
        {
            // A copy, pixel for pixel, is cheaper than a textured quad; a multisampled window takes no copy from a texture of one sample.
            Rlgl.DrawRenderBatchActive();
            Rlgl.BindFramebuffer(GlReadFramebuffer, target.Value.Id);
            Rlgl.BindFramebuffer(GlDrawFramebuffer, framebuffer);
            rlBlitFramebuffer(0, 0, tex.Width, tex.Height, 0, 0, tex.Width, tex.Height, GlColorBufferBit);
            Rlgl.BindFramebuffer(GlFramebuffer, framebuffer);
            return;
        }
        Rlgl.SetBlendFactors(GlOne, GlZero, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.Custom);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, screenWidth, screenHeight), System.Numerics.Vector2.Zero, 0f, Color.White);
        Raylib.EndBlendMode();
    }

    // raylib's own, with the rectangles and the buffers (the binding knows an older form without them).
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl)]
    private static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private static bool Same(in DrawCmd a, string? at, in DrawCmd b, string? bt) =>
        MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in a)).SequenceEqual(MemoryMarshal.AsBytes(new ReadOnlySpan<DrawCmd>(in b)))
        && string.Equals(at, bt, StringComparison.Ordinal);

    // ---- where the changing calls are, in cells of the window --------------------------------

    private void PrepareCells(int w, int h)
    {
        cols = Math.Max(1, (w + Cell - 1) / Cell);
        rows = Math.Max(1, (h + Cell - 1) / Cell);
        if (liveCells.Length < cols * rows) liveCells = new bool[cols * rows];
        ClearLive();
    }

    private void ClearLive()
    {
        Array.Clear(liveCells);
        liveBoxes.Clear();
    }

    private void Cells(Rectangle r, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = Math.Clamp((int)MathF.Floor(r.X / Cell), 0, cols - 1);
        y0 = Math.Clamp((int)MathF.Floor(r.Y / Cell), 0, rows - 1);
        x1 = Math.Clamp((int)MathF.Floor((r.X + r.Width) / Cell), 0, cols - 1);
        y1 = Math.Clamp((int)MathF.Floor((r.Y + r.Height) / Cell), 0, rows - 1);
    }

    private void MarkLive(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        liveBoxes.Add(r);
        Cells(r, out var x0, out var y0, out var x1, out var y1);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++) liveCells[y * cols + x] = true;
    }

    // The cells rule most calls out at once; a call in a cell with a changing one is then tried
    // against each changing box, so boxes that only share an edge (tiles) are not taken for overlapping.
    private bool HitsLive(Rectangle r)
    {
        if (r.Width <= 0 || r.Height <= 0) return false;
        Cells(r, out var x0, out var y0, out var x1, out var y1);
        var near = false;
        for (int y = y0; y <= y1 && !near; y++)
            for (int x = x0; x <= x1; x++)
                if (liveCells[y * cols + x]) { near = true; break; }
        if (!near) return false;
        foreach (var b in liveBoxes)
            if (MathF.Min(r.X + r.Width, b.X + b.Width) > MathF.Max(r.X, b.X) && MathF.Min(r.Y + r.Height, b.Y + b.Height) > MathF.Max(r.Y, b.Y)) return true;
        return false;
    }

    private static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    private static bool Overlap(Rectangle a, Rectangle b) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) > MathF.Max(a.X, b.X) && MathF.Min(a.Y + a.Height, b.Y + b.Height) > MathF.Max(a.Y, b.Y);

    /// <summary>
    /// Adds a box to repaint: widened to whole pixels and one more each way (an edge's smoothing may
    /// reach past a call's box), merged with any it meets or touches, so that no pixel is drawn
    /// twice. False when there would be too many.
    /// </summary>
    private bool AddDamage(Rectangle r, int w, int h)
    {
        if (r.Width <= 0 || r.Height <= 0) return true;
        float x0 = MathF.Max(0, MathF.Floor(r.X) - 1), y0 = MathF.Max(0, MathF.Floor(r.Y) - 1);
        float x1 = MathF.Min(w, MathF.Ceiling(r.X + r.Width) + 1), y1 = MathF.Min(h, MathF.Ceiling(r.Y + r.Height) + 1);
        if (x1 <= x0 || y1 <= y0) return true;
        var box = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        for (int d = 0; d < damageCount;)
        {
            var o = damage[d];
            if (MathF.Min(box.X + box.Width, o.X + o.Width) >= MathF.Max(box.X, o.X) && MathF.Min(box.Y + box.Height, o.Y + o.Height) >= MathF.Max(box.Y, o.Y))
            {
                float ux0 = MathF.Min(box.X, o.X), uy0 = MathF.Min(box.Y, o.Y);
                box = new Rectangle(ux0, uy0, MathF.Max(box.X + box.Width, o.X + o.Width) - ux0, MathF.Max(box.Y + box.Height, o.Y + o.Height) - uy0);
                damageArea -= o.Width * o.Height;
                damage[d] = damage[--damageCount];
                d = 0; // the larger box may now meet one already passed
                continue;
            }
            d++;
        }
        if (damageCount == MostDamage) return false;
        damage[damageCount++] = box;
        damageArea += box.Width * box.Height;
        return true;
    }

    // Calls not drawn for a while (a closed panel, a sold box) are forgotten.
    private void Forget()
    {
        foreach (var (k, e) in seen)
            if (e.SeenAt < frame - 2 * SettleFrames && e.InPicture < 0) gone.Add(k);
        foreach (var k in gone) seen.Remove(k);
        gone.Clear();
    }

    public void Dispose()
    {
        if (target is { } t) Raylib.UnloadRenderTexture(t);
        target = null;
        pictureValid = false;
        seen.Clear();
    }
}
