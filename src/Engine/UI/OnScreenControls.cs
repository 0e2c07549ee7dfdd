using System.Numerics;

namespace Engine.UI;

/// <summary>
/// A touch stick: a press on it starts a drag, the handle follows the pointer within the movement range and the
/// output gives the offset scaled to -1..1. Releasing (or a pointer-up delivered by code) recentres the handle
/// and outputs zero.
/// </summary>
public sealed class OnScreenStick : Component, IPointerDownReceiver, IDragReceiver, IPointerUpReceiver
{
    public RectTransform? handle;
    /// <summary>How far the handle may move from its rest position, in canvas units.</summary>
    public float movementRange = 50f;

    [NotStored] public Vector2 value;
    private Vector2 _start;
    private Vector2 _handleRest;
    private bool _dragging;

    public event Action<Vector2>? Output;

    private RectTransform? Area => Transform.Parent as RectTransform ?? Transform as RectTransform;

    protected internal override void OnCreated()
    {
        if (handle != null) _handleRest = handle.AnchoredPosition;
    }

    public void OnPointerDown(PointerEventData data)
    {
        var area = Area;
        if (area == null || !data.TryGetLocal(area, out _start)) return;
        _dragging = true;
    }

    public void OnDrag(PointerEventData data)
    {
        var area = Area;
        if (!_dragging || area == null || !data.TryGetLocal(area, out var now)) return;
        var offset = now - _start;
        float range = MathF.Max(movementRange, 1e-5f);
        if (offset.Length() > range) offset = Vector2.Normalize(offset) * range;
        if (handle != null) handle.AnchoredPosition = _handleRest + offset;
        Send(offset / range);
    }

    /// <summary>Ends the drag: the handle goes back to rest and the output is zero. Code may call it with any data (or null).</summary>
    public void OnPointerUp(PointerEventData? data)
    {
        _dragging = false;
        if (handle != null) handle.AnchoredPosition = _handleRest;
        Send(Vector2.Zero);
    }

    void IPointerUpReceiver.OnPointerUp(PointerEventData data) => OnPointerUp(data);

    private void Send(Vector2 v)
    {
        value = v;
        try { Output?.Invoke(v); }
        catch (Exception e) { Log.Error($"OnScreenStick \"{Name}\" : {e}"); }
    }
}

/// <summary>A touch button whose output is true while pressed and false once released.</summary>
public sealed class OnScreenButton : Component, IPointerDownReceiver, IPointerUpReceiver
{
    [NotStored] public bool state;

    public event Action<bool>? Output;

    public void OnPointerDown(PointerEventData data) => SendState(true);
    public void OnPointerUp(PointerEventData data) => SendState(false);

    /// <summary>Outputs a state (code resets the button with false).</summary>
    public void SendState(bool pressed)
    {
        state = pressed;
        try { Output?.Invoke(pressed); }
        catch (Exception e) { Log.Error($"OnScreenButton \"{Name}\" : {e}"); }
    }
}
