using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>
/// The pause menu's world map: keeps the explored-area mask (white where the player has walked near), moves
/// the player's icon, and drives the sea, waves and forest loops from a colour-coded sound map. Shares its
/// object with <see cref="GameManager"/>.
/// </summary>
public sealed class MiniMap : Component
{
    /// <summary>Side of the mask in pixels.</summary>
    public enum MapResolution { _64 = 64, _128 = 128, _256 = 256, _512 = 512 }

    /// <summary>Saved pixels with at least this alpha count as explored when restoring (the border marker is 8).</summary>
    public const byte ExploredAlphaThreshold = 128;

    public static readonly Rgba32 Unexplored = new(0, 0, 0, 0);
    public static readonly Rgba32 Explored = new(255, 255, 255, 255);
    public static readonly Rgba32 RestoredBorder = new(255, 255, 255, 8);

    [Header("Brouillard de guerre")]
    public MapResolution mapResolution = MapResolution._128;
    public int sizeMap = 128;
    [NotStored] public Texture2D? fogTexture;
    /// <summary>The saved mask decoded by the start-up sequence; none for a new game.</summary>
    [NotStored] public Texture2D? fogTextureToLoad;
    public Image? sourceImage;
    /// <summary>The body the map follows; replaced by <see cref="playerXR"/> at start in the headset.</summary>
    public Transform? player;
    public Transform? playerXR;
    /// <summary>The world rectangle the map covers: x is world x, y is world z.</summary>
    public Vector2 worldMin;
    public Vector2 worldMax;
    [NotStored] public Rgba32[] pixels = [];
    internal (int X, int Y) lastPixel = (-1, -1);

    [Header("Position du player")]
    public RectTransform? playerIcon;
    internal RectTransform? mapRect;
    [NotStored] public Vector2 mapRectSize;

    [Header("Carte de son (soundMap)")]
    public Texture2D? soundMap;
    public Curve smoothSound = Curve.Linear(0f, 0f, 1f, 1f);
    public AudioClip? seaSound;
    [Range(0f, 1f)] public float seaVolume = 1f;
    public AudioClip? wavesSound;
    [Range(0f, 1f)] public float wavesVolume = 1f;
    public AudioClip? forestSound;
    [Range(0f, 1f)] public float forestVolume = 1f;
    internal AudioSource? seaSource;
    internal AudioSource? wavesSource;
    internal AudioSource? forestSource;
    internal float timer;
    internal GameManager? GM;
    /// <summary>The mask is not built yet.</summary>
    [NotStored] public bool isInit = true;

    protected override void OnStarted()
    {
        isInit = true;
        GM = GetComponent<GameManager>();
        seaSource = Object.AddComponent<AudioSource>();
        wavesSource = Object.AddComponent<AudioSource>();
        forestSource = Object.AddComponent<AudioSource>();
        if (GM is { isVR: true }) player = playerXR;
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit) return;
        if (isInit)
        {
            TrueStart();
            isInit = false;
        }
        if (player == null) return;

        var pos = player.Position;
        var uv = WorldToUV(pos);
        var px = FloatToPixel(uv.X, uv.Y);

        if (playerIcon != null)
        {
            playerIcon.AnchoredPosition = new Vector2((uv.X - 0.5f) * mapRectSize.X, (uv.Y - 0.5f) * mapRectSize.Y);
            playerIcon.LocalRotation = Rotations.AngleAxis(-player.Rotation.YawDegrees(), Vector3.UnitZ);
        }

        if (px != lastPixel)
        {
            lastPixel = px;
            DrawFog(px.X, px.Y);
            UploadMask();
        }

