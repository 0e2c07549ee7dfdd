using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Scales its rectangle uniformly so that its size (laid out for one window) fits inside its parent's
/// rectangle, growing or shrinking with it and keeping its shape; its anchors and pivot place it as usual.
/// For interface blocks whose canvas counts in window pixels, so that they keep inside any window.
/// </summary>
public sealed class FitToParent : Component
{
    protected internal override void OnEnabled() => Fit();

    protected internal override void OnFrame() => Fit();

    /// <summary>Applies the scale now (the interface also does it every frame).</summary>
    public void Fit()
    {
        if (Transform is not RectTransform rt || rt.Parent is not RectTransform parent) return;
        var own = rt.Size;
        var room = parent.Size;
        if (own.X <= 0f || own.Y <= 0f || room.X <= 0f || room.Y <= 0f) return;
        float k = MathF.Min(room.X / own.X, room.Y / own.Y);
        var s = new Vector3(k, k, 1f);
        if (rt.LocalScale != s) rt.LocalScale = s;
    }
}
