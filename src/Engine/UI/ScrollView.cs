using System.Numerics;

namespace Engine.UI;

public enum ScrollMovement { Unrestricted, Clamped }

/// <summary>
/// Moves a content rectangle inside a viewport with the mouse wheel and pointer drags; the viewport clips what
/// it holds. Only user scrolling is kept inside the content's extent: code that moves the content is not
/// corrected afterwards.
/// </summary>
public sealed class ScrollView : Component, IScrollReceiver, IDragReceiver
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public ScrollMovement movementType = ScrollMovement.Clamped;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    protected internal override void OnCreated() => EnsureClip();
    protected internal override void OnEnabled() => EnsureClip();

    private void EnsureClip()
    {
        var vp = viewport ?? Transform as RectTransform;
        if (vp != null && vp.Object.GetComponent<ClipRect>() == null) vp.Object.AddComponent<ClipRect>();
    }

    public void OnScroll(PointerEventData data)
    {
        if (content == null || data.ScrollDelta == 0f) return;
        var p = content.AnchoredPosition;
        // Turning the wheel away shows what is above: the content goes down.
        if (vertical) p.Y -= data.ScrollDelta * scrollSensitivity;
        else if (horizontal) p.X += data.ScrollDelta * scrollSensitivity;
        content.AnchoredPosition = p;
        ClampContent();
    }

    public void OnDrag(PointerEventData data)
    {
        if (content == null || data.Button != PointerButton.Left) return;
        var scale = content.Parent?.LossyScale ?? Vector3.One;
        var d = new Vector2(scale.X != 0 ? data.Delta.X / scale.X : 0f, scale.Y != 0 ? data.Delta.Y / scale.Y : 0f);
        if (!horizontal) d.X = 0f;
        if (!vertical) d.Y = 0f;
        content.AnchoredPosition += d;
        ClampContent();
    }

    /// <summary>Keeps the content covering the viewport (top and left aligned when it is smaller).</summary>
    public void ClampContent()
    {
        if (movementType != ScrollMovement.Clamped || content == null) return;
        var vp = viewport ?? Transform as RectTransform;
        if (vp == null) return;
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 4; i++)
        {
            var l = vp.WorldToLocal(corners[i]);
            min = Vector2.Min(min, l);
            max = Vector2.Max(max, l);
        }
        var vr = vp.Rect;
        var shift = Vector2.Zero;
        if (vertical)
        {
            if (max.Y - min.Y <= vr.Height || max.Y < vr.YMax) shift.Y = vr.YMax - max.Y;
            else if (min.Y > vr.YMin) shift.Y = vr.YMin - min.Y;
        }
        if (horizontal)
        {
            if (max.X - min.X <= vr.Width || min.X > vr.XMin) shift.X = vr.XMin - min.X;
            else if (max.X < vr.XMax) shift.X = vr.XMax - max.X;
        }
        if (shift == Vector2.Zero) return;
        // Viewport units to the content parent's units.
        var vs = vp.LossyScale;
        var ps = content.Parent?.LossyScale ?? Vector3.One;
        shift.X *= ps.X != 0 ? vs.X / ps.X : 1f;
        shift.Y *= ps.Y != 0 ? vs.Y / ps.Y : 1f;
        content.AnchoredPosition += shift;
    }
}
