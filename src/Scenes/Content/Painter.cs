/*
 * Paints on a pixel array that the constructor fills with paper and ToTexture copies into a
 * texture. The outline methods and Signature go through Stroke and the fills through Hatch; both
 * end in Dab, which after the constructor is what changes pixels. The paper's grain decides which
 * pixels take colour. One seeded random sequence feeds the paper and then the strokes, so the same
 * seed and the same calls in the same order give the same picture. Downscale stands apart and
 * works on a finished texture.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Scenes.Content;

/// <summary>
/// Draws on a sheet of grainy paper with wax crayons or a pencil: jittered, slightly broken strokes whose
/// colour skips where the paper's grain stands up, and hatched fills. Coordinates are in pixels, y down.
/// </summary>
internal sealed class Painter
{
    public readonly int W, H;
    /// <summary>
    /// Row 0 is the top of the sheet, and a pixel is at y * W + x. Whatever writes here sets alpha
    /// to 255, so the sheet stays opaque.
    /// </summary>
    private readonly Rgba32[] _px;
    /// <summary>
    /// Height of the paper at each pixel, from 0 to 1, fixed once the constructor is done. Dab
    /// leaves bare the pixels that are higher than its pressure.
    /// </summary>
    private readonly float[] _grain;
    private readonly Random _rnd;

    /// <summary>
    /// The grain argument sets only how much the paper's colour varies, not how crayons skip: 10
    /// shifts red and green by at most 8 either way, and blue by a fifth more.
    /// </summary>
    public Painter(int w, int h, int seed, Rgba32 paper, float grain = 10f)
    {
        W = w;
        H = h;
        _px = new Rgba32[w * h];
        _grain = new float[w * h];
        _rnd = new Random(seed);
        // Paper: a fine grain plus a few long fibres, and the grain's height that makes crayons skip.
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float n = (float)_rnd.NextDouble();
                // Dividing by 3 gives blocks of 3 × 3 pixels one shared value, so the skipping
                // forms small patches as well as single specks.
                float coarse = Hash(x / 3, y / 3, seed);
                _grain[y * w + x] = 0.6f * n + 0.4f * coarse;
                float d = (n - 0.5f) * grain + (coarse - 0.5f) * grain * 0.6f;
                _px[y * w + x] = new Rgba32(Byte(paper.R + d), Byte(paper.G + d), Byte(paper.B + d * 1.2f), 255);
            }
        // One fibre for each 4000 pixels, 196 on a 1024 × 768 sheet. A fibre darkens up to 20
        // pixels in a line and stops at the sheet's edge.
        for (int f = 0; f < w * h / 4000; f++)
        {
            float x = (float)_rnd.NextDouble() * w, y = (float)_rnd.NextDouble() * h, a = (float)(_rnd.NextDouble() * Math.PI);
            for (int k = 0; k < 20; k++)
            {
                int px = (int)(x + MathF.Cos(a) * k), py = (int)(y + MathF.Sin(a) * k);
                if (px < 0 || py < 0 || px >= w || py >= h) break;
                ref var p = ref _px[py * w + px];
                p = new Rgba32(Byte(p.R - 9), Byte(p.G - 9), Byte(p.B - 7), 255);
            }
        }
    }

    public Random Rnd => _rnd;

    /// <summary>
    /// Limits to 0..255 and drops the fraction, so colour sums may overshoot before they come here.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)v, 0, 255);

    /// <summary>
    /// Mixes the cell and the seed into a repeatable value from 0 to 1 without using the random
    /// sequence. It relies on integer multiplication wrapping round on overflow.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>
    /// A random offset between -amount and +amount. Each call takes one number from the sequence,
    /// so an extra call shifts the jitter that follows.
    /// </summary>
    private float J(float amount) => ((float)_rnd.NextDouble() * 2f - 1f) * amount;

    /// <summary>One dab of crayon: covers the pixels of a disc where the paper's grain is below the pressure.</summary>
    private void Dab(float cx, float cy, float r, Rgba32 c, float pressure)
    {
        // The box is cut to the sheet, so shapes may run past its edges, and a dab wholly outside
        // changes nothing.
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(W - 1, (int)(cx + r));
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(H - 1, (int)(cy + r));
        float r2 = r * r;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float dx = x - cx, dy = y - cy;
                float d2 = dx * dx + dy * dy;
                if (d2 > r2) continue;
                int i = y * W + x;
                // Thinner at the stroke's edge, and skipping the grain's peaks.
                float p = pressure * (1f - 0.5f * d2 / r2);
                // Pressure falls to half at the rim: 0.85 in the middle becomes 0.425. A pixel
                // with grain 0.6 is covered in the middle of a dab but left bare at its rim.
                if (_grain[i] > p) continue;
                ref var o = ref _px[i];
                // Each dab moves the pixel 55 % of the way to the crayon's colour, so the colour
                // below shows through and overlapping dabs deepen it: from 200 towards 100 gives
                // 145, then 120.
                const float a = 0.55f;
                o = new Rgba32(Byte(o.R + (c.R - o.R) * a), Byte(o.G + (c.G - o.G) * a), Byte(o.B + (c.B - o.B) * a), 255);
            }
    }

    /// <summary>A crayon line through points, wobbling, with the occasional gap where the crayon lifted.</summary>
    public void Stroke(ReadOnlySpan<Vector2> points, float width, Rgba32 c, float wobble = 1f, float pressure = 0.85f, bool breaks = true)
    {
        float r = width * 0.5f;
        // Carried from one segment to the next, so the line does not snap back to its course at
        // each corner.
        float drift = 0f;
        for (int s = 0; s + 1 < points.Length; s++)
        {
            var a = points[s] + new Vector2(J(wobble), J(wobble));
            var b = points[s + 1] + new Vector2(J(wobble), J(wobble));
            float len = Vector2.Distance(a, b);
            // Dabs are a quarter of the width apart, but at least 0.7 pixels, so they overlap into
            // a line. A segment without length still gets one step, and its zero normal avoids a
            // division by zero.
            int steps = Math.Max(1, (int)(len / Math.Max(0.7f, r * 0.5f)));
            var normal = len > 0f ? new Vector2(-(b.Y - a.Y), b.X - a.X) / len : Vector2.Zero;
            int gap = 0;
            for (int k = 0; k <= steps; k++)
            {
                if (gap > 0) { gap--; continue; }
                // Gaps leave out 2 to 5 steps and start with a chance of 0.4 % per step.
                if (breaks && _rnd.NextDouble() < 0.004) gap = (int)(2 + _rnd.NextDouble() * 4);
                // A random walk held within 1.5 times the wobble, so the line wanders smoothly yet
                // stays near its points.
                drift = Math.Clamp(drift + J(0.25f * wobble), -1.5f * wobble, 1.5f * wobble);
                var p = Vector2.Lerp(a, b, (float)k / steps) + normal * drift;
                Dab(p.X, p.Y, r * (0.85f + 0.3f * (float)_rnd.NextDouble()), c, pressure);
            }
        }
    }

    public void Line(float x0, float y0, float x1, float y1, float width, Rgba32 c, float wobble = 1f) =>
        Stroke([new Vector2(x0, y0), new Vector2(x1, y1)], width, c, wobble);

    /// <summary>A wobbly closed loop around an ellipse, drawn a little past its start the way children do.</summary>
    public void Ellipse(float cx, float cy, float rx, float ry, float width, Rgba32 c)
    {
        // With 28 steps to a turn, the 31 points go two steps, about 26 degrees, past the start.
        // The random start angle moves that overlap around.
        int n = 28;
        var pts = new Vector2[n + 3];
        float start = (float)(_rnd.NextDouble() * Math.Tau);
        for (int k = 0; k < pts.Length; k++)
        {
            float a = start + k * MathF.Tau / n;
            float wob = 1f + J(0.05f);
            pts[k] = new Vector2(cx + MathF.Cos(a) * rx * wob, cy + MathF.Sin(a) * ry * wob);
        }
        Stroke(pts, width, c);
    }

    /// <summary>
    /// Repeats the first point at the end to close the outline, so pts must hold at least one
    /// point.
    /// </summary>
    public void Polygon(ReadOnlySpan<Vector2> pts, float width, Rgba32 c)
    {
        var closed = new Vector2[pts.Length + 1];
        pts.CopyTo(closed);
        closed[^1] = pts[0];
        Stroke(closed, width, c);
    }

    /// <summary>Fills a region with back-and-forth hatching at an angle, going a little over the edges.</summary>
    public void Hatch(Func<float, float, bool> inside, float x0, float y0, float x1, float y1, float width, Rgba32 c, float angle = 0.6f, float spacing = 0f)
    {
        if (spacing <= 0f) spacing = width * 0.9f;
        var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        var nrm = new Vector2(-dir.Y, dir.X);
        var centre = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // Half the box's diagonal plus one width, so the rows cover the box at any hatching angle.
        float reach = Vector2.Distance(new Vector2(x0, y0), new Vector2(x1, y1)) * 0.5f + width;
        float r = width * 0.5f;
        for (float o = -reach; o <= reach; o += spacing)
        {
            var basePoint = centre + nrm * (o + J(spacing * 0.2f));
            bool any = false;
            for (float t = -reach; t <= reach; t += Math.Max(0.7f, r * 0.6f))
            {
                var p = basePoint + dir * t;
                // Children go over the line a little.
                var q = p + new Vector2(J(width * 0.6f), J(width * 0.6f));
                // The test uses the shifted point but the dab goes to the unshifted one, which
                // makes the edge ragged: at width 10 the shift is up to 6 pixels on each axis.
                if (!inside(q.X, q.Y)) continue;
                any = true;
                Dab(p.X, p.Y, r, c, 0.7f);
            }
            _ = any;
        }
    }

    public void FillEllipse(float cx, float cy, float rx, float ry, float width, Rgba32 c, float angle = 0.6f) =>
        Hatch((x, y) => (x - cx) * (x - cx) / (rx * rx) + (y - cy) * (y - cy) / (ry * ry) <= 1f, cx - rx, cy - ry, cx + rx, cy + ry, width, c, angle);

    public void FillRect(float x0, float y0, float x1, float y1, float width, Rgba32 c, float angle = 0.6f) =>
        Hatch((x, y) => x >= x0 && x <= x1 && y >= y0 && y <= y1, x0, y0, x1, y1, width, c, angle);

    /// <summary>
    /// The box around the points only limits the hatching; InPolygon decides the shape. The last
    /// point joins the first by itself, and an empty array throws in Min.
    /// </summary>
    public void FillPolygon(Vector2[] pts, float width, Rgba32 c, float angle = 0.6f)
    {
        float x0 = pts.Min(p => p.X), x1 = pts.Max(p => p.X), y0 = pts.Min(p => p.Y), y1 = pts.Max(p => p.Y);
        Hatch((x, y) => InPolygon(pts, x, y), x0, y0, x1, y1, width, c, angle);
    }

    /// <summary>
    /// Counts the edges that a ray to the right crosses; an odd count is inside. In a square from 0
    /// to 10, the point (5, 5) crosses one edge, and (-5, 5) crosses two and is outside. Edges with
    /// both ends at the same height fail the first test, which also rules out a division by zero.
    /// </summary>
    private static bool InPolygon(Vector2[] pts, float x, float y)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            if ((pts[i].Y > y) != (pts[j].Y > y) && x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
                inside = !inside;
        return inside;
    }

    /// <summary>A scrawled signature: loops and a tail, in a corner.</summary>
    public void Signature(float x, float y, float size, Rgba32 c)
    {
        var pts = new List<Vector2>();
        float px = x;
        // Gives 3 to 6 letters.
        int letters = 3 + _rnd.Next(4);
        for (int l = 0; l < letters; l++)
        {
            float h = size * (0.6f + 0.6f * (float)_rnd.NextDouble());
            for (int k = 0; k <= 8; k++)
            {
                float a = k / 8f * MathF.Tau;
                // While x swings out and back and creeps forward, y climbs from the baseline to
                // the letter's height; letters at odd positions reach only 0.6 of it. The next
                // letter starts at the baseline again, so one line joins them.
                pts.Add(new Vector2(px + size * 0.3f * (1f - MathF.Cos(a)) + k * size * 0.04f, y - h * 0.5f * (1f - MathF.Cos(a * 0.5f)) * (l % 2 == 0 ? 1f : 0.6f)));
            }
            px += size * 0.7f;
        }
        pts.Add(new Vector2(px + size, y + size * 0.2f));
        Stroke(pts.ToArray(), Math.Max(1.5f, size * 0.12f), c, wobble: 0.6f, breaks: false);
    }

    /// <summary>The sheet as a texture (row 0 at the bottom).</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(W, H, name: name);
        var flipped = new Rgba32[W * H];
        // Turns the rows over, since the sheet counts from the top: row 0 goes to H - 1. The
        // texture gets a copy, so painting afterwards does not reach it.
        for (int y = 0; y < H; y++) Array.Copy(_px, y * W, flipped, (H - 1 - y) * W, W);
        t.WritePixels(flipped);
        t.Apply();
        return t;
    }

    /// <summary>A box-filtered copy whose long side is <paramref name="longSide"/> pixels.</summary>
    public static Texture2D Downscale(Texture2D source, int longSide, string name)
    {
        float f = (float)longSide / Math.Max(source.Width, source.Height);
        // Rounds both sides and keeps at least one pixel, so a very narrow source still gives a
        // valid picture: 768 × 1024 at 256 becomes 192 × 256.
        int w = Math.Max(1, (int)MathF.Round(source.Width * f)), h = Math.Max(1, (int)MathF.Round(source.Height * f));
        var src = source.RawPixels;
        var dst = new Rgba32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // The source range of one target pixel: going from 1024 to 256, pixel 0 averages
                // columns 0 to 3. Taking at least one column and row keeps n above zero when the
                // copy is larger than the source.
                int sx0 = x * source.Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * source.Width / w);
                int sy0 = y * source.Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * source.Height / h);
                int r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var p = src[sy * source.Width + sx];
                        r += p.R; g += p.G; b += p.B; a += p.A; n++;
                    }
                dst[y * w + x] = new Rgba32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        var t = new Texture2D(w, h, name: name);
        t.WritePixels(dst);
        t.Apply();
        return t;
    }
}
