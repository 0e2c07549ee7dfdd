using System.Numerics;

namespace Engine.UI;

/// <summary>Tint colours of a control's states.</summary>
[Serializable]
public sealed class ColorBlock
{
    public Color normalColor = Color.White;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color selectedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    public float colorMultiplier = 1f;
}

public enum NavigationMode { None, Automatic, Explicit }

/// <summary>How gamepad and arrow-key moves leave a control.</summary>
[Serializable]
public sealed class Navigation
{
    public NavigationMode mode = NavigationMode.Automatic;
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint }

/// <summary>
/// A control that can be selected, hovered and pressed, tinting its target graphic by state, and that the
/// gamepad and arrow keys move between (automatically to the nearest control in the direction, explicitly, or not).
/// </summary>
public class Selectable : Component, ISelectReceiver, IDeselectReceiver, IPointerEnterReceiver, IPointerExitReceiver,
    IPointerDownReceiver, IPointerUpReceiver, IMoveReceiver
{
    [Stored] private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = new();
    public Graphic? targetGraphic;
    public Navigation navigation = new();

    [NotStored] public bool isPointerInside;
    [NotStored] public bool isPointerDown;

    /// <summary>The control's own flag. Clearing it on the selected control deselects it.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && Runtime is { } rt && rt.Service<UiSystem>().EventSystem is { } es && es.SelectedObject == Object)
                es.SetSelected(null);
        }
    }

    /// <summary>Own flag set and no enclosing canvas group forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        CanvasGroup.Resolve(Object, out _, out bool groups, out _);
        return groups;
    }

    public SelectionState CurrentState(SceneObject? selected)
    {
        if (!IsInteractable()) return SelectionState.Disabled;
        if (isPointerDown) return SelectionState.Pressed;
        if (selected == Object) return SelectionState.Selected;
        if (isPointerInside) return SelectionState.Highlighted;
        return SelectionState.Normal;
    }

    protected internal override void OnCreated()
    {
        targetGraphic ??= Object.GetComponent<Graphic>();
    }

    protected internal override void OnEnabled() => Runtime?.Service<UiSystem>().Register(this);

    protected internal override void OnDisabled()
    {
        isPointerDown = false;
        isPointerInside = false;
        Runtime?.Service<UiSystem>().Unregister(this);
        if (targetGraphic != null) targetGraphic.tint = colors.normalColor;
    }

    internal void ApplyTransition(SceneObject? selected)
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var c = CurrentState(selected) switch
        {
            SelectionState.Disabled => colors.disabledColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Highlighted => colors.highlightedColor,
            _ => colors.normalColor,
        };
        targetGraphic.tint = c * colors.colorMultiplier;
    }

    /// <summary>Selects this control through the running event system.</summary>
    public void Select()
    {
        if (Runtime?.Service<UiSystem>().EventSystem is { } es) es.SetSelected(Object);
    }

    public virtual void OnSelect(UiEventData? data) { }
    public virtual void OnDeselect(UiEventData? data) { }
    public virtual void OnPointerEnter(PointerEventData data) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData data) => isPointerInside = false;

    public virtual void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        if (IsInteractable() && navigation.mode != NavigationMode.None && data.EventSystem != null)
            data.EventSystem.SetSelected(Object, data);
        isPointerDown = true;
    }

    public virtual void OnPointerUp(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        isPointerDown = false;
    }

    public virtual void OnMove(MoveEventData data)
    {
        var next = FindSelectable(data.Direction);
        if (next != null && data.EventSystem != null) data.EventSystem.SetSelected(next.Object, data);
    }

    /// <summary>The control a move in that direction goes to, or null.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        if (navigation.mode == NavigationMode.None) return null;
        if (navigation.mode == NavigationMode.Explicit)
        {
            return direction switch
            {
                MoveDirection.Up => navigation.selectOnUp,
                MoveDirection.Down => navigation.selectOnDown,
                MoveDirection.Left => navigation.selectOnLeft,
                MoveDirection.Right => navigation.selectOnRight,
                _ => null,
            };
        }
        var dir2 = direction switch
        {
            MoveDirection.Up => Vector2.UnitY,
            MoveDirection.Down => -Vector2.UnitY,
            MoveDirection.Left => -Vector2.UnitX,
            MoveDirection.Right => Vector2.UnitX,
            _ => Vector2.Zero,
        };
        if (dir2 == Vector2.Zero || Transform is not RectTransform rt || Runtime is not { } runtime) return null;
        return FindNearest(rt, dir2, runtime.Service<UiSystem>().Selectables);
    }

    /// <summary>
    /// The nearest active, interactable control in a direction: measured from the middle of this control's edge
    /// that faces the direction, scoring candidates by alignment over squared distance.
    /// </summary>
    private Selectable? FindNearest(RectTransform rt, Vector2 dir, IReadOnlyList<Selectable> candidates)
    {
        rt.SyncChain();
        var r = rt.Rect;
        var localEdge = r.Center + new Vector2(dir.X * r.Width * 0.5f, dir.Y * r.Height * 0.5f);
        var origin = rt.TransformPoint(new Vector3(localEdge, 0f));
        var worldDir = Vector3.Normalize(rt.TransformDirection(new Vector3(dir, 0f)));
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < candidates.Count; i++)
        {
            var s = candidates[i];
            if (s == this || !s.IsActiveAndEnabled || !s.IsInteractable() || s.navigation.mode == NavigationMode.None) continue;
            if (s.Transform is not RectTransform srt) continue;
            srt.SyncChain();
            var c = srt.TransformPoint(new Vector3(srt.Rect.Center, 0f));
            var v = c - origin;
            float dot = Vector3.Dot(worldDir, v);
            if (dot <= 0f) continue;
            float score = dot / v.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best;
    }
}

/// <summary>A control that clicks: by a press and release of the pointer on it, or by submit while selected.</summary>
public class Button : Selectable, IPointerClickReceiver, ISubmitReceiver
{
    public SceneEvent onClick = new();

    public void OnPointerClick(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        Press();
    }

    public void OnSubmit(UiEventData? data) => Press();

    /// <summary>Invokes the click listeners when the button is usable.</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke(Log);
    }
}
