using Engine;
using Engine.Media;
using Engine.Physics;

namespace Game;

/// <summary>
/// A reset trigger: a body tagged "Player" coming in puts a plant's sprite effect, frame animation and proximity
/// animation back to their start and switches its zone fog off. Its public variant, bound in the scene, also
/// re-arms two trigger objects by switching their collider off for one frame, so a player standing inside comes in
/// again. The plant's components are reached through members the compiler checks, so a rename breaks the build
/// instead of silently leaving a field unreset.
/// </summary>
public sealed class ReinitialiseurGlobal : Component, ITriggerEnterReceiver
{
    [Header("Objets à réinitialiser")]
    /// <summary>Carries the sprite effect and the frame animation; the proximity animation is on it, above it or below it.</summary>
    public SceneObject? plante;
    /// <summary>The proximity zone's object: its collider is re-armed and its zone fog switched off.</summary>
    public SceneObject? triggerProximite;
    /// <summary>A further trigger object whose collider is re-armed.</summary>
    public SceneObject? triggerInterne;

    public void OnTriggerEntered(Collider other)
    {
        if (other.Object.CompareTag(Tags.Player)) ReinitialiserPlante();
    }

    public void ReinitialiserLaPlante()
    {
        Log.Info("Réinitialisation demandée par le trigger");
        if (plante != null) ReinitialiserPlante();
        if (triggerProximite != null) ReinitialiserTrigger(triggerProximite);
        if (triggerInterne != null) ReinitialiserTrigger(triggerInterne);
    }

    private void ReinitialiserPlante()
    {
        if (plante == null) return;

        // The start pose only; a running grow-and-rush goes on from its next pass.
        var sprite = plante.GetComponent<SpriteChargeCamera>();
        if (sprite != null)
        {
            // A sprite never enabled yet has no start pose to go back to (and has not moved).
            if (sprite.positionCapturee) plante.Transform.Position = sprite.positionDepart;
            if (sprite.initialise) plante.Transform.LocalScale = sprite.echelleDepart;
        }
        else Log.Warning("SpriteChargeCamera non trouvé sur la plante, la position n'est pas restaurée.");

        // Whether it was active or not.
        var frames = plante.GetComponent<Anim2D>();
        if (frames != null)
        {
            frames.progressionCible = 0f;
            frames.progressionActuelle = 0f;
            frames.active = false;
            frames.AfficherImage(0);
        }

        var proximite = plante.FindInParents<AnimationParProximite>() ?? plante.FindInChildren<AnimationParProximite>(includeInactive: true);
        if (proximite == null) return;
        // Straight to 0 and below the threshold, without either threshold event.
        proximite.progressionCible = 0f;
        proximite.progressionActuelle = 0f;
        proximite.seuilFranchi = false;
        proximite.joueurDansZone = false;
        // The current state of layer 0 from its start.
        proximite.GetComponent<StateAnimator>()?.Play(0, 0, 0f);
        proximite.ReinitialiserProgression();
        var fog = triggerProximite?.GetComponent<fogController>();
        if (fog != null) fog.newFogActive = false;
    }

    /// <summary>Off for one frame: switching a collider off drops its contacts without an exit, and on again brings a fresh entry.</summary>
    private void ReinitialiserTrigger(SceneObject triggerObj)
    {
        var col = triggerObj.GetComponent<Collider>();
        if (col == null) return;
        col.Enabled = false;
        // Without a running sequence (this object inactive) the collider would stay off for good.
        if (StartSequence(ReactiverApresFrame(col)) == null) col.Enabled = true;
    }

    private static IEnumerator<Wait> ReactiverApresFrame(Collider col)
    {
        yield return Wait.Frame;
        col.Enabled = true;
    }
}
