namespace Engine;

/// <summary>
/// The callback rules: creation once when an object first becomes active in a loaded scene, enable and
/// disable as the effective state changes (parents first on enable, children first on disable), start
/// queued for the runtime's next start point.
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
        if (!c.Created)
        {
            c.Created = true;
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
        if (!c.Started && !c.StartQueued && c.EnabledNotified) { c.StartQueued = true; c.Runtime?.QueueStart(c); }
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

    public static void Call(Component c, Action<Component> callback, string what)
    {
        try { callback(c); }
        catch (Exception e) { c.Runtime?.Log.Error($"{c.GetType().Name}.{what} sur \"{c.Object?.Name}\" : {e}"); }
    }
}
