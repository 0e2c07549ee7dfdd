using System.Numerics;
using Engine.Terrain;

namespace Engine.Physics;

/// <summary>
/// The height field of a terrain, with its corner at the object's position (rotation and scale are not
/// applied, as for the terrain itself). Rays hit it from above only.
/// </summary>
public sealed class TerrainCollider : Collider
{
    private int _version = -1;

    /// <summary>How far below its lowest point the ground counts as solid for overlaps and the character collider.</summary>
    internal const float SolidDepth = 10f;

    [Stored] private TerrainData? terrainData;
    public TerrainData? TerrainData { get => terrainData; set { terrainData = value; ShapeChanged(); } }
    internal override void BuildShape(ref WorldShape shape)
    {
        var data = TerrainData;
        var pos = Transform.Position;
        if (data == null) { shape = new WorldShape { Kind = ShapeKind.HeightField, Position = pos, Min = pos, Max = pos }; return; }
        _version = data.Version;
        shape = new WorldShape
        {
            Kind = ShapeKind.HeightField, Field = data, Position = pos,
            Min = pos + new Vector3(0f, data.MinHeight - SolidDepth, 0f),
            Max = pos + new Vector3(data.Size.X, data.MaxHeight, data.Size.Z),
        };
    }

    /// <summary>The data changed in place since the shape was built.</summary>
    internal bool DataChanged => TerrainData != null && TerrainData.Version != _version;
}
