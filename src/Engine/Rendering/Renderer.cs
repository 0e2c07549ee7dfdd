namespace Engine.Rendering;

/// <summary>
/// Something the renderer draws for an object: a material (shared, or this renderer's own copy), a rendering-layer
/// mask that lights are matched against, and stored shadow and light-probe flags.
/// </summary>
public abstract class Renderer : Component
{
    public Material? sharedMaterial;
    /// <summary>Rendering layers (bit mask) this renderer belongs to; lights light the renderers they share a bit with.</summary>
    public uint renderingLayerMask = 1;
    public bool castShadows = true;
    public bool useLightProbes = true;

    // Not stored: a copy of the object asks for its own instance.
    private Material? _instance;

    /// <summary>Set by a level-of-detail group when this renderer's level is not the one shown.</summary>
    internal bool HiddenByLod;

    /// <summary>This renderer's own material: a copy of the shared one made on first access and kept from then on.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null || !ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; sharedMaterial = value; }
    }

    /// <summary>The material the renderer draws with (the instance once one exists).</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set => sharedMaterial = value;
    }

    /// <summary>True once <see cref="Material"/> has made this renderer's own copy.</summary>
    public bool HasOwnMaterial => _instance != null && ReferenceEquals(_instance, sharedMaterial);

    protected internal override void OnCreated() => Runtime?.Service<RenderWorld>().Add(this);
    protected internal override void OnDestroyed() => Runtime?.Service<RenderWorld>().Remove(this);
}

/// <summary>Holds the mesh that a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Renderer
{
    [NotStored] internal MeshFilter? CachedFilter;

    internal Mesh? CurrentMesh
    {
        get
        {
            if (CachedFilter == null || CachedFilter.IsDestroyed || CachedFilter.Object != Object) CachedFilter = Object.GetComponent<MeshFilter>();
            return CachedFilter?.mesh;
        }
    }
}

/// <summary>Draws a sprite as a quad in the object's XY plane, facing -z, sized by the sprite's pixels per unit.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;

    public Sprite? Sprite
    {
        get => sprite;
        set => sprite = value;
    }
}
