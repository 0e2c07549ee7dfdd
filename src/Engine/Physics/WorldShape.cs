using System.Numerics;
using Engine.Rendering;
using Engine.Terrain;

namespace Engine.Physics;

internal enum ShapeKind : byte { Sphere, Box, Capsule, Mesh, HeightField }

/// <summary>A collider's shape in world space, refreshed when its transform or its settings change.</summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    /// <summary>Sphere: both ends at the centre; capsule: the ends of its inner segment.</summary>
    public Vector3 A, B;
    public float Radius;
    /// <summary>Box, and the oriented bounds of a mesh.</summary>
    public Vector3 Center, Half;
    public Quaternion Rotation;
    /// <summary>Mesh: the object's world position and scale (with <see cref="Rotation"/>).</summary>
    public Vector3 Position, Scale;
    public Mesh? Mesh;
    /// <summary>Height field: its data and the world position of its corner.</summary>
    public TerrainData? Field;
    public Vector3 Min, Max;

    public readonly bool IsSegment => Kind is ShapeKind.Sphere or ShapeKind.Capsule;
    public readonly bool IsBoxLike => Kind is ShapeKind.Box or ShapeKind.Mesh;

    public static WorldShape Box(Vector3 center, Vector3 half, Quaternion rotation)
    {
        var ext = Geometry.RotatedExtents(rotation, half);
        return new WorldShape { Kind = ShapeKind.Box, Center = center, Half = half, Rotation = rotation, Min = center - ext, Max = center + ext };
    }

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var rv = new Vector3(r);
        return new WorldShape { Kind = a == b ? ShapeKind.Sphere : ShapeKind.Capsule, A = a, B = b, Radius = r, Center = (a + b) * 0.5f, Min = Vector3.Min(a, b) - rv, Max = Vector3.Max(a, b) + rv };
    }
}
