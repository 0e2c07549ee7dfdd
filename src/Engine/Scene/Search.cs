/*
 * Finds components by type for the lookup methods of SceneObject, down through descendants or up
 * through ancestors. Both downward searches check the root's whole ancestor chain once, then
 * recurse testing just each object's own flag, so an inactive object hides its entire subtree.
 */
namespace Engine;

/// <summary>Component searches over a hierarchy: self first, then depth first in child order.</summary>
internal static class Search
{
    public static T? InChildren<T>(SceneObject root, bool includeInactive) where T : class
    {
        if (!includeInactive && !root.IsActiveInHierarchy) return null;
        return Walk<T>(root, includeInactive);
    }

    private static T? Walk<T>(SceneObject obj, bool includeInactive) where T : class
    {
        if (!includeInactive && !obj.IsActiveSelf) return null;
        // GetComponent skips destroyed components, so a destroyed match here lets the walk go on
        // into the children.
        var found = obj.GetComponent<T>();
        if (found != null) return found;
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var r = Walk<T>(children[i].Object, includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>
    /// Appends matches to the caller's list without clearing it; an inactive root leaves it
    /// unchanged.
    /// </summary>
    public static void AllInChildren<T>(SceneObject root, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !root.IsActiveInHierarchy) return;
        Collect(root, includeInactive, into);
    }

    private static void Collect<T>(SceneObject obj, bool includeInactive, List<T> into) where T : class
    {
        if (!includeInactive && !obj.IsActiveSelf) return;
        foreach (var c in obj.ComponentList) if (c is T t && !c.IsDestroyed) into.Add(t);
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) Collect(children[i].Object, includeInactive, into);
    }

    public static T? InParents<T>(SceneObject obj, bool includeInactive) where T : class
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            // Skips rather than stops, since an ancestor can still be active: with A active, B
            // inactive below it and C below B, a search from C passes over C and B and tests A.
            if (!includeInactive && !t.Object.IsActiveInHierarchy) continue;
            var c = t.Object.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }
}
