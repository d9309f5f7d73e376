/*
 * Records the animated pictures of the house ads as shapes in the frame's draw list, which is
 * played to the screen later. Draw looks up the ad nodes by name and picks at most one picture for
 * the frame; DrawArt then turns that node's rectangle into screen pixels, opens a scissor over it
 * and hands over to one scene method. Each scene is worked out afresh from its box, the artwork's
 * seconds and its accent colour, so no animation state is kept here and the same inputs record the
 * same shapes.
 */
using System.Numerics;
using QuarryHall.Engine;
using QuarryHall.Platform.Ads;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace QuarryHall.Desktop.Rendering;

/// <summary>
/// Draws the pictures of the in-window ads, after the widgets: the banner's small one, and the big
/// one of the interstitial or rewarded video on screen. The ads' frames, texts, countdown and close
/// control are plain widgets, drawn (and clicked) like every other.
/// </summary>
public sealed class AdRenderer
{
    public void Draw(Runtime rt, RenderContext ctx, DrawList draw)
    {
        var root = rt.Find("AdService");
        if (root == null || !root.activeSelf) return;
        var screen = root.Find("Screen");
        var wall = root.Find("Offerwall");
        // A full-window ad covers the banner, picture included.
        if (screen is { activeSelf: true })
        {
            DrawArt(screen.Find("Art"), ctx, draw);
            return;
        }
        // An open offerwall hides the banner's picture too, but has none of its own drawn here.
        if (wall is { activeSelf: true }) return;
        var banner = root.Find("Banner");
        if (banner is { activeSelf: true }) DrawArt(banner.Find("Art"), ctx, draw);
    }

