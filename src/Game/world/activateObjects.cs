using Engine;
using Engine.Media;

namespace Game;

/// <summary>A zone that switches objects on and plays a clip when the player enters it (or a teleport fires it).</summary>
public sealed class activateObjects : Component
{
    public SceneObject[] activateObjectOnTriggerEnter = [];
    [Header("Optionnel")]
    public ClipPlayer? animationToPlay;
    public string animationName = "";
}
