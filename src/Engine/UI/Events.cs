using System.Numerics;

namespace Engine.UI;

/// <summary>What a user-interface event carries. Code may call receivers with null data.</summary>
public class UiEventData
{
    public UiEventData(EventSystem? eventSystem) => EventSystem = eventSystem;
    public EventSystem? EventSystem { get; internal set; }
    /// <summary>Set by a receiver that consumed the event.</summary>
    public bool Used { get; set; }
    internal void Reset() => Used = false;
}

public enum MoveDirection { None, Left, Up, Right, Down }

public sealed class MoveEventData : UiEventData
{
    public MoveEventData(EventSystem? eventSystem) : base(eventSystem) { }
    public MoveDirection Direction { get; set; }
    public Vector2 Vector => Direction switch
    {
        MoveDirection.Left => -Vector2.UnitX,
        MoveDirection.Right => Vector2.UnitX,
        MoveDirection.Up => Vector2.UnitY,
        MoveDirection.Down => -Vector2.UnitY,
        _ => Vector2.Zero,
    };
}

public enum PointerButton { Left, Right, Middle }

/// <summary>One pointer's state as the event system sees it (mouse, touch, headset ray).</summary>
public sealed class PointerEventData : UiEventData
{
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    /// <summary>Window pixels, origin bottom-left, y up.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; set; }
    public float ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    /// <summary>The object under the pointer (the hit graphic's object), if any.</summary>
    public SceneObject? PointerEnter { get; set; }
    /// <summary>The object that received the press.</summary>
    public SceneObject? PointerPress { get; set; }
    public SceneObject? PointerDrag { get; set; }
    public bool Dragging { get; set; }
    public bool EligibleForClick { get; set; }
    /// <summary>The hit point in world space.</summary>
    public Vector3 WorldPosition { get; set; }
    /// <summary>For a ray pointer (headset) the ray in world space; otherwise rays come from each canvas's event camera.</summary>
    public bool HasRay { get; set; }
    public Vector3 RayOrigin { get; set; }
    public Vector3 RayDirection { get; set; }

    /// <summary>
    /// Where the pointer falls on a rectangle, in its local units (relative to its pivot): for screen canvases
    /// from the window position, for world canvases along the pointer's ray. False when the ray misses its plane.
    /// </summary>
    public bool TryGetLocal(RectTransform rect, out Vector2 local)
    {
        local = default;
        var canvas = rect.Object.FindInParents<Canvas>();
        if (canvas == null || canvas.IsScreenSpace)
        {
            local = rect.WorldToLocal(new Vector3(Position, 0f));
            return true;
        }
        Vector3 origin, dir;
        if (HasRay) { origin = RayOrigin; dir = RayDirection; }
        else if (canvas.worldCamera != null && rect.Object.Runtime is { } rt)
        {
            if (!UiSystem.ScreenRay(canvas.worldCamera, Position, rt.App.ScreenWidth, rt.App.ScreenHeight, out origin, out dir)) return false;
        }
        else return false;
        if (!UiSystem.IntersectPlane(rect, origin, dir, out var world, out _)) return false;
        local = rect.WorldToLocal(world);
        return true;
    }
}

public interface ISelectReceiver { void OnSelect(UiEventData? data); }
public interface IDeselectReceiver { void OnDeselect(UiEventData? data); }
public interface IPointerEnterReceiver { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitReceiver { void OnPointerExit(PointerEventData data); }
public interface IPointerDownReceiver { void OnPointerDown(PointerEventData data); }
public interface IPointerUpReceiver { void OnPointerUp(PointerEventData data); }
public interface IPointerClickReceiver { void OnPointerClick(PointerEventData data); }
public interface IDragReceiver { void OnDrag(PointerEventData data); }
public interface IScrollReceiver { void OnScroll(PointerEventData data); }
public interface ISubmitReceiver { void OnSubmit(UiEventData? data); }
public interface ICancelReceiver { void OnCancel(UiEventData? data); }
public interface IMoveReceiver { void OnMove(MoveEventData data); }

/// <summary>Delivery of events to the receiving components of one object.</summary>
public static class UiEvents
{
    /// <summary>Calls every active, enabled component of the object that implements the receiver; true when one did.</summary>
    public static bool Send<TReceiver, TData>(SceneObject? obj, TData data, Action<TReceiver, TData> call) where TReceiver : class
    {
        if (obj == null || obj.IsDestroyed || !obj.IsActiveInHierarchy) return false;
        bool any = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not TReceiver r || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(r, data); }
            catch (Exception e) { obj.Runtime?.Log.Error($"{comps[i].GetType().Name} sur \"{obj.Name}\" : {e}"); }
            if (obj.IsDestroyed || comps.Count <= i) break;
        }
        return any;
    }

    /// <summary>The object itself or its nearest ancestor with an active, enabled receiver of that kind.</summary>
    public static SceneObject? FindHandler<TReceiver>(SceneObject? obj) where TReceiver : class
    {
        for (var t = obj?.Transform; t != null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is TReceiver && comps[i].IsActiveAndEnabled) return t.Object;
        }
        return null;
    }

    /// <summary>Sends to the nearest handler at or above the object; returns the object that handled it.</summary>
    public static SceneObject? SendUp<TReceiver, TData>(SceneObject? obj, TData data, Action<TReceiver, TData> call) where TReceiver : class
    {
        var target = FindHandler<TReceiver>(obj);
        if (target != null) Send(target, data, call);
        return target;
    }
}
