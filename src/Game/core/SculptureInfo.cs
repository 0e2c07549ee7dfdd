using Engine;

namespace Game;

/// <summary>On a sculpture's object (which carries its trigger volume): the sculpture's id for discovery.</summary>
public sealed class SculptureInfo : Component
{
    /// <summary>-1: contact is ignored.</summary>
    public int sculptureId = -1;
    public GameManager? GM;
}
