using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A GPU variant of the map's reveal: each frame a brush at the player's map coordinates is drawn into a
/// render texture. It takes no part in saving and never reads the game manager.
/// </summary>
public sealed class FogPainter : Component
{
    public const string BrushUV = "_BrushUV";
    public const string BrushSize = "_BrushSize";
    public const string Strength = "_Strength";

    /// <summary>The render texture the map would show.</summary>
    public RenderTexture? mapRTT;
    public Material? brushMaterial;
    public Transform? player;
    public Vector2 worldMin;
    public Vector2 worldMax;
    public float brushSize = 0.05f;
    public float strength = 1f;
    internal RenderTexture? tempRT;

    protected override void OnStarted()
    {
        if (mapRTT == null) return;
        Graphics.Clear(mapRTT, new Color(0f, 0f, 0f, 1f), clearDepth: true);
        tempRT = new RenderTexture(mapRTT.Width, mapRTT.Height, depthBits: 0, mapRTT.Format);
        tempRT.Create();
        ClearRT(mapRTT);
    }

    /// <summary>Clears a render texture to opaque black.</summary>
    public static void ClearRT(RenderTexture rt) => Graphics.Clear(rt, new Color(0f, 0f, 0f, 1f), clearDepth: false);

    protected override void OnFrame()
    {
        if (mapRTT == null || tempRT == null || brushMaterial == null || player == null) return;
        var uv = WorldToUV(player.Position);
        brushMaterial.SetVector(BrushUV, new Vector4(uv.X, uv.Y, 0f, 0f));
        brushMaterial.SetFloat(BrushSize, brushSize);
        brushMaterial.SetFloat(Strength, strength);
        Graphics.Blit(mapRTT, tempRT);
        Graphics.Blit(tempRT, mapRTT, brushMaterial);
    }

    /// <summary>The same conversion as the map's: clamped to 0..1, 0 when the bounds are equal.</summary>
    public Vector2 WorldToUV(Vector3 position) => MiniMap.WorldToUV(worldMin, worldMax, position);
}
