using System.Numerics;
using QuarryHall.Engine;
using Raylib_cs;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Draws the factory floor under the UI through the scene's orthographic camera: the ground, the
/// belts with cleats that travel at the belts' speeds, every shape with a mesh renderer (boxes,
/// laser, bank, spinners), the laser's beam while its clip plays, and the labels that live in the
/// world. How things look is the renderers' own data (palette, ground, beam clip, belt colours),
/// set by the floor's builder. Walks the tree with index loops and caches its text, so a steady
/// frame allocates nothing. The calls go into the frame's <see cref="DrawList"/>, each owned by
/// the renderer, belt or canvas that asks for it; at a level that draws the floor into a target of
/// its own, into a list of the floor's, played into that target only when it differs from the last.
/// </summary>
public sealed unsafe class FloorRenderer : IWorldLayer, IDisposable
{
    private readonly Fonts fonts;
    private readonly TextCache text = new();
    private OrthoCamera cam = null!;
    private RenderContext ctx = null!;
    private float worldTime;
    private int frames;
    private QualityLevel level = QualityLevel.All[3];
    private readonly RenderContext scaled = new();
    private RenderTexture2D? target;
    private bool? targetSmooth;
    private DrawList draw = null!;
    private DrawList floorNow, floorDrawn;
    private bool targetFresh;

    /// <summary>Every frame the whole target is drawn again, for comparing against the tiles kept (the window's frame cache off).</summary>
    public bool RedrawAll { get; set; }

    /// <param name="fonts">The window's fonts; the window owns and disposes them.</param>
    public FloorRenderer(Fonts fonts)
    {
        this.fonts = fonts;
        floorNow = new DrawList(fonts);
        floorDrawn = new DrawList(fonts);
    }

    public void Draw(Runtime rt, RenderContext context, DrawList list)
    {
        var camera = rt.World.MainCamera;
        if (camera == null || !camera.gameObject.activeInHierarchy) return;
        cam = camera;
        worldTime = (float)rt.Time.time;
        level = QualityLevel.Current;

        // Straight into the window (with its multisampling) when the level draws at full resolution
        // and smooths; otherwise into a target of the level's size, stretched over the canvas.
        if (level.FloorScale == 1f && level.Smooth)
        {
            ctx = context;
            draw = list;
            var o = ctx.Offset;
            draw.BeginScissor((int)o.X, (int)o.Y, (int)(ReferenceCanvas.Width * ctx.Scale), (int)(ReferenceCanvas.Height * ctx.Scale));
            DrawPasses(rt);
            draw.EndScissor();
        }
        else DrawScaled(rt, context, list);
        if (++frames % 600 == 0) text.Prune();
    }

