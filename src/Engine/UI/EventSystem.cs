namespace Engine.UI;

/// <summary>
/// The scene's user-interface focus: the selected object, and the input modules that turn pointers, keys and
/// gamepads into events. Selecting the object that is already selected sends nothing; otherwise the old
/// object's receivers get a deselect, then the new one's a select. A selected object that is deactivated
/// stays selected; a selected control that becomes non-interactable is deselected.
/// </summary>
public sealed class EventSystem : Component
{
    [ThreadStatic] private static EventSystem? s_current;

    /// <summary>Selected when the event system starts.</summary>
    public SceneObject? firstSelected;
    /// <summary>Whether move, submit and cancel events are sent.</summary>
    public bool sendNavigationEvents = true;
    /// <summary>Pointer movement (pixels) past which a press turns into a drag.</summary>
    public float dragThreshold = 10f;

    private SceneObject? _selected;
    private bool _selecting;

    /// <summary>The running event system (the one enabled last, on the game thread).</summary>
    public static EventSystem? Current
    {
        get => s_current is { IsActiveAndEnabled: true } ? s_current : null;
        set => s_current = value;
    }

    public SceneObject? SelectedObject => _selected is { IsDestroyed: false } ? _selected : null;

    public bool AlreadySelecting => _selecting;

    protected internal override void OnEnabled()
    {
        s_current = this;
        Runtime?.Service<UiSystem>().Register(this);
    }

    protected internal override void OnDisabled()
    {
        var ui = Runtime?.Service<UiSystem>();
        ui?.Unregister(this);
        if (s_current == this) s_current = ui?.FirstEventSystem();
    }

    protected internal override void OnStarted()
    {
        if (firstSelected != null && _selected == null) SetSelected(firstSelected);
    }

    /// <summary>Makes an object the selection (null: none). Nothing is sent when it is already selected.</summary>
    public void SetSelected(SceneObject? obj, UiEventData? data = null)
    {
        if (_selecting)
        {
            Log.Error($"Sélection de \"{obj?.Name}\" pendant une autre sélection : ignorée.");
            return;
        }
        if (obj == SelectedObject) return;
        _selecting = true;
        try
        {
            var old = SelectedObject;
            _selected = obj;
            _checked = obj;
            _checkedUsable = obj?.GetComponent<Selectable>() is not { } sel || sel.IsInteractable();
            UiEvents.Send<IDeselectReceiver, UiEventData?>(old, data, static (r, d) => r.OnDeselect(d));
            UiEvents.Send<ISelectReceiver, UiEventData?>(obj, data, static (r, d) => r.OnSelect(d));
        }
        finally { _selecting = false; }
    }

    /// <summary>True when the pointer is over a raycast target of any canvas.</summary>
    public bool IsPointerOverUi()
    {
        var ui = Runtime?.Service<UiSystem>();
        if (ui == null) return false;
        foreach (var m in ui.ModulesOf(this)) if (m.IsPointerOverUi) return true;
        return false;
    }

    private SceneObject? _checked;
    private bool _checkedUsable;

    /// <summary>
    /// Per frame: a selected control that stops being usable (its flag or an enclosing group) loses the
    /// selection. One that code selected while already unusable (a catalogue entry not yet found) keeps it.
    /// </summary>
    internal void CheckSelection()
    {
        var sel = SelectedObject;
        if (sel == null) { _checked = null; return; }
        var s = sel.GetComponent<Selectable>();
        bool usable = s == null || s.IsInteractable();
        if (sel == _checked && _checkedUsable && !usable)
        {
            _checked = null;
            SetSelected(null);
            return;
        }
        _checked = sel;
        _checkedUsable = usable;
    }
}
