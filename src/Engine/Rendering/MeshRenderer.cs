namespace Engine.Rendering;

/// <summary>Holds the mesh that a renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? mesh;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with a material.</summary>
public sealed class MeshRenderer : Component
{
    public Material? sharedMaterial;
    [Stored] private Material? _instance;

    /// <summary>The renderer's own material: copied from the shared one on first access.</summary>
    public Material Material
    {
        get
        {
            if (_instance == null)
            {
                _instance = sharedMaterial != null ? new Material(sharedMaterial) : new Material();
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set { _instance = value; sharedMaterial = value; }
    }
}
