using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Game;

/// <summary>Footsteps by surface and the water state of the flat-screen player's body.</summary>
public sealed class groundController : Component
{
    /// <summary>One surface: its name, the textures that select it and its sounds.</summary>
    [Serializable]
    public sealed class TextureFootstepList
    {
        public string name = "";
        public Texture2D[] textures = [];
        public AudioClip[] footstepSounds = [];
        public AudioClip? footstepJump;
        public AudioClip? footstepGround;
    }

    [Header("Config")]
    public GameManager? GM;
    /// <summary>Travel between two walking steps, metres.</summary>
    public float footstepDistance = 2f;
    public List<TextureFootstepList> footstepList = new();
    /// <summary>The body is in water (written by the water volumes and by teleports).</summary>
    public bool isInWater;
    public bool isGrounded = true;
    public TextureFootstepList? entry;
}
