using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

/// <summary>On the tree viewer's picture: once play has begun, makes it square and gives it a render texture of its size.</summary>
public sealed class VisualizerScaler : Component
{
    public GameManager? GM;
    public Camera? treeCamera;
    private bool isInit;

    protected override void OnStarted() => isInit = false;

    protected override void OnFrame()
    {
        if (isInit || GM == null || GM.isInit || Transform is not RectTransform rect) return;
        float h = rect.Size.Y;
        rect.SetSizeKeepingAnchors(RectAxis.Horizontal, h);

        var raw = GetComponent<RawImage>();
        var old = raw?.texture as RenderTexture;
        // A flat or unsized rectangle still gets a 1-pixel texture rather than none.
        int size = h > 1f && float.IsFinite(h) ? (int)MathF.Ceiling(h) : 1;
        var texture = new RenderTexture(size, size, old?.DepthBits ?? 24, old?.Format ?? TextureFormat.RGBA32)
        {
            Name = "RT_Visualiseur",
        };
        if (old != null)
        {
            texture.Filter = old.Filter;
            texture.Wrap = old.Wrap;
        }
        if (!GM.isMobile) texture.AntiAliasing = 8;
        texture.Create();
        if (raw != null) raw.texture = texture;
        if (treeCamera != null) treeCamera.targetTexture = texture;
        old?.Release();
        isInit = true;
    }
}
