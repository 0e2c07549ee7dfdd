using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>How the plant components find the player: through the hub's active rig, else by the "Player" tag.</summary>
internal static class PlantPlayer
{
    /// <summary>The rig in use: the headset's in the headset, the flat-screen one otherwise.</summary>
    public static SceneObject? Rig(GameManager? gm) => gm == null ? null : gm.isVR ? gm.playerVR : gm.playerScreen;

    /// <summary>The object of the first character collider under the active rig (the rig and its active descendants).</summary>
    public static Transform? Body(GameManager? gm) => Rig(gm)?.FindInChildren<CharacterCollider>()?.Transform;

    /// <summary>The first camera under the active rig.</summary>
    public static Camera? RigCamera(GameManager? gm) => Rig(gm)?.FindInChildren<Camera>();

    /// <summary>
    /// A collider is the player when it sits on the player's object or anywhere under it; when no player was found,
    /// when it carries the tag "Player".
    /// </summary>
    public static bool Is(Collider other, Transform? joueur) =>
        joueur != null ? other.Transform.IsUnder(joueur) : other.Object.CompareTag(Tags.Player);

    /// <summary>Distance between two points, without the vertical difference when asked, in single precision.</summary>
    public static float Distance(System.Numerics.Vector3 a, System.Numerics.Vector3 b, bool ignoreHeight)
    {
        var d = b - a;
        if (ignoreHeight) d.Y = 0f;
        return d.Length();
    }

    /// <summary>
    /// Distance over the world radius, kept in 0..1. A radius of 0 or less (a zero radius or scale) counts as
    /// outside, 1, instead of the NaN that 0 / 0 would give.
    /// </summary>
    public static float Ratio(float distance, float worldRadius) =>
        worldRadius > 0f ? Mathx.Clamp01(distance / worldRadius) : 1f;
}
