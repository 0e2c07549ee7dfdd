using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over everything, in window pixels divided by the scale factor.</summary>
    Overlay,
    /// <summary>Screen-sized like an overlay, tied to a camera (drawn over that camera's image).</summary>
    Camera,
    /// <summary>A rectangle placed in the world, drawn by the cameras in 3D; pointed at through the event camera's ray.</summary>
    World,
}

/// <summary>
/// The root of a user-interface tree. Its object must have a <see cref="RectTransform"/>. Graphics under it draw
/// in hierarchy order; canvases draw by sorting order (higher on top).
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode renderMode = CanvasRenderMode.Overlay;
    /// <summary>The camera of a camera canvas, and the event camera of a world canvas.</summary>
    public Camera? worldCamera;
    public int sortingOrder;

    /// <summary>Pixels per canvas unit for screen canvases (set from the scaler).</summary>
    public float ScaleFactor { get; internal set; } = 1f;

    public RectTransform Rect => Transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas \"{Name}\" needs a RectTransform.");

    public bool IsScreenSpace => renderMode != CanvasRenderMode.World;

    protected internal override void OnEnabled() => Runtime?.Service<UiSystem>().Register(this);
    protected internal override void OnDisabled() => Runtime?.Service<UiSystem>().Unregister(this);

    /// <summary>
    /// For a screen canvas: the root rectangle covers the window, scaled, with window pixels as world units. A
    /// canvas under a plain transform (a rig's on-screen controls) is a root too: its world pose is set.
    /// </summary>
    internal void LayoutScreen(int width, int height)
    {
        if (!IsScreenSpace || Transform is not RectTransform rt || rt.Parent is RectTransform) return;
        var scaler = Object.GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.Enabled ? scaler.ComputeScale(width, height) : 1f;
        if (scale <= 0f || float.IsNaN(scale)) scale = 1f;
        ScaleFactor = scale;
        if (rt.Pivot != new Vector2(0.5f, 0.5f)) rt.Pivot = new Vector2(0.5f, 0.5f);
        var size = new Vector2(width / scale, height / scale);
        if (rt.SizeDelta != size) rt.SizeDelta = size;
        if (rt.AnchorMin != rt.AnchorMax) rt.AnchorMin = rt.AnchorMax;
        var pos = new Vector3(width * 0.5f, height * 0.5f, 0f);
        var s = new Vector3(scale, scale, 1f);
        if (rt.Parent is { } parent)
        {
            PlaceUnder(rt, parent, pos, s);
            return;
        }
        if (rt.LocalPosition != pos) rt.LocalPosition = pos;
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (rt.LocalScale != s) rt.LocalScale = s;
    }

    /// <summary>World pose of a screen canvas whose parent is a plain transform, written only when it moved.</summary>
    private static void PlaceUnder(RectTransform rt, Transform parent, Vector3 pos, Vector3 scale)
    {
        if (Vector3.DistanceSquared(rt.Position, pos) > 1e-6f) rt.Position = pos;
        if (MathF.Abs(Quaternion.Dot(rt.Rotation, Quaternion.Identity)) < 0.999999f) rt.Rotation = Quaternion.Identity;
        var p = parent.LossyScale;
        var local = new Vector3(Div(scale.X, p.X), Div(scale.Y, p.Y), Div(scale.Z, p.Z));
        if (Vector3.DistanceSquared(rt.LocalScale, local) > 1e-12f) rt.LocalScale = local;
    }

    private static float Div(float a, float b) => MathF.Abs(b) > 1e-12f ? a / b : a;

    /// <summary>Graphics in draw order (hierarchy order, active objects, enabled graphics).</summary>
    internal void CollectGraphics(List<Graphic> into)
    {
        into.Clear();
        Collect(Transform, into);
    }

    private static void Collect(Transform t, List<Graphic> into)
    {
        var obj = t.Object;
        if (!obj.IsActiveSelf) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic g && g.Enabled && !g.IsDestroyed) into.Add(g);
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            // A nested canvas draws on its own.
            if (child.Object.GetComponent<Canvas>() != null) continue;
            Collect(child, into);
        }
    }
}

public enum CanvasScaleMode
{
    ConstantPixelSize,
    ScaleWithScreenSize,
    /// <summary>The reference rectangle fits inside the window whatever its shape: the smaller of the two ratios.</summary>
    FitInScreen,
}

/// <summary>Picks the scale factor of a screen canvas.</summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode mode = CanvasScaleMode.ConstantPixelSize;
    public float scaleFactor = 1f;
    public Vector2 referenceResolution = new(800f, 600f);
    /// <summary>0 follows the width, 1 the height, in between a logarithmic blend.</summary>
    [Range(0f, 1f)] public float matchWidthOrHeight;

    public float ComputeScale(int width, int height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || width <= 0 || height <= 0) return 1f;
        if (mode == CanvasScaleMode.FitInScreen) return MathF.Min(width / referenceResolution.X, height / referenceResolution.Y);
        float lw = MathF.Log2(width / referenceResolution.X);
        float lh = MathF.Log2(height / referenceResolution.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>Fades, disables and hides from the pointer a whole subtree.</summary>
public sealed class CanvasGroup : Component
{
    [Range(0f, 1f)] public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    /// <summary>Alpha, interaction and raycast blocking from every enabled group on the object and above it.</summary>
    public static void Resolve(SceneObject obj, out float alpha, out bool interactable, out bool blocksRaycasts)
    {
        alpha = 1f;
        interactable = true;
        blocksRaycasts = true;
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g.alpha;
                interactable &= g.interactable;
                blocksRaycasts &= g.blocksRaycasts;
                if (g.ignoreParentGroups) stop = true;
            }
            if (stop) break;
        }
    }
}
