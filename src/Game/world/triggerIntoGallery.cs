using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// The gallery's interior: notices the player inside, has the hub fade the outside ambience to silence (and
/// back outside), and ramps the glow and the gallery's own ambience over one second.
/// </summary>
public sealed class triggerIntoGallery : Component
{
    public GameManager? GM;
    /// <summary>The layers of the gallery's trigger volumes.</summary>
    public int triggerLayer;
    public float checkRadius = 0.2f;
    [NotStored] public Transform? player;
    [NotStored] public bool isInside;
    /// <summary>The gallery's ambience, on this object.</summary>
    [NotStored] public AudioSource? ase;

    [Header("Effet Bloom")]
    public PostProcessVolume? volume;
    public float bloomMax = 40f;
    public float bloomMin;

    [NotStored] public float bloomPower;
    [NotStored] public Bloom? bloom;

    protected override void OnStarted()
    {
        if (GM == null) return;
        var rig = GM.isVR ? GM.playerVR : GM.playerScreen;
        // The interior starts when the reveal shows the building, while the reveal has the rigs switched off.
        player = rig?.FindInChildren<CharacterCollider>(includeInactive: true)?.Transform;
        bloom = volume?.profile != null && volume.profile.TryGet<Bloom>(out var b) ? b : null;
        ase = GetComponent<AudioSource>();
        if (ase != null) ase.Volume = 0f;
        if (!GM.isMobile)
        {
            bloomMin = 0.5f;
            if (bloom != null)
            {
                bloom.threshold = 0.7f;
                bloom.scatter = 0.5f;
            }
        }
    }

    protected override void OnFrame()
    {
        if (GM == null || player == null) return;
        bool inside = Runtime!.Physics().SphereTouches(player.Position, checkRadius, triggerLayer, TriggerMode.Include);
        if (inside && !isInside)
        {
            isInside = true;
            GM.SetAmbiantMaster(0f);
        }
        else if (!inside && isInside)
        {
            isInside = false;
            GM.SetAmbiantMaster(1f);
        }

        if (bloom == null) return;
        float dt = Time.DeltaTime;
        if (inside && bloomPower < 1f) bloomPower = MathF.Min(1f, bloomPower + dt);
        else if (!inside && bloomPower > 0f) bloomPower = MathF.Max(0f, bloomPower - dt);

        bloom.intensity = bloomMin + bloomPower * (bloomMax - bloomMin);
        if (!GM.isMobile)
        {
            bloom.threshold = 0.7f + 0.1f * bloomPower;
            bloom.scatter = 0.5f - 0.2f * bloomPower;
        }
        if (ase != null) ase.Volume = GM.volumeGlobal * bloomPower * GM.volumeAmbiant;
    }
}
