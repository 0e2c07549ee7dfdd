using System.Numerics;

namespace Engine.Rendering;

/// <summary>One level of detail: shown while the object's height on screen (0..1 of the view) is at least this.</summary>
[Serializable]
public sealed class Lod
{
    public float screenRelativeHeight;
    /// <summary>Renderers of this level; empty slots are allowed.</summary>
    public Renderer?[] renderers = [];

    public Lod() { }

    public Lod(float screenRelativeHeight, params Renderer?[] renderers)
    {
        this.screenRelativeHeight = screenRelativeHeight;
        this.renderers = renderers;
    }

    public float ScreenRelativeHeight => screenRelativeHeight;
    public Renderer?[] Renderers => renderers;
}

/// <summary>
/// Levels of detail for an object: the renderer shows the first level whose threshold the object's screen height,
/// times the quality level's LOD bias, reaches; below the last level nothing is drawn.
/// </summary>
public sealed class LodGroup : Component
{
    public Lod[] levels = [];
    /// <summary>Size of the object in its own units (the height it covers).</summary>
    public float size = 1f;
    /// <summary>Centre of the object in its own units, from which distance is measured.</summary>
    public Vector3 localReferencePoint;

    public Lod[] Levels { get => levels; set => levels = value; }

    /// <summary>The object's height on screen as a fraction of the view's height, from a camera.</summary>
    public float ScreenRelativeHeight(Camera camera)
    {
        var centre = Transform.TransformPoint(localReferencePoint);
        var scale = Transform.LossyScale;
        float worldSize = size * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        float distance = Vector3.Distance(camera.Transform.Position, centre);
        float halfFov = MathF.Tan(camera.fieldOfView * 0.5f * Mathx.Deg2Rad);
        if (distance < 1e-4f) return float.PositiveInfinity;
        return worldSize / (2f * distance * halfFov);
    }

    /// <summary>The level for a screen height and LOD bias, or -1 when the object is too small for every level.</summary>
    public static int ChooseLevel(Lod[] levels, float screenRelativeHeight, float lodBias)
    {
        float h = screenRelativeHeight * lodBias;
        for (int i = 0; i < levels.Length; i++)
            if (h >= levels[i].screenRelativeHeight) return i;
        return -1;
    }

    public int ChooseLevel(Camera camera, float lodBias) => ChooseLevel(levels, ScreenRelativeHeight(camera), lodBias);

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}
