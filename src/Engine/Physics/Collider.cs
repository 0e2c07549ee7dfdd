using System.Numerics;

namespace Engine.Physics;

/// <summary>
/// A physics shape on a scene object. It takes part in queries and trigger contacts while it is enabled on
/// an active object; its layer is its object's layer. Shape settings are properties so that the world learns
/// of a change at once and keeps its broad phase exact.
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsWorld? World;
    internal WorldShape Shape;
    internal bool MoveQueued;
    internal bool ShapeDirty = true;
    internal int Slot = -1;
    internal int Mark;
    internal int CellMinX, CellMinZ, CellMaxX, CellMaxZ;
    internal bool InGrid, InLarge;
    internal bool IsBodyCollider;
    /// <summary>The body's trigger contacts are kept across an absence (see <see cref="PhysicsWorld.SuspendContacts"/>).</summary>
    internal bool ContactsSuspended;
    private static int s_nextId;

    /// <summary>Stable order of colliders for ties and result lists (given when the collider is first used).</summary>
    internal int Id;

    [Stored] private bool isTrigger;
    public bool IsTrigger { get => isTrigger; set { isTrigger = value; ShapeChanged(); } }
    /// <summary>Enabled, on an active object, and known to the physics world.</summary>
    public bool IsLive => World != null;

    /// <summary>World axis-aligned bounds (centre and half extents) of the current pose.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds
    {
        get
        {
            if (World != null) World.Sync();
            else RefreshShape();
            return ((Shape.Min + Shape.Max) * 0.5f, (Shape.Max - Shape.Min) * 0.5f);
        }
    }

    /// <summary>True when this collider moves with a body (a character collider, or under a <see cref="KinematicBody"/>).</summary>
    public bool IsBody => World != null ? IsBodyCollider : this is CharacterCollider || FindInParents<KinematicBody>() != null;

    /// <summary>The body this collider moves with, if any.</summary>
    public Component? AttachedBody => this is CharacterCollider ? this : FindInParents<KinematicBody>();

    internal abstract void BuildShape(ref WorldShape shape);

    internal void RefreshShape()
    {
        ShapeDirty = false;
        BuildShape(ref Shape);
    }

    /// <summary>Settings changed: tells the world, which refreshes the shape before the next query.</summary>
    protected void ShapeChanged()
    {
        ShapeDirty = true;
        World?.MarkDirty(this);
    }

    protected internal override void OnEnabled()
    {
        if (Id == 0) Id = Interlocked.Increment(ref s_nextId);
        Runtime?.Service<PhysicsWorld>().Register(this);
    }

    protected internal override void OnDisabled() => World?.Unregister(this);

    protected static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
