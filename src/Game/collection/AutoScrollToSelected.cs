/*
 * Measures the selected entry in the viewport's local space and shifts the list's content
 * vertically by the overshoot, using the scroll view and manager looked up at creation.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Game;

/// <summary>On an entry of a scrolling list: when the gamepad selects it, the list moves just enough to show it whole.</summary>
public sealed class AutoScrollToSelected : Component, ISelectReceiver
{
    private ScrollView? scrollRect;
    private GameManager? GM;

    protected override void OnCreated()
    {
        scrollRect ??= FindInParents<ScrollView>();
        GM ??= Object.Scene?.FindFirst<GameManager>();
    }

    public void OnSelect(UiEventData? data)
    {
        if (scrollRect == null || GM == null || GM.isVR) return;
        var rt = Runtime;
        if (rt == null || !rt.Service<InputSystem>().Gamepad.Present) return;
        var content = scrollRect.content;
        var viewport = scrollRect.viewport;
        if (content == null || viewport == null || Transform is not RectTransform entry) return;
        // Pending layout is applied first, so that the corners measured below are not stale.
        rt.Service<UiSystem>().ForceLayout();

        Span<Vector3> corners = stackalloc Vector3[4];
        entry.GetWorldCorners(corners);
        float bottom = viewport.WorldToLocal(corners[0]).Y;
        float top = viewport.WorldToLocal(corners[2]).Y;
        var vr = viewport.Rect;
        float low = vr.YMin, high = vr.YMin + vr.Height;
        var p = content.AnchoredPosition;
        // With a viewport from -300 to 0, a top at 40 lowers the content by 40, and a bottom at
        // -350 raises it by 50; an entry overflowing both ends is aligned by its top.
        if (top > high) content.AnchoredPosition = new Vector2(p.X, p.Y - (top - high));
        else if (bottom < low) content.AnchoredPosition = new Vector2(p.X, p.Y + (low - bottom));
    }
}
