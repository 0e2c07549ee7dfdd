using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A short scripted scene at a sculpture. It sits on an object with a trigger volume and a clip player: the
/// player's body walking in starts the object's clip, whose animation events call the operations below at the
/// chosen times: numbered actions that take control and move the player (at once or gliding) and lock or turn
/// the gaze, numbered sounds, numbered extra animations, fades, and the end of the action, which gives control
/// back. While an action runs the game counts as paused and in a sculpture cinematic.
/// </summary>
public sealed class CinematiqueController : Component, ITriggerEnterReceiver
{
    /// <summary>One action: where the player goes, and what the gaze is locked on or turns toward.</summary>
    public struct lookAtList
    {
        [Header("Point de téléportation (optionnel)")]
        public Transform? teleportToObject;
        [Range(0f, 5f)]
        [Tooltip("Si 0 : téléportation, si >0 déplacement lent vers la cible (en secondes)")]
        public float teleportTransition;
        [Header("Verrouiller le regard (optionnel)")]
        public bool enableForAndroid;
        public bool enableForWindows;
        public Transform? lookAtObject;
        [Range(0f, 5f)]
        [Tooltip("Si 0 : regard verrouillé dès le départ, si >0 rotation lente vers la cible (en secondes)")]
        public float lookAtTransition;
    }

    /// <summary>One sound of the scene, with where it plays and its own level.</summary>
    public struct soundList
    {
        [Header("Son à jouer")]
        public AudioClip? soundToPlay;
        [Header("Position du son (si null : à la place du joueur)")]
        public Transform? objectSoundPosition;
        [Header("Volume du son")]
        [Range(0f, 1f)]
        public float soundVolume;
    }

    public GameManager? GM;
    [Header("Liste des actions sur cette sculpture")]
    public lookAtList[] listeActions = [];
    [Header("Liste des animations à jouer sur cette sculpture")]
    public ClipPlayer?[] listeAnimations = [];
    [Header("Liste des sons à jouer sur cette sculpture")]
    public soundList[] listeSons = [];

    private Transform? player;
    private Transform? playerCamera;
    private int actionId = -1;
    private Transform? cibleMouvement;
    private float tpTime;
    private Transform? cibleRegard;
    private float rotTime;

    /// <summary>The running action's index; -1 when none runs.</summary>
    public int ActionId => actionId;

    protected override void OnStarted()
    {
        if (GM == null) return;
        player = GM.PlayerBody;
        playerCamera = !GM.isVR && player != null && player.ChildCount > 0 ? player.GetChild(0) : null;
    }

    public void OnTriggerEntered(Collider other)
    {
        // No guard: every entry asks for the clip again (a clip that is still playing keeps its time).
        if (other.Object.Layer == Layers.Player) ActivateCinematiqueController("");
    }

    /// <summary>Plays a clip of the object's clip player: "" its default clip.</summary>
    public void ActivateCinematiqueController(string animName) => GetComponent<ClipPlayer>()?.Play(animName ?? "");

    /// <summary>The screen fades to black in half a second.</summary>
    public void faderShow()
    {
        if (GM != null) GM.fader = true;
    }

    /// <summary>The screen clears again in half a second.</summary>
    public void faderHide()
    {
        if (GM != null) GM.fader = false;
    }

    /// <summary>Plays the default clip of an extra animation; an index outside the list is ignored.</summary>
    public void Animation(int anim)
    {
        if (GM == null || anim < 0 || anim >= listeAnimations.Length) return;
        listeAnimations[anim]?.Play();
    }

    /// <summary>Plays a sound of the list; an index outside the list is ignored.</summary>
    public void Son(int son)
    {
        if (GM == null || son < 0 || son >= listeSons.Length) return;
        PlaySound(listeSons[son]);
    }

    /// <summary>Once, at its position or at the player's, at the effects volume times its own.</summary>
    private void PlaySound(soundList sl)
    {
        var at = sl.objectSoundPosition != null ? sl.objectSoundPosition.Position : player?.Position ?? Transform.Position;
        Runtime?.Audio().PlayAtPoint(sl.soundToPlay, at, GM!.volumeGlobal * GM.volumeFx * sl.soundVolume);
    }

