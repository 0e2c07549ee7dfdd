using Engine;

namespace Game;

/// <summary>On a collider: the name of the footstep surface it is made of, which wins over its texture.</summary>
public sealed class SurfaceType : Component
{
    /// <summary>Compared exactly with the footstep entries' names; unset (null) lets the texture choose.</summary>
    public string? surfaceName;
}
