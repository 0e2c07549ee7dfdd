namespace Engine.UI;

/// <summary>
/// Keeps its object the last child of its parent, so that it draws above everything the parent holds, even
/// what is added under the parent later (a map's player icon over the markers made at start-up).
/// </summary>
public sealed class StayOnTop : Component
{
    protected internal override void OnEnabled() => Raise();

    protected internal override void OnLateFrame() => Raise();

    private void Raise()
    {
        var parent = Transform.Parent;
        if (parent != null && Transform.SiblingIndex != parent.ChildCount - 1) Transform.SetSiblingIndex(parent.ChildCount - 1);
    }
}
