using Engine;
using Engine.Rendering;

namespace Scenes.Content;

/// <summary>Pictures drawn in code from a fixed seed, so the game ships no image files.</summary>
internal static class Pictures
{
    private static Texture2D Canvas(int w, int h, string name, Rgba32 fill)
    {
        var t = new Texture2D(w, h, name: name);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, fill);
        return t;
    }

    private static void Disc(Texture2D t, float cx, float cy, float r, Rgba32 c)
    {
        for (int y = (int)MathF.Max(0, cy - r); y < MathF.Min(t.Height, cy + r + 1); y++)
            for (int x = (int)MathF.Max(0, cx - r); x < MathF.Min(t.Width, cx + r + 1); x++)
                if ((x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r) t.SetPixel(x, y, c);
    }

    private static void Box(Texture2D t, int x0, int y0, int x1, int y1, Rgba32 c)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(t.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(t.Width, x1); x++) t.SetPixel(x, y, c);
    }

    /// <summary>A blank page with a "+": the picture of a slot without a save.</summary>
    public static Sprite NewGame()
    {
        var t = Canvas(512, 256, "S_NouvellePartie", new Rgba32(38, 52, 66, 235));
        var ink = new Rgba32(214, 206, 184, 255);
        Box(t, 8, 8, 504, 12, ink); Box(t, 8, 244, 504, 248, ink); Box(t, 8, 8, 12, 248, ink); Box(t, 500, 8, 504, 248, ink);
        // The "+" sits between the slot's name and its label.
        Box(t, 248, 118, 264, 174, ink);
        Box(t, 228, 138, 284, 154, ink);
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A small map of the estate: sea, an island with a meadow, woods and paths.</summary>
    public static Sprite EstateMap(int seed = 7)
    {
        var t = Canvas(512, 256, "S_ChargerPartie", new Rgba32(70, 128, 168, 255));
        var rng = new Random(seed);
        Disc(t, 256, 128, 110, new Rgba32(226, 210, 160, 255));
        Disc(t, 256, 128, 96, new Rgba32(120, 170, 92, 255));
        Disc(t, 300, 100, 40, new Rgba32(98, 150, 80, 255));
        for (int i = 0; i < 40; i++)
        {
            float a = (float)(rng.NextDouble() * Math.PI * 2), d = (float)(rng.NextDouble() * 80);
            Disc(t, 256 + MathF.Cos(a) * d, 128 + MathF.Sin(a) * d * 0.8f, 5 + (float)rng.NextDouble() * 5, new Rgba32(46, 98, 52, 255));
        }
        Box(t, 180, 126, 330, 130, new Rgba32(200, 180, 140, 255));
        Box(t, 250, 70, 254, 190, new Rgba32(200, 180, 140, 255));
        t.Apply();
        return Sprite.Create(t);
    }

    /// <summary>A picture drawn from a coverage function (0..1 per pixel centre), white on transparent, cached by name.</summary>
    private static Sprite Icon(string name, int side, Func<float, float, float> coverage)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached)) return cached;
            var t = new Texture2D(side, side, name: name);
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    // 4 samples per pixel smooth the edges.
                    float a = 0f;
                    for (int s = 0; s < 4; s++)
                        a += coverage((x + 0.25f + 0.5f * (s & 1)) / side, (y + 0.25f + 0.5f * (s >> 1)) / side);
                    t.SetPixel(x, y, new Rgba32(255, 255, 255, (byte)(Math.Clamp(a / 4f, 0f, 1f) * 255f)));
                }
            t.Apply();
            var sprite = Sprite.Create(t);
            Cache[name] = sprite;
            return sprite;
        }
    }

    private static readonly Dictionary<string, Sprite> Cache = new();

    private static float Inside(bool b) => b ? 1f : 0f;

    /// <summary>A right-pointing triangle.</summary>
    public static Sprite PlayIcon() => Icon("S_Lecture", 64, (u, v) =>
        Inside(u > 0.3f && u < 0.78f && MathF.Abs(v - 0.5f) < (0.78f - u) * 0.5f / 0.48f * 0.44f));

    /// <summary>Two upright bars.</summary>
    public static Sprite PauseIcon() => Icon("S_Pause", 64, (u, v) =>
        Inside(v > 0.22f && v < 0.78f && (u > 0.28f && u < 0.43f || u > 0.57f && u < 0.72f)));

    /// <summary>A ring: the map markers' outline.</summary>
    public static Sprite Ring() => Icon("S_Anneau", 64, (u, v) =>
    {
        float d = MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f));
        return Inside(d < 0.48f && d > 0.36f);
    });

    /// <summary>A statue on its plinth.</summary>
    public static Sprite Statue() => Icon("S_Statue", 64, (u, v) =>
    {
        bool plinth = v < 0.24f && MathF.Abs(u - 0.5f) < 0.28f;
        bool body = v >= 0.24f && v < 0.62f && MathF.Abs(u - 0.5f) < 0.1f + (0.62f - v) * 0.25f;
        bool head = (u - 0.5f) * (u - 0.5f) + (v - 0.74f) * (v - 0.74f) < 0.12f * 0.12f;
        return Inside(plinth || body || head);
    });

    /// <summary>A folded map: three panels with a route across them.</summary>
    public static Sprite MapIcon() => Icon("S_IconeCarte", 64, (u, v) =>
    {
        bool sheet = u > 0.12f && u < 0.88f && v > 0.2f + (MathF.Abs(u - 0.5f) < 0.13f ? 0.06f : 0f) && v < 0.8f + (MathF.Abs(u - 0.5f) < 0.13f ? 0.06f : 0f);
        bool fold = MathF.Abs(u - 0.37f) < 0.02f || MathF.Abs(u - 0.63f) < 0.02f;
        return Inside(sheet && !fold);
    });

    /// <summary>A pencil, slanted, with its point at the lower left.</summary>
    public static Sprite PencilIcon() => Icon("S_IconeCrayon", 64, (u, v) =>
    {
        // Along the pencil (a) and across it (b), from the point.
        float a = (u - 0.18f + v - 0.18f) * 0.7071f, b = (v - u) * 0.7071f;
        bool body = a > 0.14f && a < 0.82f && MathF.Abs(b) < 0.09f;
        bool tip = a >= 0f && a <= 0.14f && MathF.Abs(b) < a * 0.09f / 0.14f;
        return Inside(body || tip);
    });

    /// <summary>A round-crowned tree on its trunk.</summary>
    public static Sprite TreeIcon() => Icon("S_IconeArbre", 64, (u, v) =>
    {
        bool crown = (u - 0.5f) * (u - 0.5f) + (v - 0.62f) * (v - 0.62f) < 0.27f * 0.27f;
        bool trunk = MathF.Abs(u - 0.5f) < 0.06f && v > 0.1f && v < 0.5f;
        return Inside(crown || trunk);
    });

    /// <summary>A cog: a ring with eight teeth.</summary>
    public static Sprite GearIcon() => Icon("S_IconeReglages", 64, (u, v) =>
    {
        float dx = u - 0.5f, dy = v - 0.5f, d = MathF.Sqrt(dx * dx + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        bool tooth = MathF.Cos(angle * 8f) > 0.35f && d < 0.46f;
        return Inside((d < 0.36f || tooth) && d > 0.14f);
    });

    /// <summary>The top-left corner of the focus frame: an L.</summary>
    public static Sprite FocusCorner() => Icon("S_CoinFocus", 32, (u, v) =>
        Inside(u < 0.25f && v > 0.1f || v > 0.75f && u < 0.9f));
}