    /// <summary>Starts an action: control taken, the player moved or set gliding, the gaze locked or set turning.</summary>
    public void Action(int act)
    {
        if (GM == null) return;
        if (act < 0 || act >= listeActions.Length)
        {
            actionId = -1;
            if (act != -1) Log.WarningFormat("Action ID invalide : {0}", act);
            return;
        }
        var e = listeActions[act];
        StartAction();

        cibleMouvement = null;
        tpTime = 0f;
        if (e.teleportToObject != null)
        {
            if (e.teleportTransition != 0f)
            {
                cibleMouvement = e.teleportToObject;
                tpTime = e.teleportTransition;
            }
            else if (player != null)
            {
                player.Position = e.teleportToObject.Position;
            }
        }
        cibleRegard = null;
        rotTime = 0f;

        if (e.lookAtObject == null)
        {
            if (!GM.isVR) SetMover(true);
            actionId = act;
            return;
        }
        if (!GM.isVR)
        {
            bool allowed = GM.isMobile ? e.enableForAndroid : e.enableForWindows;
            SetMover(!allowed);
            if (!allowed)
            {
                actionId = act;
                return;
            }
            if (e.lookAtTransition != 0f)
            {
                cibleRegard = e.lookAtObject;
                rotTime = e.lookAtTransition;
            }
            else
            {
                if (player != null)
                {
                    var d = (e.lookAtObject.Position - player.Position).Flat();
                    if (!d.IsZero()) player.Rotation = Rotations.LookRotation(d);
                }
                // Keeps the gaze on the target, the camera's pitch included, from the next frame on.
                cibleRegard = e.lookAtObject;
                rotTime = 0.01f;
            }
        }
        else
        {
            TurnRigToward(e.lookAtObject);
        }
        actionId = act;
    }

    /// <summary>
    /// Takes control from the player. A pause menu still open (a teleport that landed in the trigger, in the
    /// headset) is closed first, so it does not stay on screen through the action.
    /// </summary>
    private void StartAction()
    {
        var gm = GM!;
        if (gm.CanvasPause != null && gm.CanvasPause.IsActiveSelf)
        {
            gm.CanvasPause.SetActive(false);
            gm.closeConfirm(null);
            gm.hideTreeIntoMenu();
            gm.hideDessin();
        }
        gm.isPause = true;
        gm.cinematiqueSculpture = true;
        gm.DisablePlayer(false);
    }

    /// <summary>Ends the action and gives control back to the player.</summary>
    public void EndAction()
    {
        if (GM == null) return;
        actionId = -1;
        GM.isPause = false;
        GM.cinematiqueSculpture = false;
        cibleMouvement = null;
        cibleRegard = null;
        tpTime = 0f;
        rotTime = 0f;
        GM.EnablePlayer();
    }

    protected override void OnFrame()
    {
        if (GM == null || actionId < 0 || player == null) return;
        float dt = Time.DeltaTime;

        if (cibleMouvement != null && tpTime != 0f)
        {
            var q = cibleMouvement.Position;
            if (tpTime < 0.01f)
            {
                player.Position = q;
            }
            else
            {
                float t = Math.Clamp(1f - MathF.Exp(-dt / tpTime), 0f, 1f);
                var p = player.Position;
                player.Position = p + (q - p) * t;
            }
        }

        if (cibleRegard != null && rotTime != 0f)
        {
            float k = 1f - MathF.Exp(-dt / rotTime);
            var target = cibleRegard.Position;
            var d = (target - player.Position).Flat();
            if (!d.IsZero()) player.Rotation = Rotations.Slerp(player.Rotation, Rotations.LookRotation(d), k);
            if (GM.isVR || playerCamera == null) return;

            var v = player.InverseTransformDirection(target - playerCamera.Position);
            float a = -MathF.Atan2(v.Y, v.Z) * 57.29578f;
            float pitch = playerCamera.LocalEulerAngles.X;
            if (pitch > 180f) pitch -= 360f;
            playerCamera.LocalRotation = Rotations.Euler(pitch + (a - pitch) * Math.Clamp(k, 0f, 1f), 0f, 0f);
        }
    }

    private void SetMover(bool enabled)
    {
        if (GM!.fpsController != null) GM.fpsController.Enabled = enabled;
    }

    /// <summary>Headset: the rig origin turns in place about world up so that the head itself faces the target.</summary>
    private void TurnRigToward(Transform target)
    {
        if (player == null) return;
        var origin = player.Object.FindInChildren<RigOrigin>();
        var head = player.Object.FindInChildren<Camera>();
        if (origin == null || head == null) return;
        var t = (target.Position - head.Transform.Position).Flat();
        var f = head.Transform.Forward.Flat();
        if (t.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-4f) return;
        origin.Transform.RotateWorld(Vector3.UnitY, GameManager.SignedYaw(f, t));
    }
}