        timer += Time.DeltaTime;
        if (timer < 0.1f) return;
        timer = 0f;
        UpdateAudio(uv.X, uv.Y);
    }

    /// <summary>Builds the mask (restoring the saved one), its sprite and the loops; once per scene.</summary>
    public void TrueStart()
    {
        StartAudios(seaSource, seaSound);
        StartAudios(wavesSource, wavesSound);
        StartAudios(forestSource, forestSound);

        sizeMap = (int)mapResolution;
        fogTexture = new Texture2D(sizeMap, sizeMap, TextureFormat.RGBA32, mipmaps: false, name: "Masque")
        {
            Filter = FilterMode.Point,
            Wrap = WrapMode.Clamp,
            IsReadable = true,
        };
        pixels = new Rgba32[sizeMap * sizeMap];
        if (fogTextureToLoad != null) Restore(fogTextureToLoad);
        UploadMask();

        if (sourceImage != null)
            sourceImage.sprite = Sprite.Create(fogTexture, new RectF(0, 0, sizeMap, sizeMap), new Vector2(0.5f, 0.5f), 100f);

        mapRect = playerIcon?.Parent as RectTransform;
        if (mapRect != null) mapRectSize = mapRect.Rect.Size;
    }

    /// <summary>
    /// Copies the explored area of a saved mask. A mask of another side is resampled by nearest neighbour,
    /// so nothing explored is lost and nothing is written out of range.
    /// </summary>
    private void Restore(Texture2D saved)
    {
        int w = saved.Width, h = saved.Height, side = sizeMap;
        var src = saved.RawPixels;
        bool same = w == side && h == side;
        if (!same)
            Log.Info($"Masque de carte rééchantillonné : {w}×{h} vers {side}×{side}");
        for (int y = 0; y < side; y++)
        {
            int sy = same ? y : (int)((long)y * h / side);
            for (int x = 0; x < side; x++)
            {
                int sx = same ? x : (int)((long)x * w / side);
                byte a = src[sy * w + sx].A;
                // Only truly explored pixels count: the border marker written at restore must not spread.
                if (a >= ExploredAlphaThreshold) pixels[y * side + x] = Explored;
                else if (y == 0 || x == 0) pixels[y * side + x] = RestoredBorder;
            }
        }
    }

    private void UploadMask()
    {
        if (fogTexture == null) return;
        fogTexture.WritePixels(pixels);
        fogTexture.Apply();
    }

    /// <summary>The mask as PNG bytes (scanline 0 is the mask's last row, so the picture is upright); none before it is built.</summary>
    public byte[]? EncodeMask()
    {
        if (fogTexture == null) return null;
        return MaskPng.Encode(fogTexture.RawPixels, fogTexture.Width, fogTexture.Height);
    }

    /// <summary>World position to map coordinates, each clamped to 0..1 and 0 when its bounds are equal.</summary>
    public Vector2 WorldToUV(Vector3 position) => WorldToUV(worldMin, worldMax, position);

    /// <summary>The conversion itself, shared with the GPU painter of the same map.</summary>
    public static Vector2 WorldToUV(Vector2 worldMin, Vector2 worldMax, Vector3 position)
    {
        float u = worldMax.X == worldMin.X ? 0f : Mathx.Clamp01((position.X - worldMin.X) / (worldMax.X - worldMin.X));
        float v = worldMax.Y == worldMin.Y ? 0f : Mathx.Clamp01((position.Z - worldMin.Y) / (worldMax.Y - worldMin.Y));
        // A non-finite position stays out of the mask's indexes.
        if (!float.IsFinite(u)) u = 0f;
        if (!float.IsFinite(v)) v = 0f;
        return new Vector2(u, v);
    }

    /// <summary>The mask pixel of a map coordinate, halves to the even neighbour, clamped into the mask.</summary>
    public (int X, int Y) FloatToPixel(float u, float v)
    {
        float fx = (sizeMap - 1) * u;
        float fy = (sizeMap - 1) * v;
        int x = Mathx.Clamp(Mathx.RoundToInt(fx), 0, Math.Max(0, sizeMap - 1));
        int y = Mathx.Clamp(Mathx.RoundToInt(fy), 0, Math.Max(0, sizeMap - 1));
        return (x, y);
    }

    /// <summary>Reveals around a pixel by the shape the mask's side selects.</summary>
    public void DrawFog(int x, int y)
    {
        switch (sizeMap)
        {
            case 64: DrawPixel(x, y); break;
            case 128: DrawSquare(x, y, 1); break;
            case 256: DrawCircle(x, y, 3); break;
            case 512: DrawCircle(x, y, 6); break;
        }
    }

    public void DrawPixel(int x, int y) => Reveal(x, y);

    public void DrawSquare(int x, int y, int radius)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                Reveal(x + dx, y + dy);
    }

    public void DrawCircle(int x, int y, int radius)
    {
        int r2 = radius * radius;
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (dx * dx + dy * dy <= r2) Reveal(x + dx, y + dy);
    }

    private void Reveal(int x, int y)
    {
        if (x < 0 || y < 0 || x >= sizeMap || y >= sizeMap) return;
        int i = y * sizeMap + x;
        if (i < pixels.Length) pixels[i] = Explored;
    }

    /// <summary>Sets one ambient source up silent and looping, and starts it.</summary>
    public void StartAudios(AudioSource? source, AudioClip? clip)
    {
        if (source == null) return;
        source.Clip = clip;
        source.SpatialBlend = 0f;
        source.DopplerLevel = 0f;
        source.Loop = true;
        source.Volume = 0f;
        source.Play();
    }

    /// <summary>One soundscape update from the sound map at the player's map coordinates.</summary>
    public void UpdateAudio(float u, float v)
    {
        if (GM == null || soundMap == null) return;
        var c = soundMap.SampleBilinear(u, v);
        float common = GM.volumeAmbiant * GM.volumeAmbiantMaster * GM.volumeGlobal * 0.5f;
        float sea = smoothSound.Evaluate(c.G) * common * seaVolume;
        float waves = smoothSound.Evaluate(c.R) * common * wavesVolume;
        float forest = smoothSound.Evaluate(c.B) * common * forestVolume;
        if (seaSource != null) seaSource.Volume = sea;
        if (wavesSource != null) wavesSource.Volume = waves;
        if (forestSource != null) forestSource.Volume = forest;
        if (seaSource != null) seaSource.Enabled = sea > 0f;
        if (wavesSource != null) wavesSource.Enabled = waves > 0f;
        if (forestSource != null) forestSource.Enabled = forest > 0f;
    }
}
