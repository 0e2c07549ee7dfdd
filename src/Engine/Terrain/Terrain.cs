using System.Numerics;

namespace Engine.Terrain;

/// <summary>
/// A height-field ground at its object's position (the object's rotation and scale are not applied). Its
/// collider is a separate <c>TerrainCollider</c> naming the same data; the renderer draws <see cref="RenderData"/>.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData;
    /// <summary>Distance up to which trees are drawn.</summary>
    public float treeDistance = 2000f;
    /// <summary>Distance beyond which trees are drawn as billboards.</summary>
    public float treeBillboardDistance = 50f;
    /// <summary>Distance up to which small detail objects are drawn.</summary>
    public float detailObjectDistance = 80f;

    private TerrainRenderData? _render;

    /// <summary>Ground height in world units under a world point (the terrain's y plus its interpolated height).</summary>
    public float SampleHeight(Vector3 worldPoint)
    {
        var data = terrainData;
        var origin = Transform.Position;
        if (data == null) return origin.Y;
        var local = worldPoint - origin;
        return origin.Y + data.GetInterpolatedHeight(local.X / data.Size.X, local.Z / data.Size.Z);
    }

    /// <summary>Drawing data, rebuilt when the terrain data changes or the terrain moves.</summary>
    public TerrainRenderData? RenderData
    {
        get
        {
            var data = terrainData;
            if (data == null) return null;
            var pos = Transform.Position;
            if (_render == null || _render.Data != data || _render.DataVersion != data.Version || _render.Origin != pos)
                _render = TerrainRenderData.Build(data, pos);
            return _render;
        }
    }

    protected internal override void OnCreated() => Runtime?.Service<TerrainSet>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<TerrainSet>().Remove(this);
}
