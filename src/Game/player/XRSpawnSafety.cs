using Engine;
using Engine.Headset;
using Engine.Physics;

namespace Game;

/// <summary>
/// The headset rig's safe start: its character collider is off for one game second (game time stands still
/// during start-up, so this ends one second after play begins), then the rig is lifted to
/// <see cref="safeHeight"/> if it stands lower, and the collider comes back on.
/// </summary>
public sealed class XRSpawnSafety : Component
{
    public RigOrigin? xrOrigin;
    public CharacterCollider? cc;
    /// <summary>Lowest world height the rig may stand at after the wait, metres.</summary>
    public float safeHeight = 2f;

    protected override void OnStarted() => StartSequence(Spawn());

    private IEnumerator<Wait> Spawn()
    {
        if (cc != null) cc.Enabled = false;
        yield return Wait.Seconds(1f);
        if (xrOrigin != null)
        {
            var t = xrOrigin.Transform;
            var p = t.Position;
            if (p.Y < safeHeight) t.Position = p with { Y = safeHeight };
        }
        if (cc != null) cc.Enabled = true;
    }
}
