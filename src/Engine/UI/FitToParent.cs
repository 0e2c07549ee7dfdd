using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scales its rectangle uniformly by the smaller of its parent's width and height ratios to the size the
/// interface was laid out for, so that blocks laid out for one window keep their shapes and their places
/// (their anchors and pivots place them as usual) inside any other. For canvases that count in window pixels.
/// </summary>
public sealed class FitToParent : Component
{
    /// <summary>The parent's size the block was laid out for (it has scale 1 there).</summary>
    public Vector2 referenceSize = new(1280f, 720f);

    protected internal override void OnEnabled() => Fit();

    protected internal override void OnFrame() => Fit();

    /// <summary>Applies the scale now (it is also done every frame).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var room = parent.Size;
        if (referenceSize.X <= 0f || referenceSize.Y <= 0f || room.X <= 0f || room.Y <= 0f) return;
        float k = MathF.Min(room.X / referenceSize.X, room.Y / referenceSize.Y);
        var s = new Vector3(k, k, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
    }
}
