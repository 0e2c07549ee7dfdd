/*
 * Collects the active rectangles below its own transform once, at start, then gives them all the
 * same scale every frame.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>On the focus frame: its parts pulse between 0.9 and 1.3 times their size, with the game clock.</summary>
public sealed class HoverSelectorAnim : Component
{
    private RectTransform[] childrens = [];
    private float zoom = 1f;

    internal float Zoom => zoom;

    protected override void OnStarted()
    {
        var found = new List<RectTransform>();
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), found);
        childrens = found.ToArray();
    }

    private static void Collect(Transform t, List<RectTransform> into)
    {
        // An inactive object drops its whole subtree, even parts that are active themselves.
        if (!t.Object.IsActiveSelf) return;
        if (t is RectTransform r) into.Add(r);
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i), into);
    }

    protected override void OnFrame()
    {
        zoom = MathF.Sin(2f * (float)Time.Clock) * 0.2f + 1.1f;
        var scale = new Vector3(zoom);
        // Nested parts compound: at zoom 1.3, a listed child of a listed part appears 1.69 times
        // its size.
        for (int i = 0; i < childrens.Length; i++) childrens[i].LocalScale = scale;
    }
}
