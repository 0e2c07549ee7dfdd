/*
 * Every change of value ends in Set, which clamps, stores, redraws and then may notify. Pointer
 * presses and drags reach it through SetFromPointer, which turns a position on the track into a
 * 0..1 fraction and assigns NormalizedValue; directional moves add a signed step to Value.
 * UpdateVisuals shows the result purely by moving the anchors of the fill and handle, so either
 * may be null.
 */
using System.Numerics;

namespace Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and a maximum. Setting the value (or a bound) clamps it, rounds it when whole
/// numbers are asked, and fires the value-changed listeners at once, only when the stored value changes.
/// Dragged with the pointer; moved by left/right (or up/down for vertical sliders) while selected.
/// </summary>
public sealed class Slider : Selectable, IDragReceiver
{
    [Stored] private float _min;
    [Stored] private float _max = 1f;
    [Stored] private float _value;
    [Stored] private bool _wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SceneEvent<float> onValueChanged = new();
    /// <summary>The step for gamepad and arrow keys; 0 or less: one for whole numbers, a tenth of the range otherwise.</summary>
    public float moveStep;

    public float MinValue
    {
        get => _min;
        // Passing the current value back through Set clamps it to the new bound. The visuals need
        // a refresh even if the value stays: 5 is drawn at 0.5 in 0..10 but at 0.25 in 0..20.
        set { if (_min == value) return; _min = value; Set(_value, true); UpdateVisuals(); }
    }

    public float MaxValue
    {
        get => _max;
        set { if (_max == value) return; _max = value; Set(_value, true); UpdateVisuals(); }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set { if (_wholeNumbers == value) return; _wholeNumbers = value; Set(_value, true); }
    }

    public float Value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>0..1 position of the value in the range.</summary>
    public float NormalizedValue
    {
        // Equal bounds leave no range to divide by, so the position is taken as 0.
        get => _max == _min ? 0f : Mathx.InverseLerp(_min, _max, _value);
        set => Value = Mathx.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Clamp(float v)
    {
        // The bounds may be in either order: a minimum of 10 with a maximum of 0 still clamps to
        // 0..10.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathx.Clamp(v, lo, hi);
        if (_wholeNumbers) v = Mathx.Round(v);
        return v;
    }

    private void Set(float input, bool notify)
    {
        float v = Clamp(input);
        // An unchanged value still redraws, because a bound may have moved around it.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        // Listeners run last, so they read the new value and anchors already in place.
        if (notify) onValueChanged.Invoke(v, Log);
    }

    protected internal override void OnCreated()
    {
        base.OnCreated();
        // Writes the field directly, so bringing a stored value into range at creation notifies no
        // listener.
        _value = Clamp(_value);
        UpdateVisuals();
    }

    private bool Horizontal => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Horizontal ? 0 : 1;
        if (fillRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            // At n = 0.25 the fill spans 0 to 0.25 of its parent, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            fillRect.AnchorMin = min;
            fillRect.AnchorMax = max;
        }
        if (handleRect != null)
        {
            Vector2 min = Vector2.Zero, max = Vector2.One;
            float p = Reversed ? 1f - n : n;
            // Equal anchors on the sliding axis pin the handle to one point; the other axis keeps
            // its full 0..1 stretch.
            Set(ref min, axis, p);
            Set(ref max, axis, p);
            handleRect.AnchorMin = min;
            handleRect.AnchorMax = max;
        }
    }

    private static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle that the pointer position is measured against.</summary>
    private RectTransform? TrackRect =>
        handleRect?.Parent as RectTransform ?? fillRect?.Parent as RectTransform ?? Transform as RectTransform;

    private void SetFromPointer(PointerEventData data)
    {
        var track = TrackRect;
        if (track == null || !data.TryGetLocal(track, out var local)) return;
        var r = track.Rect;
        // On a track from -50 to 50, a local X of 25 gives 0.75, or 0.25 once reversed.
        float t = Horizontal ? Mathx.InverseLerp(r.XMin, r.XMax, local.X) : Mathx.InverseLerp(r.YMin, r.YMax, local.Y);
        if (Reversed) t = 1f - t;
        NormalizedValue = t;
    }

    public override void OnPointerDown(PointerEventData data)
    {
        base.OnPointerDown(data);
        if (data.Button == PointerButton.Left && IsInteractable()) SetFromPointer(data);
    }

    public void OnDrag(PointerEventData data)
    {
        if (data.Button == PointerButton.Left && IsInteractable()) SetFromPointer(data);
    }

    private float Step => moveStep > 0f ? moveStep : _wholeNumbers ? 1f : (_max - _min) * 0.1f;

    public override void OnMove(MoveEventData data)
    {
        if (!IsActiveAndEnabled || !IsInteractable()) { base.OnMove(data); return; }
        float sign = Reversed ? -1f : 1f;
        bool along = Horizontal
            ? data.Direction is MoveDirection.Left or MoveDirection.Right
            : data.Direction is MoveDirection.Up or MoveDirection.Down;
        // Moves across the slider's axis go to the base class. Moves along it are consumed here,
        // even at the end of the range.
        if (!along) { base.OnMove(data); return; }
        bool increase = data.Direction is MoveDirection.Right or MoveDirection.Up;
        // The sign keeps the handle following the key: on TopToBottom, Down gives -Step * -1, so
        // the value rises as the handle descends.
        Value = _value + (increase ? Step : -Step) * sign;
    }
}
