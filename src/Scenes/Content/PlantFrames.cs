using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Scenes.Content;

/// <summary>
/// The frame sequences of the plant stations, drawn in code from fixed seeds: the flower's pollen cloud, the
/// fireflies' blinking loop and the carnivorous plant's jaws opening. Pictures are straight-alpha RGBA.
/// </summary>
internal static class PlantFrames
{
    /// <summary>
    /// A golden cloud that spills from the flower's heart, near the top of the picture, and spreads out and down frame by
    /// frame; the first shows a few grains only. 3 m across.
    /// </summary>
    public static Sprite[] Pollen(int frames = 8, int seed = 31)
    {
        const int side = 192;
        var rnd = new Random(seed);
        var grains = new (Vector2 Dir, float Reach, float Size, float Delay)[110];
        for (int i = 0; i < grains.Length; i++)
        {
            float a = (float)(rnd.NextDouble() * Math.PI);
            // Drifting out and down from the heart, near the top of the picture (rows run downward here).
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a) * 0.9f + 0.1f);
            grains[i] = (dir, 0.25f + 0.75f * (float)rnd.NextDouble(), 3f + 4f * (float)rnd.NextDouble(), i < 8 ? 0f : (float)rnd.NextDouble() * 0.7f);
        }
        var sprites = new Sprite[frames];
        for (int f = 0; f < frames; f++)
        {
            float t = frames > 1 ? f / (frames - 1f) : 1f;
            var px = new Vector4[side * side];
            foreach (var (dir, reach, size, delay) in grains)
            {
                if (t < delay) continue;
                float grown = delay >= 1f ? 1f : (t - delay) / (1f - delay);
                var at = new Vector2(side / 2f, side * 0.2f) + dir * (4f + reach * side * 0.7f * grown);
                float alpha = 0.95f - 0.35f * grown;
                Glow(px, side, side, at, size * (0.8f + 0.4f * grown), new Vector3(1f, 0.84f, 0.3f), alpha);
            }
            sprites[f] = Picture(px, side, side, $"S_Pollen_{f}", side / 3f);
        }
        return sprites;
    }

    /// <summary>Fireflies blinking in a loop over the frames (the last leads into the first), drifting on small circles. 6 m × 3 m.</summary>
    public static Sprite[] Fireflies(int frames = 8, int seed = 32)
    {
        const int w = 256, h = 128;
        var rnd = new Random(seed);
        var flies = new (Vector2 At, float Phase, float Drift, float Size)[26];
        for (int i = 0; i < flies.Length; i++)
            flies[i] = (new Vector2(16f + (float)rnd.NextDouble() * (w - 32f), 12f + (float)rnd.NextDouble() * (h - 24f)),
                (float)rnd.NextDouble(), 2f + 4f * (float)rnd.NextDouble(), 2.2f + 1.6f * (float)rnd.NextDouble());
        var sprites = new Sprite[frames];
        for (int f = 0; f < frames; f++)
        {
            float cycle = (float)f / frames;
            var px = new Vector4[w * h];
            foreach (var (at, phase, drift, size) in flies)
            {
                float a = MathF.Tau * (cycle + phase);
                // Each one glows for part of the cycle only.
                float lit = MathF.Pow(0.5f + 0.5f * MathF.Cos(a), 3f);
                if (lit < 0.02f) continue;
                var where = at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * drift;
                Glow(px, w, h, where, size * 3f, new Vector3(0.75f, 1f, 0.35f), 0.35f * lit);
                Glow(px, w, h, where, size, new Vector3(1f, 1f, 0.7f), lit);
            }
            sprites[f] = Picture(px, w, h, $"S_Lucioles_{f}", w / 6f);
        }
        return sprites;
    }

    /// <summary>The carnivorous plant's jaws, from barely parted to wide open with their teeth. 1.4 m across.</summary>
    public static Sprite[] Jaws(int frames = 6)
    {
        const int side = 256;
        const float cx = side / 2f, cy = side / 2f, rx = 118f;
        const int teeth = 9;
        var sprites = new Sprite[frames];
        for (int f = 0; f < frames; f++)
        {
            float open = 0.15f + 0.85f * (frames > 1 ? f / (frames - 1f) : 1f);
            float ry = rx * (0.45f + 0.4f * open);
            var px = new Vector4[side * side];
            for (int y = 0; y < side; y++)
                for (int x = 0; x < side; x++)
                {
                    float nx = (x - cx) / rx, ny = (y - cy) / ry;
                    float head = nx * nx + ny * ny;
                    if (head > 1f) continue;
                    float edge = Math.Clamp((1f - MathF.Sqrt(head)) * rx / 2f, 0f, 1f); // a soft rim of two pixels
                    float lip = MathF.Max(0f, 1f - nx * nx / 0.85f);
                    float mouth = open * 82f * lip;
                    float dy = MathF.Abs(y - cy);
                    Vector3 c;
                    if (dy < mouth)
                    {
                        // Inside the maw: darker toward its depth, with teeth hanging from both rims.
                        float depth = 1f - dy / mouth;
                        c = Vector3.Lerp(new Vector3(0.55f, 0.08f, 0.12f), new Vector3(0.16f, 0.01f, 0.04f), depth);
                        float rim = mouth - dy;
                        float spacing = 2f * rx * 0.86f / teeth;
                        float k = (x - (cx - rx * 0.86f)) / spacing;
                        float within = MathF.Abs(k - MathF.Floor(k) - 0.5f) * 2f; // 0 at a tooth's middle, 1 between two
                        float length = (10f + 22f * open) * lip;
                        if (k > 0f && k < teeth && rim < length * (1f - within)) c = new Vector3(0.96f, 0.94f, 0.86f);
                    }
                    else if (dy < mouth + 7f)
                    {
                        c = new Vector3(0.62f, 0.1f, 0.14f); // lips
                    }
                    else
                    {
                        // Skin: green, reddening toward the lips, with a few darker veins.
                        float toLips = Math.Clamp(1f - (dy - mouth) / 40f, 0f, 1f);
                        float vein = 0.85f + 0.15f * MathF.Sin(nx * 23f + ny * 9f);
                        c = Vector3.Lerp(new Vector3(0.32f, 0.52f, 0.18f), new Vector3(0.72f, 0.22f, 0.16f), toLips) * vein;
                    }
                    px[y * side + x] = new Vector4(c, edge);
                }
            sprites[f] = Picture(px, side, side, $"S_Machoires_{f}", side / 1.4f);
        }
        return sprites;
    }

    /// <summary>A soft round dot laid over the picture (straight alpha), brightest at its centre.</summary>
    private static void Glow(Vector4[] px, int w, int h, Vector2 at, float radius, Vector3 colour, float alpha)
    {
        int x0 = Math.Max(0, (int)(at.X - radius - 1)), x1 = Math.Min(w - 1, (int)(at.X + radius + 1));
        int y0 = Math.Max(0, (int)(at.Y - radius - 1)), y1 = Math.Min(h - 1, (int)(at.Y + radius + 1));
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), at) / radius;
                if (d >= 1f) continue;
                float a = alpha * (1f - d * d);
                ref var p = ref px[y * w + x];
                float outA = a + p.W * (1f - a);
                if (outA <= 0f) continue;
                var rgb = (colour * a + new Vector3(p.X, p.Y, p.Z) * p.W * (1f - a)) / outA;
                p = new Vector4(rgb, outA);
            }
    }

    /// <summary>A sprite from rows drawn top down (the texture keeps row 0 at the bottom), pivot at its centre.</summary>
    private static Sprite Picture(Vector4[] px, int w, int h, string name, float pixelsPerUnit)
    {
        var tex = new Texture2D(w, h, name: name) { Wrap = WrapMode.Clamp };
        var pixels = tex.PixelSpan;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = px[y * w + x];
                pixels[(h - 1 - y) * w + x] = new Color(p.X, p.Y, p.Z, p.W).ToRgba32();
            }
        tex.Apply();
        var sprite = Sprite.Create(tex, pixelsPerUnit);
        sprite.Name = name;
        return sprite;
    }
}