    private static void DrawArt(GameObject? node, RenderContext ctx, DrawList draw)
    {
        var art = node?.GetComponent<AdArtwork>();
        if (art == null || !node!.activeInHierarchy) return;
        var r = node.WorldRect;
        var p = ctx.ToScreen(new Vector2(r.X, r.Y));
        float w = r.Width * ctx.Scale, h = r.Height * ctx.Scale;
        // Must come before the first shape: it restarts the numbering within this node, which is
        // how a shape is matched with the same one in another frame.
        draw.Owner(node!);
        // Scenes let shapes run past their box, such as conveyor boxes starting at -0.1 w, and
        // rely on this to cut them off.
        draw.BeginScissor((int)p.X, (int)p.Y, (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        var accent = new Color(art.Accent.r, art.Accent.g, art.Accent.b, (byte)255);
        draw.RoundedRect(p.X, p.Y, w, h, MathF.Min(w, h) * 0.08f, new Color(20, 28, 40, 255));
        var t = art.Seconds;
        // A value with no case here leaves just the dark backdrop.
        switch (art.Art)
        {
            case HouseArt.Conveyor: Conveyor(draw, p, w, h, t, accent); break;
            case HouseArt.Farm: Farm(draw, p, w, h, t, accent); break;
            case HouseArt.Coins: Coins(draw, p, w, h, t, accent); break;
            case HouseArt.Energy: EnergyCell(draw, p, w, h, t, accent); break;
            case HouseArt.Laser: Laser(draw, p, w, h, t, accent); break;
        }
        draw.EndScissor();
    }

    /// <summary>
    /// Darkens by k and keeps alpha: 200 at 0.75 gives 150. Keep k within 0 to 1, since a larger
    /// one can push a channel past what a byte holds.
    /// </summary>
    private static Color Shade(Color c, float k) => new((byte)(c.R * k), (byte)(c.G * k), (byte)(c.B * k), c.A);

    // A belt with its rollers, boxes riding along it, faster in pulses like a boost.
    private static void Conveyor(DrawList draw, Vector2 p, float w, float h, float t, Color accent)
    {
        var beltY = p.Y + h * 0.62f;
        var beltH = h * 0.16f;
        draw.RoundedRect(p.X + w * 0.05f, beltY, w * 0.9f, beltH, beltH / 2, new Color(55, 71, 79, 255));
        var rollers = 9;
        for (int i = 0; i < rollers; i++)
        {
            var cx = p.X + w * (0.1f + 0.8f * i / (rollers - 1));
            draw.Circle(new Vector2(cx, beltY + beltH / 2), beltH * 0.32f, new Color(120, 144, 156, 255));
        }
        var box = h * 0.2f;
        // The boxes move at a constant speed; it is the lamp at the top right that pulses.
        var speed = w * 0.18f;
        for (int i = 0; i < 4; i++)
        {
            // One lap is 1.2 w, about 6.7 seconds. Four boxes 0.3 w apart fill it exactly, so the
            // gaps stay even across the wrap; change the count, spacing or lap together.
            var x = (t * speed + i * w * 0.3f) % (w * 1.2f) - w * 0.1f;
            var bx = p.X + x;
            draw.RoundedRect(bx, beltY - box, box, box, box * 0.12f, accent);
            draw.RoundedRect(bx + box * 0.12f, beltY - box * 0.88f, box * 0.76f, box * 0.2f, 0, Shade(accent, 0.75f));
        }
        var pulse = 0.5f + 0.5f * MathF.Sin(t * 6f);
        draw.Circle(new Vector2(p.X + w * 0.85f, p.Y + h * 0.25f), h * (0.1f + 0.03f * pulse), Shade(accent, 0.6f + 0.4f * pulse));
    }

    // A rack of mining devices with blinking lights and life bars running down.
    private static void Farm(DrawList draw, Vector2 p, float w, float h, float t, Color accent)
    {
        int cols = 4, rows = 2;
        var cw = w * 0.8f / cols;
        var ch = h * 0.7f / rows;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var x = p.X + w * 0.1f + c * cw;
                var y = p.Y + h * 0.15f + r * ch;
                draw.RoundedRect(x + cw * 0.08f, y + ch * 0.08f, cw * 0.84f, ch * 0.84f, cw * 0.08f, new Color(38, 50, 56, 255));
                // The pattern steps three times a second and each light is dark for one step in
                // three; at t = 0 devices 0, 3 and 6 are dark.
                var on = ((int)(t * 3) + r * cols + c) % 3 != 0;
                draw.Circle(new Vector2(x + cw * 0.25f, y + ch * 0.3f), MathF.Min(cw, ch) * 0.08f, on ? accent : new Color(69, 90, 100, 255));
                // Each bar drains in 10 seconds and then jumps back to full. The 0.13 offset
                // staggers them: at t = 0 device 7 has 0.09 left.
                var life = 1f - ((t * 0.1f + (r * cols + c) * 0.13f) % 1f);
                draw.RoundedRect(x + cw * 0.18f, y + ch * 0.62f, cw * 0.64f * life, ch * 0.1f, ch * 0.05f, Shade(accent, 0.8f));
            }
    }

    // Coins falling onto a growing stack.
    private static void Coins(DrawList draw, Vector2 p, float w, float h, float t, Color accent)
    {
        var r = h * 0.1f;
        var cx = p.X + w / 2;
        var baseY = p.Y + h * 0.85f;
        for (int i = 0; i < 5; i++)
        {
            var y = baseY - i * r * 0.55f;
            // Drawn from the bottom up so each coin overlaps the one below; the darker ellipse
            // shows under the raised bright one as the coin's edge.
            draw.Ellipse((int)cx, (int)y, r * 1.6f, r * 0.55f, Shade(accent, 0.7f));
            draw.Ellipse((int)cx, (int)(y - r * 0.12f), r * 1.6f, r * 0.55f, accent);
        }
        for (int i = 0; i < 3; i++)
        {
            // The three coins are a third of a fall apart, and each drops from 0.05 h to 0.55 h in
            // about 1.7 seconds.
            var phase = (t * 0.6f + i / 3f) % 1f;
            var fx = p.X + w * (0.25f + 0.25f * i);
            var fy = p.Y + h * (0.05f + 0.5f * phase);
            draw.Circle(new Vector2(fx, fy), r * 0.8f, accent);
            draw.Ring(new Vector2(fx, fy), r * 0.5f, r * 0.62f, 0, 360, 24, Shade(accent, 0.7f));
        }
    }

    // A battery filling up again and again, with a bolt on its face.
    private static void EnergyCell(DrawList draw, Vector2 p, float w, float h, float t, Color accent)
    {
        // Limited by both sides so the battery fits wide and tall boxes alike: 300 by 100 gives
        // min(150, 110), a battery of 110 by 55.
        var bw = MathF.Min(w * 0.5f, h * 1.1f);
        var bh = bw * 0.5f;
        var x = p.X + (w - bw) / 2;
        var y = p.Y + (h - bh) / 2;
        var frame = new Color(176, 190, 197, 255);
        draw.RoundedLines(x, y, bw, bh, 0.2f, 8, MathF.Max(2, bw * 0.03f), frame);
        draw.RoundedRect(x + bw, y + bh * 0.3f, bw * 0.06f, bh * 0.4f, bw * 0.02f, frame);
        var fill = (t * 0.35f) % 1f;
        draw.RoundedRect(x + bw * 0.05f, y + bh * 0.12f, bw * 0.9f * fill, bh * 0.76f, bh * 0.08f, accent);
        var c = new Vector2(x + bw / 2, y + bh / 2);
        var s = bh * 0.35f;
        var dark = new Color(20, 28, 40, 255);
        // Both halves of the bolt list their corners counter-clockwise as seen on screen; raylib
        // does not fill a triangle given the other way round.
        draw.Triangle(c + new Vector2(s * 0.2f, -s), c + new Vector2(-s * 0.5f, s * 0.15f), c + new Vector2(s * 0.1f, s * 0.15f), dark);
        draw.Triangle(c + new Vector2(-s * 0.1f, -s * 0.15f), c + new Vector2(-s * 0.2f, s), c + new Vector2(s * 0.5f, -s * 0.15f), dark);
    }

    // A box passing under the laser, coming out worth more.
    private static void Laser(DrawList draw, Vector2 p, float w, float h, float t, Color accent)
    {
        var floorY = p.Y + h * 0.75f;
        draw.RoundedRect(p.X + w * 0.05f, floorY, w * 0.9f, h * 0.06f, h * 0.03f, new Color(55, 71, 79, 255));
        var head = new Vector2(p.X + w / 2, p.Y + h * 0.12f);
        draw.RoundedRect(head.X - w * 0.06f, head.Y - h * 0.06f, w * 0.12f, h * 0.1f, h * 0.02f, new Color(120, 144, 156, 255));
        // Swings between 0.2 and 1, driving both width and brightness; the line itself is kept at
        // least 2 pixels wide.
        var beam = 0.6f + 0.4f * MathF.Sin(t * 12f);
        draw.Line(head + new Vector2(0, h * 0.04f), new Vector2(head.X, floorY), MathF.Max(2, w * 0.012f * beam), Shade(accent, beam));
        var box = h * 0.22f;
        // Starts one box width left of the picture, hidden by the scissor, and repeats every 5.5
        // seconds.
        var x = p.X + ((t * w * 0.2f) % (w * 1.1f)) - box;
        // The colour changes as the box's centre crosses the beam, and the box is drawn over the
        // beam.
        var passed = x + box / 2 > head.X;
        draw.RoundedRect(x, floorY - box, box, box, box * 0.12f, passed ? accent : new Color(161, 136, 127, 255));
    }
}
