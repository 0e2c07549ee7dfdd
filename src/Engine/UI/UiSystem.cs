using System.Numerics;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>One pointer hit: the graphic, its canvas, where and how far.</summary>
public readonly record struct UiHit(Graphic Graphic, Canvas Canvas, Vector3 WorldPosition, float Distance);

/// <summary>
/// The user-interface module: keeps the canvases, selectables and event systems that are running, lays the
/// screen canvases out over the window, and in the frame's interface phase (after the frame callbacks) runs
/// the input modules of the current event system, then refreshes the selectables' colour transitions.
/// </summary>
public sealed class UiSystem : IRuntimeService, IDisposable
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _sorted = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<EventSystem> _eventSystems = new();
    private readonly List<UiInputModule> _modules = new();
    private readonly List<UiInputModule> _modulesScratch = new();
    private readonly Dictionary<Canvas, List<Graphic>> _graphics = new();
    private bool _sortDirty = true;
    private Runtime _runtime = null!;

    public Runtime Runtime => _runtime;

    /// <summary>Canvases in draw order: lowest sorting order first, equal orders in registration order.</summary>
    public IReadOnlyList<Canvas> Canvases { get { Sort(); return _sorted; } }

    public IReadOnlyList<Selectable> Selectables => _selectables;

    public void Attach(Runtime runtime)
    {
        _runtime = runtime;
        runtime.Loop.Add(LoopPhase.Ui, static rt => rt.Service<UiSystem>().RunFrame());
        runtime.Scenes.Unloaded += scene =>
        {
            if (EventSystem.Current is { } es && es.Object.Scene == scene) EventSystem.Current = FirstEventSystem();
        };
    }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) { _canvases.Add(c); _sortDirty = true; } }
    internal void Unregister(Canvas c) { _canvases.Remove(c); _graphics.Remove(c); _sortDirty = true; }
    internal void Register(Selectable s) { if (!_selectables.Contains(s)) _selectables.Add(s); }
    internal void Unregister(Selectable s) => _selectables.Remove(s);
    internal void Register(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void Unregister(EventSystem e) => _eventSystems.Remove(e);
    internal void Register(UiInputModule m) { if (!_modules.Contains(m)) _modules.Add(m); }
    internal void Unregister(UiInputModule m) => _modules.Remove(m);

    internal EventSystem? FirstEventSystem() => _eventSystems.Count > 0 ? _eventSystems[^1] : null;

    /// <summary>The event system of this runtime that is running (the one enabled last).</summary>
    public EventSystem? EventSystem
    {
        get
        {
            var cur = UI.EventSystem.Current;
            if (cur != null && cur.Runtime == _runtime) return cur;
            return FirstEventSystem();
        }
    }

    internal List<UiInputModule> ModulesOf(EventSystem es)
    {
        _modulesScratch.Clear();
        foreach (var m in _modules) if (m.Object == es.Object && m.IsActiveAndEnabled) _modulesScratch.Add(m);
        return _modulesScratch;
    }

    private void Sort()
    {
        for (int i = 0; i < _sorted.Count; i++)
            if (_sorted[i].sortingOrder != _sortedOrders[i]) { _sortDirty = true; break; }
        if (!_sortDirty && _sorted.Count == _canvases.Count) return;
        _sorted.Clear();
        _sorted.AddRange(_canvases);
        // Insertion sort: stable and allocation-free.
        for (int i = 1; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            int j = i - 1;
            while (j >= 0 && _sorted[j].sortingOrder > c.sortingOrder) { _sorted[j + 1] = _sorted[j]; j--; }
            _sorted[j + 1] = c;
        }
        _sortedOrders.Clear();
        foreach (var c in _sorted) _sortedOrders.Add(c.sortingOrder);
        _sortDirty = false;
    }

    private readonly List<int> _sortedOrders = new();

    /// <summary>Sizes the screen canvases to the window and brings every rectangle in step with its anchors.</summary>
    public void UpdateLayout()
    {
        int w = Math.Max(1, _runtime.App.ScreenWidth), h = Math.Max(1, _runtime.App.ScreenHeight);
        Sort();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!c.IsActiveAndEnabled) continue;
            c.LayoutScreen(w, h);
            LayoutTree(c.Transform);
            var list = GraphicsOf(c);
            c.CollectGraphics(list);
        }
    }

    /// <summary>Same as <see cref="UpdateLayout"/>: rectangles are also resolved on demand.</summary>
    public void ForceLayout() => UpdateLayout();

    private static void LayoutTree(Transform t)
    {
        if (t is RectTransform rt) rt.UpdateLayout();
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.Object.IsActiveSelf) LayoutTree(child);
        }
    }

    /// <summary>The graphics of a canvas in draw order, as of the last layout.</summary>
    public List<Graphic> GraphicsOf(Canvas c)
    {
        if (!_graphics.TryGetValue(c, out var list)) _graphics[c] = list = new List<Graphic>();
        return list;
    }

    // True while the input modules run right after a full layout pass.
    private bool _laidOut;
    private long _layoutVersion;

    private void RunFrame()
    {
        UpdateLayout();
        _layoutVersion = RectTransform.SizeVersion;
        _laidOut = true;
        try { RunModules(); }
        finally { _laidOut = false; }
    }

    private void RunModules()
    {
        var es = EventSystem;
        if (es != null)
        {
            // The thread that runs the frames sees this runtime's event system as the current one.
            UI.EventSystem.Current = es;
            es.CheckSelection();
            var modules = ModulesOf(es);
            for (int i = 0; i < modules.Count; i++)
            {
                try { modules[i].Process(es); }
                catch (Exception e) { _runtime.Log.Error($"{modules[i].GetType().Name} : {e}"); }
            }
            es.CheckSelection();
        }
        var selected = es?.SelectedObject;
        for (int i = 0; i < _selectables.Count; i++) _selectables[i].ApplyTransition(selected);
    }

    public void Dispose()
    {
        if (UI.EventSystem.Current is { } cur && cur.Runtime == _runtime) UI.EventSystem.Current = null;
    }

    /// <summary>The top raycast target of the screen canvases under a window position.</summary>
    public bool RaycastScreen(Vector2 position, out UiHit hit)
    {
        Sort();
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            if (!c.IsActiveAndEnabled || !c.IsScreenSpace) continue;
            var list = GraphicsOf(c);
            var world = new Vector3(position, 0f);
            bool laidOut = _laidOut && RectTransform.SizeVersion == _layoutVersion;
            for (int g = list.Count - 1; g >= 0; g--)
            {
                var gr = list[g];
                if (!IsTarget(gr)) continue;
                var rt = (RectTransform)gr.Transform;
                var local = laidOut ? rt.WorldToLocalLaidOut(world) : rt.WorldToLocal(world);
                if (!gr.ShownRect().Contains(local)) continue;
                if (ClipRect.TryGetClip(gr.Object, out var min, out var max) &&
                    (position.X < min.X || position.X > max.X || position.Y < min.Y || position.Y > max.Y)) continue;
                hit = new UiHit(gr, c, world, 0f);
                return true;
            }
        }
        hit = default;
        return false;
    }

    /// <summary>The nearest raycast target of the world canvases along a ray (and, with a camera, only those it points at).</summary>
    public bool RaycastWorld(Vector3 origin, Vector3 direction, Camera? eventCamera, out UiHit hit)
    {
        Sort();
        hit = default;
        bool found = false;
        for (int i = _sorted.Count - 1; i >= 0; i--)
        {
            var c = _sorted[i];
            if (!c.IsActiveAndEnabled || c.IsScreenSpace) continue;
            if (eventCamera != null && c.worldCamera != null && c.worldCamera != eventCamera) continue;
            var list = GraphicsOf(c);
            for (int g = list.Count - 1; g >= 0; g--)
            {
                var gr = list[g];
                if (!IsTarget(gr)) continue;
                var rt = (RectTransform)gr.Transform;
                if (!IntersectPlane(rt, origin, direction, out var world, out float dist)) continue;
                if (found && dist >= hit.Distance) continue;
                if (!gr.ShownRect().Contains(rt.WorldToLocal(world))) continue;
                hit = new UiHit(gr, c, world, dist);
                found = true;
                break;
            }
        }
        return found;
    }

    /// <summary>Screen canvases first (they draw on top), then world canvases through their event cameras.</summary>
    public bool Raycast(Vector2 position, out UiHit hit)
    {
        if (RaycastScreen(position, out hit)) return true;
        bool found = false;
        UiHit best = default;
        Sort();
        for (int i = 0; i < _sorted.Count; i++)
        {
            var c = _sorted[i];
            if (!c.IsActiveAndEnabled || c.IsScreenSpace || c.worldCamera == null) continue;
            if (!ScreenRay(c.worldCamera, position, _runtime.App.ScreenWidth, _runtime.App.ScreenHeight, out var o, out var d)) continue;
            if (RaycastWorld(o, d, c.worldCamera, out var h) && (!found || h.Distance < best.Distance)) { best = h; found = true; }
        }
        hit = best;
        return found;
    }

    private static bool IsTarget(Graphic g)
    {
        if (!g.raycastTarget || !g.IsActiveAndEnabled) return false;
        CanvasGroup.Resolve(g.Object, out _, out _, out bool blocks);
        return blocks;
    }

    /// <summary>Ray through a window position (pixels, origin bottom-left) for a perspective camera.</summary>
    public static bool ScreenRay(Camera camera, Vector2 position, int width, int height, out Vector3 origin, out Vector3 direction)
    {
        origin = camera.Transform.Position;
        direction = default;
        if (width <= 0 || height <= 0) return false;
        float tan = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        float aspect = (float)width / height;
        float x = (2f * position.X / width - 1f) * tan * aspect;
        float y = (2f * position.Y / height - 1f) * tan;
        direction = Vector3.Normalize(camera.Transform.TransformDirection(new Vector3(x, y, 1f)));
        return true;
    }

    /// <summary>Where a ray meets a rectangle's plane, in front of the ray's origin.</summary>
    public static bool IntersectPlane(RectTransform rect, Vector3 origin, Vector3 direction, out Vector3 point, out float distance)
    {
        rect.SyncChain();
        var normal = rect.Forward;
        var center = rect.Position;
        float denom = Vector3.Dot(normal, direction);
        point = default;
        distance = 0f;
        if (MathF.Abs(denom) < 1e-6f) return false;
        distance = Vector3.Dot(center - origin, normal) / denom;
        if (distance < 0f) return false;
        point = origin + direction * distance;
        return true;
    }
}
