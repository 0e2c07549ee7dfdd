/*
 * Paints pictures in code and keeps them as sprites: Drawing, TreePlate and Sculpture each look up
 * a key in Cache and, on a miss, paint a sheet with a Painter, turn it into a texture and store
 * the result. Drawing takes the sheet's size from Sizes and its motif method from the same index
 * in Motifs. Motif methods place shapes by fractions of w and h, y growing downwards, and share
 * helpers such as Sun and Ground. Later shapes lie over earlier ones, so the order of calls
 * decides what stands in front. Cache doubles as the lock, held while painting.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Scenes.Content;

/// <summary>
/// The twelve children's drawings of the estate, in wax crayon on paper, and the plates of the six trees and
/// the sculptures' sketches. Made once per process from fixed seeds.
/// </summary>
public static class ChildDrawings
{
    /// <summary>
    /// Must equal the lengths of Sizes and Motifs, since Drawing wraps an id by it and then indexes
    /// both.
    /// </summary>
    public const int Count = 12;

    /// <summary>
    /// Runs parallel to Motifs: entry 3, the square sheet, belongs to Lighthouse, and entry 5, an
    /// upright one, to Owl. Moving an entry in one array needs the same move in the other.
    /// </summary>
    private static readonly (int W, int H)[] Sizes =
    [
        (1024, 768), (768, 1024), (1024, 768), (800, 800), (1024, 768), (768, 1024),
        (1024, 768), (1024, 768), (768, 1024), (1024, 768), (1024, 768), (768, 1024),
    ];

    /// <summary>
    /// The key's first letter keeps the three sorts of picture apart: "d" for drawings, "t" for
    /// tree plates, "s" for sculptures. Entries are not removed, so a sprite handed out once is
    /// handed out again for the same key.
    /// </summary>
    private static readonly Dictionary<string, (Sprite Thumb, Sprite Full)> Cache = new();

    // Bright crayon colours.
    private static readonly Rgba32 Red = new(222, 40, 38, 255), Orange = new(250, 140, 20, 255), Yellow = new(252, 214, 20, 255),
        Green = new(46, 170, 60, 255), DarkGreen = new(24, 110, 46, 255), Blue = new(30, 110, 220, 255), Sky = new(90, 180, 240, 255),
        Purple = new(140, 60, 180, 255), Pink = new(240, 110, 170, 255), Brown = new(130, 78, 36, 255), Black = new(40, 36, 40, 255),
        Grey = new(130, 130, 136, 255), White = new(250, 250, 250, 255);

    /// <summary>
    /// White crayon is close to this tone, which is why white shapes on bare paper, such as the
    /// sail, get a dark outline to be seen.
    /// </summary>
    private static readonly Rgba32 Paper = new(247, 242, 228, 255);

    /// <summary>Drawing <paramref name="id"/> (0..11): its thumbnail (256 px on the long side) and its full picture.</summary>
    public static (Sprite Thumb, Sprite Full) Drawing(int id)
    {
        // The remainder keeps the sign of its left side, so it is taken twice: -1 gives -1, then
        // 11, and stays 11; 12 gives 0.
        id = ((id % Count) + Count) % Count;
        string key = "d" + id;
        // Held until the picture is stored, so a second thread asking for the same id waits and
        // gets the stored pair instead of painting again. Requests for other pictures wait as
        // well.
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var c)) return c;
            var (w, h) = Sizes[id];
            // The seed depends on the id alone (id 2 gives 1034), so a drawing comes out the same
            // in each run. The strokes draw from one random sequence, so adding or moving a call
            // in a motif also changes the jitter of what follows it.
            var p = new Painter(w, h, 1000 + id * 17, Paper);
            Motifs[id](p, w, h);
            // Signed after the motif so that the name lies on top. The shorter side sets the size:
            // 768 gives letters of about 27 pixels.
            p.Signature(w * 0.72f, h * 0.93f, Math.Min(w, h) * 0.035f, Black);
            var full = p.ToTexture("DessinHD_" + id);
            // Averaged from the finished picture rather than painted small, so both show the same
            // strokes: 1024 × 768 becomes 256 × 192.
            var thumb = Painter.Downscale(full, 256, "Dessin_" + id);
            var result = (Sprite.Create(thumb), Sprite.Create(full));
            // Stored only once both sprites exist; if painting throws, nothing is cached and the
            // next call starts afresh.
            Cache[key] = result;
            return result;
        }
    }

    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>
    /// The index is the drawing's id, so a change of order gives ids other pictures and also other
    /// sheet sizes.
    /// </summary>
    private static readonly Action<Painter, float, float>[] Motifs =
    [
        SunAndBoat, House, Fox, Lighthouse, Flowers, Owl, Fish, Dancers, BigTree, Gulls, Rainbow, SleepingGiant,
    ];

    /// <summary>
    /// Stroke width in pixels, from the shorter side so that upright and wide sheets get the same
    /// crayon: 768 gives about 10.8.
    /// </summary>
    private static float Crayon(float w, float h) => Math.Min(w, h) * 0.014f;

    /// <summary>
    /// The radius r covers the disc only; the rays run from 1.25 r to 1.8 r, so a caller has to
    /// leave 1.8 r free around the centre. With r at 69 pixels the rays end about 124 pixels out.
    /// </summary>
    private static void Sun(Painter p, float x, float y, float r, float k)
    {
        p.FillEllipse(x, y, r, r, k, Yellow);
        p.Ellipse(x, y, r, r, k, Orange);
        for (int i = 0; i < 10; i++)
        {
            float a = i * MathF.Tau / 10f;
            p.Line(x + MathF.Cos(a) * r * 1.25f, y + MathF.Sin(a) * r * 1.25f, x + MathF.Cos(a) * r * 1.8f, y + MathF.Sin(a) * r * 1.8f, k, Orange);
        }
    }

    /// <summary>
    /// Fills from top down to the sheet's lower edge in colour c, then draws the uneven horizon in
    /// DarkGreen whatever c is. Call it before anything that stands on the ground, or the hatching
    /// goes over it.
    /// </summary>
    private static void Ground(Painter p, float w, float h, float top, Rgba32 c, float k)
    {
        p.FillRect(0, top, w, h, k * 1.4f, c, 0.2f);
        p.Stroke([V(0, top), V(w * 0.3f, top - h * 0.02f), V(w * 0.7f, top + h * 0.01f), V(w, top - h * 0.01f)], k, DarkGreen);
    }

    /// <summary>
    /// The point x, y lies on the ground between the feet, and s is the full height: the head's
    /// centre is 0.85 s up with a radius of 0.15 s, so its top is s above y.
    /// </summary>
    private static void Person(Painter p, float x, float y, float s, Rgba32 body, float k)
    {
        p.Ellipse(x, y - s * 0.85f, s * 0.15f, s * 0.15f, k, Black);
        p.FillPolygon([V(x, y - s * 0.7f), V(x - s * 0.22f, y - s * 0.2f), V(x + s * 0.22f, y - s * 0.2f)], k, body);
        p.Line(x - s * 0.08f, y - s * 0.2f, x - s * 0.12f, y, k, Black);
        p.Line(x + s * 0.08f, y - s * 0.2f, x + s * 0.12f, y, k, Black);
        p.Line(x - s * 0.1f, y - s * 0.55f, x - s * 0.35f, y - s * 0.65f, k, Black);
        p.Line(x + s * 0.1f, y - s * 0.55f, x + s * 0.35f, y - s * 0.65f, k, Black);
    }

    private static void SunAndBoat(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Sun(p, w * 0.8f, h * 0.2f, h * 0.09f, k);
        p.FillRect(0, h * 0.55f, w, h, k * 1.3f, Blue, 0.1f);
        // Five separate waves, 0.1 w wide and 0.2 w apart: the first spans 0.05 w to 0.15 w, the
        // last 0.85 w to 0.95 w. The hull comes after them and so covers those it crosses.
        for (int i = 0; i < 5; i++)
            p.Stroke([V(w * 0.05f + i * w * 0.2f, h * 0.62f), V(w * 0.1f + i * w * 0.2f, h * 0.59f), V(w * 0.15f + i * w * 0.2f, h * 0.62f)], k, Sky);
        p.FillPolygon([V(w * 0.25f, h * 0.55f), V(w * 0.6f, h * 0.55f), V(w * 0.55f, h * 0.65f), V(w * 0.3f, h * 0.65f)], k, Red);
        p.Line(w * 0.42f, h * 0.55f, w * 0.42f, h * 0.2f, k, Brown);
        p.FillPolygon([V(w * 0.43f, h * 0.22f), V(w * 0.58f, h * 0.5f), V(w * 0.43f, h * 0.5f)], k, White);
        p.Polygon([V(w * 0.43f, h * 0.22f), V(w * 0.58f, h * 0.5f), V(w * 0.43f, h * 0.5f)], k, Black);
    }

    /// <summary>
    /// Painted from back to front: ground, walls, roof, then door and windows on the walls. The
    /// people's feet, at 0.85 h to 0.88 h, are below the ground's edge at 0.72 h, which sets them
    /// in front of the house.
    /// </summary>
    private static void House(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Sun(p, w * 0.18f, h * 0.12f, w * 0.07f, k);
        Ground(p, w, h, h * 0.72f, Green, k);
        p.FillRect(w * 0.25f, h * 0.42f, w * 0.75f, h * 0.72f, k, Yellow);
        p.Polygon([V(w * 0.25f, h * 0.42f), V(w * 0.75f, h * 0.42f), V(w * 0.75f, h * 0.72f), V(w * 0.25f, h * 0.72f)], k, Brown);
        p.FillPolygon([V(w * 0.2f, h * 0.43f), V(w * 0.5f, h * 0.25f), V(w * 0.8f, h * 0.43f)], k, Red);
        p.FillRect(w * 0.44f, h * 0.58f, w * 0.56f, h * 0.72f, k, Brown);
        p.FillRect(w * 0.3f, h * 0.48f, w * 0.4f, h * 0.55f, k, Sky);
        p.FillRect(w * 0.6f, h * 0.48f, w * 0.7f, h * 0.55f, k, Sky);
        Person(p, w * 0.15f, h * 0.85f, h * 0.16f, Pink, k);
        Person(p, w * 0.85f, h * 0.86f, h * 0.18f, Blue, k);
        Person(p, w * 0.72f, h * 0.88f, h * 0.1f, Purple, k);
    }

    /// <summary>
    /// The point x, ground is the foot of the trunk. The crown is centred at 0.7 of the height with
    /// a radius of 0.3, so it tops out at exactly height and reaches down to 0.4, covering the
    /// trunk's end at 0.55.
    /// </summary>
    private static void Tree(Painter p, float x, float ground, float height, float k, Rgba32 crown)
    {
        p.FillRect(x - height * 0.06f, ground - height * 0.55f, x + height * 0.06f, ground, k, Brown, 1.4f);
        p.FillEllipse(x, ground - height * 0.7f, height * 0.3f, height * 0.3f, k, crown);
        p.Ellipse(x, ground - height * 0.7f, height * 0.3f, height * 0.3f, k, DarkGreen);
    }

    private static void Fox(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Ground(p, w, h, h * 0.75f, Green, k);
        // The parity of i alternates both height and colour: trees at 0.1, 0.37, 0.64 and 0.91 w
        // are 0.5, 0.6, 0.5 and 0.6 h tall. They come before the fox so that it stands in front.
        for (int i = 0; i < 4; i++) Tree(p, w * (0.1f + 0.27f * i), h * 0.75f, h * (0.5f + 0.1f * (i % 2)), k, i % 2 == 0 ? Green : DarkGreen);
        // The fox: an orange body, a big tail, a pointed head.
        p.FillEllipse(w * 0.5f, h * 0.72f, w * 0.14f, h * 0.08f, k, Orange);
        p.FillPolygon([V(w * 0.36f, h * 0.7f), V(w * 0.22f, h * 0.6f), V(w * 0.24f, h * 0.74f)], k, Orange);
        p.Line(w * 0.22f, h * 0.6f, w * 0.25f, h * 0.64f, k * 1.5f, White);
        p.FillPolygon([V(w * 0.62f, h * 0.66f), V(w * 0.74f, h * 0.62f), V(w * 0.66f, h * 0.72f)], k, Orange);
        p.FillPolygon([V(w * 0.63f, h * 0.66f), V(w * 0.65f, h * 0.58f), V(w * 0.68f, h * 0.64f)], k, Orange);
        // The line is wider than the ring's radius, so the loop closes up almost to a solid dot
        // and needs no fill.
        p.Ellipse(w * 0.68f, h * 0.65f, k * 0.7f, k * 0.7f, k * 0.8f, Black);
        for (int i = 0; i < 4; i++) p.Line(w * (0.42f + 0.05f * i), h * 0.77f, w * (0.42f + 0.05f * i), h * 0.83f, k, Black);
    }

    private static void Lighthouse(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        p.FillRect(0, h * 0.7f, w, h, k * 1.3f, Blue, 0.15f);
        p.FillEllipse(w * 0.5f, h * 0.75f, w * 0.3f, h * 0.08f, k, Grey);
        // One outline serves both the white fill and the black contour. The contour waits until
        // the bands are done, because their straight ends do not follow the tapering sides and it
        // has to be drawn across them.
        var tower = new[] { V(w * 0.42f, h * 0.72f), V(w * 0.45f, h * 0.28f), V(w * 0.55f, h * 0.28f), V(w * 0.58f, h * 0.72f) };
        p.FillPolygon(tower, k, White);
        // Bands at 0.36, 0.48 and 0.60 h, each 0.05 h high.
        for (int i = 0; i < 3; i++) p.FillRect(w * 0.43f, h * (0.36f + 0.12f * i), w * 0.57f, h * (0.41f + 0.12f * i), k, Red, 0.1f);
        p.Polygon(tower, k, Black);
        p.FillRect(w * 0.45f, h * 0.2f, w * 0.55f, h * 0.28f, k, Yellow);
        p.FillPolygon([V(w * 0.43f, h * 0.2f), V(w * 0.5f, h * 0.12f), V(w * 0.57f, h * 0.2f)], k, Red);
        // The beams are triangles with their point at the lamp, widening to 0.24 h near the
        // sheet's sides; the flat hatching angle makes the crayon run along them.
        p.FillPolygon([V(w * 0.55f, h * 0.22f), V(w * 0.95f, h * 0.1f), V(w * 0.95f, h * 0.34f)], k, Yellow, 0.1f);
        p.FillPolygon([V(w * 0.45f, h * 0.22f), V(w * 0.05f, h * 0.1f), V(w * 0.05f, h * 0.34f)], k, Yellow, 0.1f);
    }

    private static void Flowers(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Sun(p, w * 0.85f, h * 0.15f, h * 0.08f, k);
        Ground(p, w, h, h * 0.8f, Green, k);
        // One colour for each flower of the loop below; more flowers need more entries here.
        Rgba32[] petals = [Red, Pink, Purple, Orange, Blue];
        for (int i = 0; i < 5; i++)
        {
            // Stems stand at 0.12, 0.30, 0.48, 0.66 and 0.84 w, with heads alternating between
            // 0.35 h and 0.43 h. They start at 0.85 h, below the ground's edge at 0.8 h, so they
            // look rooted in the grass.
            float x = w * (0.12f + 0.18f * i), top = h * (0.35f + 0.08f * (i % 2));
            p.Line(x, h * 0.85f, x, top, k, Green);
            p.FillEllipse(x + w * 0.03f, (h * 0.85f + top) * 0.5f, w * 0.03f, h * 0.015f, k, Green);
            for (int q = 0; q < 6; q++)
            {
                float a = q * MathF.Tau / 6f;
                p.FillEllipse(x + MathF.Cos(a) * h * 0.06f, top + MathF.Sin(a) * h * 0.06f, h * 0.04f, h * 0.04f, k, petals[i]);
            }
            // Comes last to cover the petals' inner ends: these begin 0.02 h from the middle, and
            // this disc reaches 0.035 h.
            p.FillEllipse(x, top, h * 0.035f, h * 0.035f, k, Yellow);
        }
    }

    private static void Owl(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        p.FillRect(0, 0, w, h * 0.55f, k * 1.6f, new Rgba32(40, 50, 130, 255), 0.3f);
        p.FillEllipse(w * 0.8f, h * 0.12f, w * 0.07f, w * 0.07f, k, Yellow);
        // The branch comes before the body, which reaches down to 0.75 h and so sits across it.
        p.Line(0, h * 0.75f, w, h * 0.7f, k * 3f, Brown);
        p.FillEllipse(w * 0.5f, h * 0.55f, w * 0.25f, h * 0.2f, k, Brown);
        p.FillEllipse(w * 0.5f, h * 0.6f, w * 0.15f, h * 0.12f, k, Orange);
        // Takes only the values -1 and 1 and mirrors each part about the middle: the eyes land at
        // 0.4 w and 0.6 w, the ear tips at 0.23 w and 0.77 w. Both radii of an eye use w, which
        // keeps it round on an upright sheet.
        for (int s = -1; s <= 1; s += 2)
        {
            p.FillEllipse(w * (0.5f + 0.1f * s), h * 0.45f, w * 0.08f, w * 0.08f, k, White);
            p.FillEllipse(w * (0.5f + 0.1f * s), h * 0.45f, w * 0.03f, w * 0.03f, k, Black);
            p.FillPolygon([V(w * (0.5f + 0.2f * s), h * 0.38f), V(w * (0.5f + 0.27f * s), h * 0.28f), V(w * (0.5f + 0.12f * s), h * 0.36f)], k, Brown);
        }
        p.FillPolygon([V(w * 0.47f, h * 0.5f), V(w * 0.53f, h * 0.5f), V(w * 0.5f, h * 0.55f)], k, Yellow);
    }

    private static void Fish(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        // The water hatches the whole sheet, so it has to be the first call.
        p.FillRect(0, 0, w, h, k * 1.8f, Sky, 0.05f);
        Rgba32[] colours = [Orange, Red, Yellow, Pink];
        for (int i = 0; i < 4; i++)
        {
            // Depth repeats after three fish: 0.30, 0.45, 0.60 and again 0.30 h.
            float x = w * (0.2f + 0.22f * i), y = h * (0.3f + 0.15f * (i % 3));
            p.FillEllipse(x, y, w * 0.08f, h * 0.06f, k, colours[i]);
            // The tail begins 0.07 w left of the centre, inside the body's 0.08 w, so no gap
            // shows. With the eye on the other side, the fish swim to the right.
            p.FillPolygon([V(x - w * 0.07f, y), V(x - w * 0.13f, y - h * 0.05f), V(x - w * 0.13f, y + h * 0.05f)], k, colours[i]);
            p.Ellipse(x + w * 0.04f, y - h * 0.01f, k, k, k * 0.8f, Black);
        }
        for (int i = 0; i < 6; i++) p.Ellipse(w * (0.15f + 0.14f * i), h * (0.12f + 0.04f * (i % 2)), k * 1.5f, k * 1.5f, k * 0.6f, White);
        for (int i = 0; i < 5; i++) p.Stroke([V(w * (0.1f + 0.2f * i), h), V(w * (0.08f + 0.2f * i), h * 0.85f), V(w * (0.12f + 0.2f * i), h * 0.75f)], k * 1.5f, DarkGreen);
    }

    private static void Dancers(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Ground(p, w, h, h * 0.82f, Green, k);
        Rgba32[] colours = [Purple, Red, Blue];
        for (int i = 0; i < 3; i++)
        {
            float x = w * (0.25f + 0.25f * i);
            var twist = new[] { V(x - w * 0.04f, h * 0.82f), V(x + w * 0.03f, h * 0.6f), V(x - w * 0.03f, h * 0.4f), V(x + w * 0.02f, h * 0.22f) };
            // The body is a single line four crayons wide through four points that swing from side
            // to side, which gives the twist; the wobble of 2 roughens its edges.
            p.Stroke(twist, k * 4f, colours[i], wobble: 2f);
            p.FillEllipse(x + w * 0.02f, h * 0.17f, w * 0.03f, w * 0.03f, k, colours[i]);
        }
        // Drawn after the figures so that the strip closes over their lower ends at 0.82 h.
        p.FillRect(w * 0.1f, h * 0.82f, w * 0.9f, h * 0.88f, k, Grey);
    }

    private static void BigTree(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Ground(p, w, h, h * 0.85f, Green, k);
        p.FillPolygon([V(w * 0.42f, h * 0.86f), V(w * 0.45f, h * 0.45f), V(w * 0.55f, h * 0.45f), V(w * 0.6f, h * 0.86f)], k, Brown, 1.5f);
        p.FillEllipse(w * 0.5f, h * 0.3f, w * 0.42f, h * 0.22f, k * 1.2f, Green);
        p.FillEllipse(w * 0.35f, h * 0.38f, w * 0.2f, h * 0.1f, k, DarkGreen);
        // The remainder staggers the fruit over three rows, at 0.25, 0.31 and 0.37 h, and their
        // centres stay inside the crown's ellipse. If the crown is resized, check the outer ones
        // at 0.2 w and 0.8 w.
        for (int i = 0; i < 7; i++) p.FillEllipse(w * (0.2f + 0.1f * i), h * (0.25f + 0.06f * (i % 3)), k * 1.6f, k * 1.6f, k, Red);
        p.Ellipse(w * 0.5f, h * 0.3f, w * 0.42f, h * 0.22f, k, DarkGreen);
    }

    private static void Gulls(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        p.FillRect(0, h * 0.65f, w, h, k * 1.3f, Blue, 0.1f);
        // The sand goes over the lower part of the sea, which was hatched down to the sheet's
        // edge.
        p.FillRect(0, h * 0.8f, w, h, k * 1.3f, Yellow, 0.3f);
        Sun(p, w * 0.15f, h * 0.18f, h * 0.08f, k);
        for (int i = 0; i < 6; i++)
        {
            // Multiplying by 7 before the remainder scatters the heights: steps 0, 3, 2, 1, 0, 3
            // give 0.20, 0.41, 0.34, 0.27, 0.20 and 0.41 h. A gull is 0.08 w wide and the spacing
            // is 0.11 w, so neighbours do not touch.
            float x = w * (0.3f + 0.11f * i), y = h * (0.2f + 0.07f * ((i * 7) % 4)), s = w * 0.04f;
            p.Stroke([V(x - s, y), V(x - s * 0.5f, y - s * 0.5f), V(x, y), V(x + s * 0.5f, y - s * 0.5f), V(x + s, y)], k, Black);
        }
    }

    private static void Rainbow(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        Ground(p, w, h, h * 0.8f, Green, k);
        Rgba32[] bands = [Red, Orange, Yellow, Green, Blue, Purple];
        for (int b = 0; b < bands.Length; b++)
        {
            // Each band is 0.035 w further in than the last while the stroke is 0.032 w wide,
            // which leaves a sliver of about 3 pixels on a 1024 sheet. The radii run from 0.42 w
            // to 0.245 w.
            float r = w * (0.42f - 0.035f * b);
            var pts = new Vector2[25];
            for (int i = 0; i < pts.Length; i++)
            {
                // From π to 2π the sine is negative, which is upwards here, so the points form an
                // arch. Dividing by one less than the count puts the last of the 25 points exactly
                // on the ground line; each step is 7.5 degrees.
                float a = MathF.PI + i * MathF.PI / (pts.Length - 1);
                pts[i] = V(w * 0.5f + MathF.Cos(a) * r, h * 0.8f + MathF.Sin(a) * r * 0.9f);
            }
            p.Stroke(pts, w * 0.032f, bands[b], wobble: 1.5f);
        }
        p.FillEllipse(w * 0.12f, h * 0.2f, w * 0.08f, h * 0.05f, k, White);
        p.Ellipse(w * 0.12f, h * 0.2f, w * 0.08f, h * 0.05f, k, Grey);
        p.FillEllipse(w * 0.88f, h * 0.25f, w * 0.07f, h * 0.05f, k, White);
        p.Ellipse(w * 0.88f, h * 0.25f, w * 0.07f, h * 0.05f, k, Grey);
    }

    private static void SleepingGiant(Painter p, float w, float h)
    {
        float k = Crayon(w, h);
        p.FillRect(0, 0, w, h * 0.45f, k * 1.6f, Sky, 0.2f);
        Ground(p, w, h, h * 0.7f, Green, k);
        p.FillEllipse(w * 0.5f, h * 0.68f, w * 0.4f, h * 0.1f, k * 1.2f, Grey);
        // Both radii come from w, so the head keeps its shape if the sheet's proportions change.
        p.FillEllipse(w * 0.17f, h * 0.6f, w * 0.12f, w * 0.1f, k, Grey);
        // The middle point is slightly lower than the ends, which makes the line sag like a closed
        // eyelid.
        p.Stroke([V(w * 0.12f, h * 0.6f), V(w * 0.14f, h * 0.61f), V(w * 0.16f, h * 0.6f)], k, Black);
        p.FillRect(w * 0.72f, h * 0.5f, w * 0.82f, h * 0.62f, k, Grey);
        // Three zigzags climbing from the head, each 0.05 w further right and 0.06 h higher than
        // the one before.
        for (int i = 0; i < 3; i++)
            p.Stroke([V(w * (0.2f + 0.05f * i), h * (0.35f - 0.06f * i)), V(w * (0.24f + 0.05f * i), h * (0.35f - 0.06f * i)), V(w * (0.2f + 0.05f * i), h * (0.31f - 0.06f * i)), V(w * (0.24f + 0.05f * i), h * (0.31f - 0.06f * i))], k, Blue);
        // The dots lie at 0.6 h, just inside the body's upper edge, which is at 0.58 h in the
        // middle and about 0.59 h at the outermost dots.
        for (int i = 0; i < 6; i++) p.FillEllipse(w * (0.3f + 0.08f * i), h * 0.6f, k * 1.5f, k * 1.5f, k, i % 2 == 0 ? Yellow : Pink);
    }

    // ---- tree plates and sculpture sketches ----

    private static readonly Rgba32 Pencil = new(70, 66, 60, 255);

    /// <summary>
    /// A botanical plate of a tree kind (0 oak, 1 pine, 2 birch, 3 cypress, 4 palm, 5 olive): 768 × 1024, and its
    /// 256 × 256 thumbnail.
    /// </summary>
    public static (Sprite Thumb, Sprite Plate) TreePlate(int kind, string shortName)
    {
        // The name is part of the key because it also goes into the texture names. The same kind
        // under another name is painted again, with the same seed and so the same strokes.
        string key = "t" + kind + "/" + shortName;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var c)) return c;
            const int w = 768, h = 1024;
            var p = new Painter(w, h, 500 + kind, new Rgba32(240, 234, 216, 255), grain: 7f);
            float k = 6f;
            float ground = h * 0.85f;
            p.Line(w * 0.12f, ground, w * 0.88f, ground, 3f, Pencil, 0.5f);
            var leaf = kind switch
            {
                1 => new Rgba32(50, 100, 70, 255),
                2 => new Rgba32(120, 170, 70, 255),
                3 => new Rgba32(30, 80, 50, 255),
                4 => new Rgba32(80, 150, 60, 255),
                5 => new Rgba32(130, 150, 100, 255),
                _ => new Rgba32(70, 120, 50, 255),
            };
            // The birch alone gets pale bark; its dark marks are added in its own case below.
            var bark = kind == 2 ? new Rgba32(235, 232, 225, 255) : new Rgba32(110, 80, 55, 255);
            // The olive is drawn by the default case, so a kind outside 0 to 5 gets that shape
            // too, with the fallback leaf colour above.
            switch (kind)
            {
                case 0:
                    p.FillPolygon([V(w * 0.46f, ground), V(w * 0.47f, h * 0.45f), V(w * 0.53f, h * 0.45f), V(w * 0.55f, ground)], k, bark, 1.5f);
                    // Three overlapping discs, a large one on top and a smaller one on either
                    // side, make a broad crown. Both radii are taken from w.
                    foreach (var (x, y, r) in new[] { (0.5f, 0.3f, 0.22f), (0.33f, 0.4f, 0.16f), (0.67f, 0.4f, 0.16f) })
                        p.FillEllipse(w * x, h * y, w * r, w * r * 0.9f, k, leaf);
                    break;
                case 1:
                    p.FillPolygon([V(w * 0.48f, ground), V(w * 0.49f, h * 0.25f), V(w * 0.51f, h * 0.25f), V(w * 0.52f, ground)], k, bark, 1.5f);
                    p.FillEllipse(w * 0.5f, h * 0.2f, w * 0.3f, h * 0.08f, k, leaf);
                    break;
                case 2:
                    p.FillPolygon([V(w * 0.48f, ground), V(w * 0.49f, h * 0.3f), V(w * 0.51f, h * 0.3f), V(w * 0.52f, ground)], k, bark, 1.5f);
                    // Nine bark marks from 0.4 h to 0.8 h. The crown follows and reaches down to
                    // 0.5 h, so it hatches over the highest of them.
                    for (int i = 0; i < 9; i++) p.Line(w * 0.485f, h * (0.4f + 0.05f * i), w * 0.505f, h * (0.4f + 0.05f * i), 4f, Pencil);
                    p.FillEllipse(w * 0.5f, h * 0.3f, w * 0.2f, h * 0.2f, k, leaf);
                    break;
                case 3:
                    // One polygon is the whole foliage, ending 20 pixels above the ground; the
                    // short line after it fills that gap as the trunk.
                    p.FillPolygon([V(w * 0.5f, h * 0.08f), V(w * 0.6f, h * 0.55f), V(w * 0.56f, ground - 20), V(w * 0.44f, ground - 20), V(w * 0.4f, h * 0.55f)], k, leaf, 1.3f);
                    p.Line(w * 0.5f, ground - 20, w * 0.5f, ground, 10f, bark);
                    break;
                case 4:
                    p.Stroke([V(w * 0.5f, ground), V(w * 0.47f, h * 0.6f), V(w * 0.5f, h * 0.4f), V(w * 0.56f, h * 0.28f)], 18f, bark, 1f);
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.Tau / 8f;
                        // A frond goes from the trunk's top through a point raised by 0.03 w to a
                        // tip lowered by 0.04 w, so it arches and droops whichever way it points.
                        // The start must match the last point of the trunk's stroke.
                        p.Stroke([V(w * 0.56f, h * 0.28f), V(w * 0.56f + MathF.Cos(a) * w * 0.15f, h * 0.28f + MathF.Sin(a) * w * 0.08f - w * 0.03f), V(w * 0.56f + MathF.Cos(a) * w * 0.28f, h * 0.28f + MathF.Sin(a) * w * 0.12f + w * 0.04f)], 10f, leaf);
                    }
                    break;
                default:
                    p.Stroke([V(w * 0.5f, ground), V(w * 0.45f, h * 0.7f), V(w * 0.55f, h * 0.6f), V(w * 0.5f, h * 0.5f)], 26f, bark, 2f);
                    p.FillEllipse(w * 0.5f, h * 0.42f, w * 0.36f, h * 0.12f, k, leaf);
                    break;
            }
            p.Signature(w * 0.7f, h * 0.93f, 16f, Pencil);
            var plate = p.ToTexture("Planche_" + shortName);
            // The thumbnail: the plate's upper square, where the tree stands.
            var src = plate.RawPixels;
            var sq = new Texture2D(768, 768, name: "tmp");
            var px = new Rgba32[768 * 768];
            // Copies rows 128 to 895 of 1024, which cuts 128 rows from each end. The ground line,
            // at about 870 from the top, stays in; the signature, at about 952, falls outside.
            for (int y = 0; y < 768; y++) src.Slice((y + 128) * 768, 768).CopyTo(px.AsSpan(y * 768, 768));
            sq.WritePixels(px);
            var thumb = Painter.Downscale(sq, 256, "Mini_" + shortName);
            var result = (Sprite.Create(thumb), Sprite.Create(plate));
            Cache[key] = result;
            return result;
        }
    }

    /// <summary>A pencil-and-wash sketch of sculpture <paramref name="id"/> on its plinth, 256 × 256.</summary>
    public static Sprite Sculpture(int id, Color tint)
    {
        // The tint is not in the key, so the first call for an id settles its colour for as long
        // as the process runs.
        string key = "s" + id;
        lock (Cache)
        {
            if (Cache.TryGetValue(key, out var c)) return c.Thumb;
            const int s = 256;
            var p = new Painter(s, s, 700 + id, new Rgba32(240, 234, 216, 255), grain: 7f);
            // Expects channels from 0 to 1 and drops the fraction, so 0.5 becomes 127. The tint's
            // alpha is ignored and the wash is opaque.
            var wash = new Rgba32((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255), 255);
            p.FillRect(s * 0.3f, s * 0.72f, s * 0.7f, s * 0.9f, 3f, new Rgba32(180, 176, 168, 255));
            p.Polygon([V(s * 0.3f, s * 0.72f), V(s * 0.7f, s * 0.72f), V(s * 0.7f, s * 0.9f), V(s * 0.3f, s * 0.9f)], 2f, Pencil);
            // Five shapes repeat over the ids: 1 and 6 share a shape but differ in their strokes
            // through the seed. Remainder 4 reaches the default case, as a negative remainder
            // would. The shapes end near 0.7 s, just above the plinth's top at 0.72 s.
            switch (id % 5)
            {
                case 0:
                    for (int i = 0; i < 3; i++) p.Stroke([V(s * 0.3f, s * 0.7f), V(s * (0.35f + 0.05f * i), s * 0.35f), V(s * 0.6f, s * 0.25f), V(s * 0.68f, s * (0.4f + 0.05f * i))], 6f, wash);
                    break;
                case 1:
                    p.FillEllipse(s * 0.5f, s * 0.55f, s * 0.1f, s * 0.16f, 4f, wash);
                    p.FillEllipse(s * 0.5f, s * 0.3f, s * 0.08f, s * 0.08f, 4f, wash);
                    break;
                case 2:
                    p.FillEllipse(s * 0.5f, s * 0.6f, s * 0.18f, s * 0.1f, 4f, wash);
                    p.FillRect(s * 0.62f, s * 0.4f, s * 0.68f, s * 0.6f, 4f, wash);
                    break;
                case 3:
                    for (int i = 0; i < 3; i++) p.Stroke([V(s * (0.38f + 0.12f * i), s * 0.7f), V(s * (0.42f + 0.12f * i), s * 0.5f), V(s * (0.36f + 0.12f * i), s * 0.3f)], 8f, wash, wobble: 1.5f);
                    break;
                default:
                    p.FillRect(s * 0.44f, s * 0.3f, s * 0.56f, s * 0.7f, 4f, wash);
                    // The small disc on top keeps its own yellow whatever the tint.
                    p.FillEllipse(s * 0.5f, s * 0.25f, s * 0.05f, s * 0.05f, 3f, new Rgba32(250, 220, 80, 255));
                    break;
            }
            var t = p.ToTexture("Mini_Sculpture_" + id);
            var sprite = Sprite.Create(t);
            // A sketch has a single size, so the same sprite fills both places of the pair; the
            // lookup above reads the first.
            Cache[key] = (sprite, sprite);
            return sprite;
        }
    }
}
