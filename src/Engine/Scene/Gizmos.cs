using System.Numerics;

namespace Engine;

/// <summary>A component that can sketch helper shapes (ranges, radii) for a debug view of the selected object.</summary>
public interface ISelectedGizmoDrawer
{
    void DrawGizmosSelected(GizmoRecorder gizmos);
}

public enum GizmoShape { Line, WireSphere }

public readonly record struct Gizmo(GizmoShape Shape, Color Color, Vector3 A, Vector3 B, float Radius);

/// <summary>Collects the shapes that drawers sketch, with the current colour; a debug overlay draws them.</summary>
public sealed class GizmoRecorder
{
    private readonly List<Gizmo> _items = new();

    public Color Color { get; set; } = Color.White;

    public IReadOnlyList<Gizmo> Items => _items;

    public void DrawLine(Vector3 from, Vector3 to) => _items.Add(new Gizmo(GizmoShape.Line, Color, from, to, 0f));

    public void DrawWireSphere(Vector3 center, float radius) => _items.Add(new Gizmo(GizmoShape.WireSphere, Color, center, center, radius));

    public void Clear() => _items.Clear();

    /// <summary>Asks every drawer on the object to sketch itself.</summary>
    public void Record(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is ISelectedGizmoDrawer d) d.DrawGizmosSelected(this);
    }
}