    private void DrawPasses(Runtime rt)
    {
        var roots = rt.Roots;
        // Flat things first (ground, belts), then shapes, then beams and labels over them. The
        // belts' travelling cleats go over all the belts, so the still belts under them keep still.
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Pass.Ground);
        var belts = rt.World.Conveyors;
        for (int i = 0; i < belts.Count; i++)
            if (belts[i].IsLive) DrawBelt(belts[i]);
        for (int i = 0; i < belts.Count; i++)
            if (belts[i].IsLive) DrawCleats(belts[i]);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Pass.Shapes);
        for (int i = 0; i < roots.Count; i++) Visit(roots[i], Pass.Over);
    }

    // While the floor goes into a smaller target, its labels wait for the window's own resolution.
    private bool labelsApart;

    private void DrawScaled(Runtime rt, RenderContext window, DrawList list)
    {
        int w = Math.Max(1, (int)(window.ScreenWidth * level.FloorScale));
        int h = Math.Max(1, (int)(window.ScreenHeight * level.FloorScale));
        if (target == null || target.Value.Texture.Width != w || target.Value.Texture.Height != h)
        {
            if (target != null) Raylib.UnloadRenderTexture(target.Value);
            target = Raylib.LoadRenderTexture(w, h);
            targetSmooth = null;
            targetFresh = true;
        }
        var rtex = target.Value;
        if (targetSmooth != level.Smooth)
        {
            Raylib.SetTextureFilter(rtex.Texture, level.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            targetSmooth = level.Smooth;
        }
        scaled.Resize(w, h);
        ctx = scaled;
        draw = floorNow;
        floorNow.Clear();
        labelsApart = level.FloorScale < 1f;
        DrawPasses(rt);
        labelsApart = false;
        var o = scaled.Offset;
        float cw = ReferenceCanvas.Width * scaled.Scale, ch = ReferenceCanvas.Height * scaled.Scale;
        // The target keeps its pixels while the floor's calls stay the same. When they change, only
        // the tiles a changed call touches are cleared and drawn again (the calls that reach into
        // each, clipped to it), and only they count as new, so the widgets over the rest of the
        // floor stay in the frame cache's picture.
        if (targetFresh || RedrawAll || !floorNow.SameAs(floorDrawn))
        {
            targetFresh |= RedrawAll;
            var since = tileChanges;
            MarkChangedTiles(o, cw, ch);
            Raylib.BeginTextureMode(rtex);
            RedrawTiles(since, o, cw, ch, w, h);
            Raylib.EndTextureMode();
            (floorNow, floorDrawn) = (floorDrawn, floorNow);
            targetFresh = false;
        }

        // Only the canvas's part of the target, which also keeps the floor inside the canvas, in
        // tiles whose edges fall on whole window pixels.
        var d = window.Offset;
        float dw = ReferenceCanvas.Width * window.Scale, dh = ReferenceCanvas.Height * window.Scale;
        list.Owner(this);
        for (int ty = 0; ty < Tiles; ty++)
        {
            float y0 = MathF.Round(d.Y + dh * ty / Tiles), y1 = ty == Tiles - 1 ? d.Y + dh : MathF.Round(d.Y + dh * (ty + 1) / Tiles);
            float sy0 = o.Y + (y0 - d.Y) * ch / dh, sy1 = o.Y + (y1 - d.Y) * ch / dh;
            for (int tx = 0; tx < Tiles; tx++)
            {
                float x0 = MathF.Round(d.X + dw * tx / Tiles), x1 = tx == Tiles - 1 ? d.X + dw : MathF.Round(d.X + dw * (tx + 1) / Tiles);
                float sx0 = o.X + (x0 - d.X) * cw / dw, sx1 = o.X + (x1 - d.X) * cw / dw;
                var source = new Rectangle(sx0, h - sy1, sx1 - sx0, -(sy1 - sy0)); // targets are stored upside down
                list.Texture(rtex.Texture, tileStamps[ty * Tiles + tx], source, new Rectangle(x0, y0, x1 - x0, y1 - y0), Color.White);
            }
        }

        // A floor drawn at less than the window's resolution gets its labels over it at full
        // resolution, so its text stays sharp at Fastest.
        if (level.FloorScale < 1f)
        {
            ctx = window;
            draw = list;
            list.BeginScissor((int)d.X, (int)d.Y, (int)dw, (int)dh);
            var roots = rt.Roots;
            for (int i = 0; i < roots.Count; i++) Visit(roots[i], Pass.Labels);
            list.EndScissor();
        }
    }

    // The changed tiles as a few rectangles (runs along a row, stacked while the run below matches),
    // each cleared and drawn under its own scissor: the calls that reach into it, clipped to it.
    private void RedrawTiles(long since, Vector2 o, float cw, float ch, int w, int h)
    {
        openCount = 0;
        for (int ty = 0; ty <= Tiles; ty++)
        {
            // Rectangles that the row does not carry on are finished.
            var kept = 0;
            for (int k = 0; k < openCount; k++)
            {
                var (x0, x1, y0) = open[k];
                var goesOn = ty < Tiles && RunAt(ty, x0, since) == x1 && (x0 == 0 || tileStamps[ty * Tiles + x0 - 1] <= since);
                if (goesOn) open[kept++] = open[k];
                else Redraw(x0, x1, y0, ty, o, cw, ch, w, h);
            }
            openCount = kept;
            if (ty == Tiles) break;
            for (int tx = 0; tx < Tiles; tx++)
            {
                if (tileStamps[ty * Tiles + tx] <= since) continue;
                var end = RunAt(ty, tx, since);
                var carried = false;
                for (int k = 0; k < openCount && !carried; k++) carried = open[k].X0 == tx && open[k].X1 == end;
                if (!carried) open[openCount++] = (tx, end, ty);
                tx = end - 1;
            }
        }
    }

    // Where the run of changed tiles that starts at tile x of row y ends (one past its last tile).
    private int RunAt(int y, int x, long since)
    {
        if (tileStamps[y * Tiles + x] <= since) return -1;
        while (x < Tiles && tileStamps[y * Tiles + x] > since) x++;
        return x;
    }

    private void Redraw(int tx0, int tx1, int ty0, int ty1, Vector2 o, float cw, float ch, int w, int h)
    {
        int x0 = tx0 == 0 ? 0 : (int)MathF.Floor(o.X + cw * tx0 / Tiles), x1 = tx1 == Tiles ? w : (int)MathF.Floor(o.X + cw * tx1 / Tiles);
        int y0 = ty0 == 0 ? 0 : (int)MathF.Floor(o.Y + ch * ty0 / Tiles), y1 = ty1 == Tiles ? h : (int)MathF.Floor(o.Y + ch * ty1 / Tiles);
        Raylib.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        var scissor = default(DrawList.Scissor);
        for (int i = 0; i < floorNow.Count; i++)
        {
            var b = floorNow.Bounds(i);
            if (b.X < x1 && b.X + b.Width > x0 && b.Y < y1 && b.Y + b.Height > y0) floorNow.Play(i, ref scissor);
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
    }

    private readonly (int X0, int X1, int Y0)[] open = new (int, int, int)[Tiles];
    private int openCount;

    private const int Tiles = 16;
    private readonly long[] tileStamps = new long[Tiles * Tiles];
    private long tileChanges;

    private readonly Dictionary<DrawKey, int> drawnAt = new(1024, DrawKey.Comparer);

    // Calls matched by their owner and number, so a cleat or a box that comes or goes changes only
    // the tiles it touches.
    private void MarkChangedTiles(Vector2 o, float cw, float ch)
    {
        if (targetFresh)
        {
            for (int t = 0; t < tileStamps.Length; t++) tileStamps[t] = ++tileChanges;
            return;
        }
        drawnAt.Clear();
        for (int i = 0; i < floorDrawn.Count; i++) drawnAt[floorDrawn.KeyOf(i)] = i;
        for (int i = 0; i < floorNow.Count; i++)
        {
            var known = drawnAt.Remove(floorNow.KeyOf(i), out var j);
            if (known && floorNow.SameAs(i, floorDrawn, j)) continue;
            // Where it is now and where it was: both tiles' pixels change.
            Mark(floorNow.Bounds(i));
            if (known) Mark(floorDrawn.Bounds(j));
        }
        foreach (var j in drawnAt.Values) Mark(floorDrawn.Bounds(j));

        // A pixel wider each way: tiles end on whole pixels, and the window's view of a tile may sample one past its edge.
        void Mark(Rectangle r)
        {
            int x0 = Math.Clamp((int)MathF.Floor((r.X - 1 - o.X) / cw * Tiles), 0, Tiles - 1), x1 = Math.Clamp((int)MathF.Floor((r.X + r.Width + 1 - o.X) / cw * Tiles), 0, Tiles - 1);
            int y0 = Math.Clamp((int)MathF.Floor((r.Y - 1 - o.Y) / ch * Tiles), 0, Tiles - 1), y1 = Math.Clamp((int)MathF.Floor((r.Y + r.Height + 1 - o.Y) / ch * Tiles), 0, Tiles - 1);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++) tileStamps[y * Tiles + x] = ++tileChanges;
        }
    }

    /// <summary>Labels is the world's labels alone, drawn apart from the floor's target when it is smaller than the window.</summary>
    private enum Pass { Ground, Shapes, Over, Labels }

    private void Visit(GameObject go, Pass pass)
    {
        if (go.IsDestroyed) return;
        if (pass is Pass.Over or Pass.Labels && go.activeSelf) draw.Owner(go, (int)pass);
        var canvas = go.GetComponent<WorldSpaceCanvas>();
        if (canvas != null)
        {
            var labels = pass == Pass.Labels || (pass == Pass.Over && !labelsApart);
            if (labels && go.activeSelf && go.Parent != null) DrawWorldLabels(go, canvas);
            return;
        }
        if (!go.activeSelf) return;
        var children = go.Children;
        if (pass == Pass.Labels)
        {
            for (int i = 0; i < children.Count; i++) Visit(children[i], pass);
            return;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not MeshRenderer mesh || !mesh.enabled || mesh.IsDestroyed) continue;
            draw.Owner(mesh, (int)pass);
            if (pass == Pass.Ground && mesh.ground) DrawGround(mesh);
            else if (pass == Pass.Shapes && !mesh.ground) DrawShape(mesh);
            else if (pass == Pass.Over && mesh.clip != null && go.GetComponent<Animation>() is { } anim && anim.IsPlaying(mesh.clip)) DrawBeam(mesh, anim.Progress);
        }
        for (int i = 0; i < children.Count; i++) Visit(children[i], pass);
    }

    // ---- projection --------------------------------------------------------------------------

    private Vector2 Screen(Vector3 world) => ctx.ToScreen(cam.WorldToCanvas(world));

    /// <summary>Screen pixels per world unit at the current zoom.</summary>
    private float PixelsPerUnit => ReferenceCanvas.Height / 2f / cam.HalfHeight * ctx.Scale;

    private static Color ColorOf(Color32 c, float shade = 1f, float alpha = 1f) =>
        new((byte)Math.Clamp(c.r * shade, 0, 255), (byte)Math.Clamp(c.g * shade, 0, 255), (byte)Math.Clamp(c.b * shade, 0, 255), (byte)Math.Clamp(c.a * alpha, 0, 255));

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        // Raylib fills counter-clockwise triangles only; screen y grows downward.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross < 0) draw.Triangle(a, b, c, color);
        else draw.Triangle(a, c, b, color);
    }

    private void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        Triangle(a, b, c, color);
        Triangle(a, c, d, color);
    }

    // ---- ground and belts ----------------------------------------------------------------------

    private void DrawGround(MeshRenderer mesh)
    {
        var t = mesh.transform;
        var half = mesh.size * t.localScale * 0.5f;
        var p = t.position;
        Quad(Screen(p + new Vector3(-half.X, 0, -half.Z)), Screen(p + new Vector3(half.X, 0, -half.Z)),
             Screen(p + new Vector3(half.X, 0, half.Z)), Screen(p + new Vector3(-half.X, 0, half.Z)), ColorOf(mesh.Fill));
        if (!level.Decorations) return;
        var line = ColorOf(mesh.lineColor);
        var thick = MathF.Max(1f, PixelsPerUnit * 0.03f);
        for (var x = MathF.Ceiling(p.X - half.X); x <= p.X + half.X; x += 2f)
            draw.Line(Screen(new Vector3(x, 0, p.Z - half.Z)), Screen(new Vector3(x, 0, p.Z + half.Z)), thick, line);
        for (var z = MathF.Ceiling(p.Z - half.Z); z <= p.Z + half.Z; z += 2f)
            draw.Line(Screen(new Vector3(p.X - half.X, 0, z)), Screen(new Vector3(p.X + half.X, 0, z)), thick, line);
    }

    private void DrawBelt(Conveyor belt)
    {
        draw.Owner(belt);
        var belt0 = ColorOf(belt.beltColor);
        var rail = ColorOf(belt.railColor);
        var length = belt.Length;
        var pieces = belt is CurvedConveyor ? Math.Max(2, (int)MathF.Ceiling(length / 0.25f)) : 1;
        var w = belt.width / 2f;
        var railThick = MathF.Max(1.5f, PixelsPerUnit * 0.04f);
        var y = belt.transform.position.Y;
        for (int i = 0; i < pieces; i++)
        {
            float t0 = i / (float)pieces, t1 = (i + 1) / (float)pieces;
            var (l0, r0) = Edges(belt, t0, w, y);
            var (l1, r1) = Edges(belt, t1, w, y);
            Quad(Screen(l0), Screen(r0), Screen(r1), Screen(l1), belt0);
            draw.Line(Screen(l0), Screen(l1), railThick, rail);
            draw.Line(Screen(r0), Screen(r1), railThick, rail);
        }
    }

    private void DrawCleats(Conveyor belt)
    {
        // Cleats travel with the surface: along the path for a straight belt's positive speed, and
        // for a curve when its speed turns the same way as its sweep.
        if (!level.Animations) return;
        draw.Owner(belt, 1);
        var mark = ColorOf(belt.markColor);
        var length = belt.Length;
        var w = belt.width / 2f;
        var y = belt.transform.position.Y;
        var along = belt is CurvedConveyor curve ? (curve.sweep < 0 ? -curve.speed : curve.speed) : belt.speed;
        var spacing = belt is StraightConveyor s && s.distance > 0 ? MathF.Min(s.distance, 0.5f) : 0.5f;
        if (length <= 0) return;
        var phase = (along * worldTime) % spacing;
        if (phase < 0) phase += spacing;
        var dirSign = along >= 0 ? 1f : -1f;
        for (var d = phase; d < length; d += spacing)
        {
            var t = d / length;
            var c = belt.PointAt(t) with { Y = y };
            var dir = belt.DirectionAt(t) * dirSign;
            var side = new Vector3(-dir.Z, 0, dir.X) * (w * 0.7f);
            var tip = c + dir * (w * 0.35f);
            var thick = MathF.Max(1f, PixelsPerUnit * 0.035f);
            draw.Line(Screen(c + side), Screen(tip), thick, mark);
            draw.Line(Screen(c - side), Screen(tip), thick, mark);
        }
    }

    private static (Vector3 Left, Vector3 Right) Edges(Conveyor belt, float t, float w, float y)
    {
        var c = belt.PointAt(t) with { Y = y };
        var dir = belt.DirectionAt(t);
        var side = new Vector3(-dir.Z, 0, dir.X) * w;
        return (c + side, c - side);
    }

    // ---- shapes -------------------------------------------------------------------------------

    private void DrawShape(MeshRenderer mesh)
    {
        var t = mesh.transform;
        var scale = t.localScale;
        for (var p = t.parent; p != null; p = p.parent) scale *= p.localScale;
        var half = mesh.size * scale * 0.5f;
        var pos = t.position;
        var rot = t.rotation;
        var fill = ColorOf(mesh.Fill);
        var x = Vector3.Transform(new Vector3(half.X, 0, 0), rot);
        var z = Vector3.Transform(new Vector3(0, 0, half.Z), rot);
        var topY = Vector3.Transform(new Vector3(0, half.Y, 0), rot);
        var top = pos + topY;

        // A shadow offset by the height, so taller boxes (track V) read as taller from above.
        if (level.Shadows)
        {
            var lift = MathF.Max(0.02f, (top.Y - 0f)) * 0.6f;
            var shadow = new Color((byte)0, (byte)0, (byte)0, (byte)90);
            var sh = new Vector3(lift, 0, -lift);
            var s0 = pos + sh;
            Quad(Screen(s0 - x - z), Screen(s0 + x - z), Screen(s0 + x + z), Screen(s0 - x + z), shadow);
        }

        if (mesh.shape == MeshShape.Cylinder)
        {
            // A roller seen from above: its body and a seam that turns with it.
            Quad(Screen(top - x - z), Screen(top + x - z), Screen(top + x + z), Screen(top - x + z), fill);
            if (!level.Animations) return;
            var angle = RollAngle(rot);
            var seam = MathF.Sin(angle);
            var a = top + x * seam - z;
            var b = top + x * seam + z;
            draw.Line(Screen(a), Screen(b), MathF.Max(1f, PixelsPerUnit * 0.03f), ColorOf(mesh.lineColor));
            return;
        }

        Quad(Screen(top - x - z), Screen(top + x - z), Screen(top + x + z), Screen(top - x + z), fill);
        if (!level.Decorations) return;
        var edge = ColorOf(mesh.Fill, 0.65f);
        var thick = MathF.Max(1f, PixelsPerUnit * 0.015f);
        draw.Line(Screen(top - x - z), Screen(top + x - z), thick, edge);
        draw.Line(Screen(top + x - z), Screen(top + x + z), thick, edge);
        draw.Line(Screen(top + x + z), Screen(top - x + z), thick, edge);
        draw.Line(Screen(top - x + z), Screen(top - x - z), thick, edge);
    }

    private static float RollAngle(Quaternion q)
    {
        var up = Vector3.Transform(Vector3.UnitY, q);
        return MathF.Atan2(up.Z, up.Y);
    }

    private void DrawBeam(MeshRenderer laser, float progress)
    {
        var t = laser.transform;
        var half = laser.size * t.localScale * 0.5f;
        var from = t.position + new Vector3(-half.X, 0.3f, 0);
        var to = t.position + new Vector3(half.X, 0.3f, 0);
        var glow = 1f - progress;
        var beam = ColorOf(laser.clipColor, 1f, 0.35f + 0.65f * glow);
        draw.Line(Screen(from), Screen(to), MathF.Max(2f, PixelsPerUnit * 0.08f * (0.5f + glow)), beam);
        if (level.Animations) draw.Circle(Screen(t.position), MathF.Max(2f, PixelsPerUnit * 0.12f * glow), beam);
    }

    // ---- labels in the world -----------------------------------------------------------------

    /// <summary>The smallest a floor label is drawn, in canvas units: 14 pixels in a 1280x720 window.</summary>
    public const float SmallestLabel = 21f;

    // Label boxes drawn this frame, in screen pixels: a label that would land on one is left out,
    // so values of boxes queued nose to tail stay readable instead of running into each other.
    private readonly List<Rectangle> drawnLabels = new();
    private long labelFrame = -1;

    private void DrawWorldLabels(GameObject canvas, WorldSpaceCanvas marker)
    {
        if (labelFrame != frames)
        {
            labelFrame = frames;
            drawnLabels.Clear();
        }
        var anchor = Screen(canvas.Parent!.transform.position + new Vector3(0, marker.height, 0));
        // Labels keep their canvas size at the default zoom and grow as the camera zooms in.
        var zoom = Math.Clamp(90f / MathF.Max(1f, cam.orthographicSize), 0.5f, 3f) * ctx.Scale;
        var children = canvas.Children;
        var mine = drawnLabels.Count;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i];
            if (!go.activeSelf || go.GetComponent<Label>() is not { } label || label.text.Length == 0) continue;
            var box = go.Rect;
            var layout = text.Get(label, box, fonts.Bold);
            var pieces = layout.Pieces;
            if (pieces.Length == 0) continue;
            var smallest = float.MaxValue;
            for (int k = 0; k < pieces.Length; k++) smallest = MathF.Min(smallest, pieces[k].Size);
            // Never smaller than readable: the label grows about its centre when the camera is far out.
            var grow = MathF.Max(1f, SmallestLabel * ctx.Scale / (smallest * zoom));
            var centre = new Vector2(box.X + box.Width / 2f, box.Y + box.Height / 2f);
            var extent = layout.Extent * grow * zoom;
            var mid = anchor + centre * zoom;
            var area = new Rectangle(mid.X - extent.X / 2f, mid.Y - extent.Y / 2f, extent.X, extent.Y);
            // Labels of one canvas (a caption over its count) are laid out together; only other objects' labels give way.
            if (Covers(area, mine)) continue;
            drawnLabels.Add(area);
            var color = new Color(label.color.r, label.color.g, label.color.b, label.color.a);
            for (int k = 0; k < pieces.Length; k++)
            {
                ref readonly var piece = ref pieces[k];
                var at = centre + (new Vector2(box.X + piece.X, box.Y + piece.Y) - centre) * grow;
                var pos = anchor + at * zoom;
                var size = piece.Size * zoom * grow;
                var width = piece.Width * zoom * grow;
                draw.Text(true, piece.Utf8, layout.BuildId, pos + new Vector2(1, 1), size, TextLayout.Spacing(size), width, new Color((byte)0, (byte)0, (byte)0, (byte)150));
                draw.Text(true, piece.Utf8, layout.BuildId, pos, size, TextLayout.Spacing(size), width, color);
            }
        }
    }

    private bool Covers(Rectangle r, int before)
    {
        for (int i = 0; i < before; i++)
        {
            var d = drawnLabels[i];
            var dx = MathF.Min(r.X + r.Width, d.X + d.Width) - MathF.Max(r.X, d.X);
            var dy = MathF.Min(r.Y + r.Height, d.Y + d.Height) - MathF.Max(r.Y, d.Y);
            if (dx > 1f && dy > 1f) return true;
        }
        return false;
    }

    public void Dispose()
    {
        if (target != null) Raylib.UnloadRenderTexture(target.Value);
        target = null;
        text.Dispose();
    }
}
