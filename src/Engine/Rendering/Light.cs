namespace Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>
/// A light. It lights a renderer when its rendering layers share a bit with the renderer's mask and its culling mask
/// holds the renderer's object layer. Directional lights shine along the object's forward axis.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Object layers this light lights.</summary>
    public int cullingMask = Layers.Everything;
    /// <summary>Rendering layers this light lights (used when the object has no <see cref="LightPipelineData"/>).</summary>
    public uint renderingLayerMask = uint.MaxValue;

    public float Intensity { get => intensity; set => intensity = value; }
    public Color Color { get => color; set => color = value; }
    public int CullingMask { get => cullingMask; set => cullingMask = value; }

    [NotStored] internal LightPipelineData? CachedData;

    /// <summary>The rendering layers that decide which renderers this light reaches: the pipeline data's when present.</summary>
    public uint EffectiveRenderingLayers
    {
        get
        {
            if (CachedData == null || CachedData.IsDestroyed || CachedData.Object != Object) CachedData = Object.GetComponent<LightPipelineData>();
            return CachedData?.renderingLayers ?? renderingLayerMask;
        }
    }

    /// <summary>True when this light reaches a renderer.</summary>
    public bool Lights(Renderer renderer) =>
        (EffectiveRenderingLayers & renderer.renderingLayerMask) != 0 && Layers.InMask(renderer.Object.Layer, cullingMask);

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}

/// <summary>Extra per-light data the renderer reads: the rendering layers the light reaches.</summary>
public sealed class LightPipelineData : Component
{
    public uint renderingLayers = 1;

    public uint RenderingLayers { get => renderingLayers; set => renderingLayers = value; }
}
