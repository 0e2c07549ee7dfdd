using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>The picture a drawing shows in the world, with its level of detail by distance to a camera.</summary>
public sealed class SpriteLODController : Component
{
    /// <summary>The camera whose distance counts (set by the start-up).</summary>
    public Camera? targetCamera;
    public float lodBiasFactor = 1f;
    /// <summary>Turning speed when near, degrees per second.</summary>
    public float rotationSpeed = 0.1f;
    public string lodPropertyName = "_LodValue";
    public Material? shadow;
    public float shadowScale = 2f;
    public float shadowOffset = 0.02f;
}
