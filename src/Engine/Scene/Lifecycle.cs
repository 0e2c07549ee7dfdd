namespace Engine;

/// <summary>
/// The callback rules: creation once when an object first becomes active in a loaded scene, enable and
/// disable as the effective state changes (parents first on enable, children first on disable), start
/// queued for the runtime's next start point, and destruction: marked during the frame, carried out at its
/// end (components first, then objects with their subtrees, children before parents).
/// </summary>
internal static class Lifecycle
{
    /// <summary>The object has just become active in the hierarchy (or joined a loaded scene active).</summary>
    public static void Activate(SceneObject obj)
    {
        if (!obj.IsActiveSelf || obj.IsDestroyed) return;
        var comps = obj.ComponentList;
        for (int i = 0; i < comps.Count; i++) Bring(comps[i]);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].Object;
            if (child.IsActiveSelf) Activate(child);
        }
    }

    /// <summary>The object has just become inactive in the hierarchy.</summary>
    public static void Deactivate(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].Object;
            if (child.IsActiveSelf) Deactivate(child);
        }
        var comps = obj.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c.EnabledNotified) NotifyDisable(c);
        }
        obj.Runtime?.OnObjectDeactivated(obj);
    }

    /// <summary>A component on an active object of a loaded scene: run creation, then enable.</summary>
    public static void Bring(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Stage == ComponentStage.Template)
        {
            c.Stage = ComponentStage.Created;
            Call(c, static x => x.OnCreated(), "OnCreated");
            if (c.IsDestroyed || !c.Object.IsActiveInHierarchy) return;
        }
        if (c.Enabled && !c.EnabledNotified) Enable(c);
    }

    public static void Enable(Component c)
    {
        if (c.EnabledNotified || c.IsDestroyed) return;
        c.EnabledNotified = true;
        Call(c, static x => x.OnEnabled(), "OnEnabled");
        if (c.Stage < ComponentStage.Started && !c.StartQueued && c.EnabledNotified) { c.StartQueued = true; c.Runtime?.QueueStart(c); }
    }

    public static void Disable(Component c)
    {
        if (!c.EnabledNotified) return;
        NotifyDisable(c);
    }

    private static void NotifyDisable(Component c)
    {
        c.EnabledNotified = false;
        Call(c, static x => x.OnDisabled(), "OnDisabled");
    }

    /// <summary>Runs a start: a queued component that is still created, enabled and not on its way out.</summary>
    public static bool Start(Component c)
    {
        c.StartQueued = false;
        if (c.Stage >= ComponentStage.Started || c.Object.IsDestroying || !c.IsActiveAndEnabled) return false;
        c.Stage = ComponentStage.Started;
        Call(c, static x => x.OnStarted(), "OnStarted");
        return true;
    }

    public static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { c.Runtime?.Log.Error($"{c.GetType().Name}.{what} sur \"{c.Object?.Name}\" : {e}"); }
    }

    // ---- destruction ----

    /// <summary>Marks an object and its subtree for removal at the end of the frame (a template goes at once).</summary>
    public static void DestroyObject(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || obj.IsDestroying) return;
        var rt = obj.Runtime;
        if (rt == null || !obj.IsLive)
        {
            obj.Transform.SetParent(null, keepWorldPose: false);
            obj.Scene?.RemoveRoot(obj);
            foreach (var t in obj.Transform.SelfAndDescendants()) { t.Object.IsDestroyed = true; t.Object.Scene = null; }
            return;
        }
        foreach (var t in obj.Transform.SelfAndDescendants()) t.Object.IsDestroying = true;
        rt.ObjectsToDestroy.Add(obj);
    }

    /// <summary>Marks a component for removal at the end of the frame (off a loaded scene it goes at once).</summary>
    public static void DestroyComponent(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        var rt = c.Runtime;
        if (rt == null || !c.Object.IsLive)
        {
            c.Stage = ComponentStage.Destroyed;
            c.Object.RemoveComponent(c);
            return;
        }
        if (!rt.ComponentsToDestroy.Contains(c)) rt.ComponentsToDestroy.Add(c);
    }

    /// <summary>The end of a frame: the marked components go, then the marked objects.</summary>
    public static void EndOfFrame(Runtime rt)
    {
        var comps = rt.ComponentsToDestroy;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c.EnabledNotified) Disable(c);
            Finish(c);
            c.Object.RemoveComponent(c);
            rt.CallbackListsDirty = true;
        }
        comps.Clear();
        var objects = rt.ObjectsToDestroy;
        for (int i = 0; i < objects.Count; i++) DestroyNow(rt, objects[i]);
        if (objects.Count > 0) rt.CallbackListsDirty = true;
        objects.Clear();
    }

    /// <summary>Removes an object and its subtree now: disable callbacks, destroy callbacks, sequences end.</summary>
    public static void DestroyNow(Runtime rt, SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        var scene = obj.Scene;
        if (obj.IsActiveInHierarchy && obj.IsLive) Deactivate(obj);
        rt.Sequences.StopOwnedBy(obj);
        FinishSubtree(obj);
        if (obj.Transform.Parent != null) obj.Transform.Parent.Children.Remove(obj.Transform);
        else scene?.RemoveRoot(obj);
        foreach (var t in obj.Transform.SelfAndDescendants()) { t.Object.IsDestroyed = true; t.Object.IsDestroying = true; }
        rt.CallbackListsDirty = true;
    }

    private static void FinishSubtree(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--) FinishSubtree(children[i].Object);
        foreach (var c in obj.ComponentList.ToArray()) Finish(c);
    }

    // The destroy callback only reaches a component that was created.
    private static void Finish(Component c)
    {
        if (c.IsDestroyed) return;
        if (c.Stage != ComponentStage.Template) Call(c, static x => x.OnDestroyed(), "OnDestroyed");
        c.Stage = ComponentStage.Destroyed;
    }
}
