using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A video portal: plays its frame sequence while the camera is near (and until its first frame has shown),
/// stops it beyond, and shows its front or its back element by the side the camera is on.
/// </summary>
public sealed class portailController : Component
{
    public GameManager? GM;
    /// <summary>Reach of the video, scaled once at start by the device and the quality level.</summary>
    public float distanceToPlay = 100f;
    /// <summary>Its forward direction marks the front side.</summary>
    public Transform? portailRecto;
    public SceneObject? elmRecto;
    public SceneObject? elmVerso;
    [NotStored] public VideoPlayer? vp;
    [NotStored] public Transform? cam;
    /// <summary>The camera's distance this frame.</summary>
    [NotStored] public float d;
    [NotStored] public float dot;
    [NotStored] public bool isFirstFrame = true;

    /// <summary>Within this, both sides show: the camera is in the portal.</summary>
    private const float Inside = 2f;

    protected override void OnStarted()
    {
        vp = GetComponent<VideoPlayer>();
        if (GM != null)
        {
            var rig = GM.isVR ? GM.playerVR : GM.playerScreen;
            cam = rig?.FindInChildren<Camera>()?.Transform;
            if (GM.isVR || GM.isMobile) distanceToPlay /= 1.5f;
            else distanceToPlay *= Runtime!.Quality().Level + 1;
        }
        isFirstFrame = true;
    }

    protected override void OnFrame()
    {
        if (vp == null || cam == null) return;
        d = Vector3.Distance(Transform.Position, cam.Position);
        if (d >= distanceToPlay && !isFirstFrame)
        {
            if (vp.IsPlaying) vp.Stop();
            dot = 0f;
            Show(elmRecto, true);
            Show(elmVerso, true);
            return;
        }

        if (!vp.IsPlaying) vp.Play();
        if (d > Inside && portailRecto != null)
        {
            var to = cam.Position - portailRecto.Position;
            float length = to.Length();
            var v = length > 1e-5f ? to / length : Vector3.Zero;
            dot = Vector3.Dot(portailRecto.Forward, v);
            Show(elmRecto, dot > 0f);
            Show(elmVerso, dot <= 0f);
        }
        else
        {
            Show(elmRecto, true);
            Show(elmVerso, true);
        }
        if (vp.IsPlaying && vp.Frame >= 1) isFirstFrame = false;
    }

    private static void Show(SceneObject? o, bool active)
    {
        if (o != null && o.IsActiveSelf != active) o.SetActive(active);
    }
}
