using Engine;

namespace Game;

/// <summary>On a collider: the surface name its footsteps use, whatever its texture.</summary>
public sealed class SurfaceType : Component
{
    public string? surfaceName;
}
