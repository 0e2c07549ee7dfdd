using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;

namespace Game;

/// <summary>
/// A sphere around an animated object that turns the player's distance into a progression: 1 at the object, 0 at
/// the sphere's edge (or the reverse). The smoothed progression scrubs one state of an animator held at speed 0,
/// drives a frame animation over a sub-range, thickens the zone fog on this object, and fires an event on each
/// crossing of a threshold, upward and downward.
/// </summary>
[RequiresComponent(typeof(SphereCollider))]
public sealed class AnimationParProximite : Component, ITriggerEnterReceiver, ITriggerExitReceiver, ISelectedGizmoDrawer
{
    [Header("References")]
    public GameManager? GM;
    /// <summary>Distances are measured to this object's position.</summary>
    public SceneObject? objetAnime;
    /// <summary>When not set: the one on <see cref="objetAnime"/>, else the first among its descendants.</summary>
    public StateAnimator? animator;

    [Header("Animation")]
    public string nomEtatAnimation = "MonAnimation";
    public int indexLayer;
    /// <summary>Per second; 0 makes the current progression equal the target.</summary>
    [Range(0f, 20f)] public float vitesseLissage = 8f;
    public bool ignorerHauteur = true;
    /// <summary>0 at the object, 1 at the edge.</summary>
    public bool inverserSens;

    [Header("Seuil de déclenchement")]
    /// <summary>The events' threshold, and where the frame animation's sub-range starts.</summary>
    [Range(0f, 1f)] public float seuilDeclenchement = 0.7f;
    public SceneEvent evenementAuSeuil = new();
    public SceneEvent evenementSousLeSeuil = new();

    [Header("Animation 2D pilotée")]
    public Anim2D? animation2D;
    [Range(0f, 1f)] public float finAnimation2D = 0.9f;
    /// <summary>When false, <see cref="evenementAuSeuil"/> fires on the first upward crossing only.</summary>
    public bool redeclenchable = true;

    [Header("Brouillard (accélération)")]
    [Range(1f, 10f)]
    [Tooltip("1 = identique à l'animation, 2 = deux fois plus rapide")]
    public float rapiditeFog = 2f;

    [NotStored] public float progressionCible;
    [NotStored] public float progressionActuelle;
    [NotStored] public bool joueurDansZone;

    private Transform? joueur;
    /// <summary>Without a player found at start, the tagged collider that came in last gives the distance.</summary>
    private Transform? joueurParTag;
    private fogController? brouillard;
    private SphereCollider? sphereCollider;
    private float rayonMonde;
    /// <summary>The progression was at or above the threshold at the last test (the resets write it).</summary>
    internal bool seuilFranchi;
    private int hashEtat;
    private bool etatValide;
    private bool evenementAuSeuilJamaisDeclenche = true;

    public bool JoueurDansZone => joueurDansZone;

    protected override void OnStarted()
    {
        sphereCollider = GetComponent<SphereCollider>();
        if (sphereCollider is { IsTrigger: false }) Log.Warning("[AnimationParProximite] Le SphereCollider devrait être en mode 'Is Trigger'.");
        // Worked out once: a later change of the sphere or of the scale is not seen.
        rayonMonde = sphereCollider?.WorldRadius ?? 0f;

        if (animator == null && objetAnime != null) animator = objetAnime.GetComponent<StateAnimator>() ?? objetAnime.FindInChildren<StateAnimator>(includeInactive: true);
        brouillard = GetComponent<fogController>();
        joueur = PlantPlayer.Body(GM);
        if (joueur == null) Log.Warning("[AnimationParProximite] Aucun joueur trouvé sous le rig : le tag \"Player\" le reconnaîtra.");

        if (objetAnime == null) Log.Error("[AnimationParProximite] Aucun 'objetAnime' assigné.");
        if (animator == null) Log.Error("[AnimationParProximite] AUCUN Animator trouvé.");
        else Log.Info("[AnimationParProximite] Animator trouvé sur '" + animator.Name + "'.");

        if (animator != null)
        {
            animator.Speed = 0f;
            hashEtat = StateAnimator.StateHash(nomEtatAnimation);
            etatValide = animator.HasState(indexLayer, hashEtat);
            if (etatValide) Log.Info("[AnimationParProximite] State '" + nomEtatAnimation + "' trouvé.");
            else Log.ErrorFormat("[AnimationParProximite] State '{0}' introuvable sur layer {1}.", nomEtatAnimation, indexLayer);
        }
    }

    public void OnTriggerEntered(Collider other)
    {
        if (!EstLeJoueur(other)) return;
        if (joueur == null) joueurParTag = other.Transform;
        joueurDansZone = true;
    }

    public void OnTriggerExited(Collider other)
    {
        if (EstLeJoueur(other)) ReinitialiserProgression();
    }

    protected override void OnFrame()
    {
        if (joueurDansZone)
        {
            var player = joueur ?? joueurParTag;
            if (objetAnime != null && player != null)
            {
                float d = PlantPlayer.Distance(objetAnime.Transform.Position, player.Position, ignorerHauteur);
                if ((double)rayonMonde * 1.1 < d)
                {
                    // Far beyond the sphere: out of the zone, and this frame drives nothing.
                    ReinitialiserProgression();
                    return;
                }
                float r = PlantPlayer.Ratio(d, rayonMonde);
                progressionCible = inverserSens ? r : 1f - r;
            }
        }

        if (vitesseLissage > 0f) progressionActuelle += (progressionCible - progressionActuelle) * Mathx.Clamp01(Time.DeltaTime * vitesseLissage);
        else progressionActuelle = progressionCible;

        if (animator != null && etatValide)
        {
            animator.Play(hashEtat, indexLayer, progressionActuelle);
            animator.Evaluate(0f);
        }

        if (animation2D != null)
        {
            float p = seuilDeclenchement == finAnimation2D ? 0f
                : Mathx.Clamp01((progressionActuelle - seuilDeclenchement) / (finAnimation2D - seuilDeclenchement));
            animation2D.DefinirProgression(p);
        }

        if (brouillard != null && joueurDansZone)
        {
            float f = Mathx.Clamp01(progressionActuelle * rapiditeFog);
            brouillard.newFogPercent = f;
            brouillard.newFogActive = f > 0f;
        }

        GererSeuil();
    }

    /// <summary>
    /// Counts the player as outside: the target goes to its rest value (0, or 1 reversed), to which the current
    /// progression glides, and the zone fog stops.
    /// </summary>
    public void ReinitialiserProgression()
    {
        Log.Info("ReinitialiserProgression");
        joueurDansZone = false;
        progressionCible = inverserSens ? 1f : 0f;
        if (brouillard != null) brouillard.newFogActive = false;
    }

    private bool EstLeJoueur(Collider other) => PlantPlayer.Is(other, joueur);

    /// <summary>Reaching the threshold counts from equality; each upward crossing fires once, each downward one after it too.</summary>
    private void GererSeuil()
    {
        if (progressionActuelle >= seuilDeclenchement)
        {
            if (seuilFranchi) return;
            if (redeclenchable || evenementAuSeuilJamaisDeclenche)
            {
                evenementAuSeuil.Invoke(Log);
                evenementAuSeuilJamaisDeclenche = false;
                Log.InfoFormat("[AnimationParProximite] Seuil de {0:F0}% franchi.", seuilDeclenchement * 100f);
            }
            seuilFranchi = true;
        }
        else if (seuilFranchi)
        {
            evenementSousLeSeuil.Invoke(Log);
            seuilFranchi = false;
        }
    }

    public void DrawGizmosSelected(GizmoRecorder gizmos)
    {
        var sphere = GetComponent<SphereCollider>();
        if (objetAnime == null || sphere == null) return;
        float rayon = sphere.WorldRadius;
        var centre = objetAnime.Transform.Position;
        // The distance at which the threshold is reached.
        gizmos.Color = new Color(0.9f, 0.4f, 0.2f, 0.4f);
        gizmos.DrawWireSphere(centre, rayon * (inverserSens ? seuilDeclenchement : 1f - seuilDeclenchement));
        gizmos.Color = new Color(1f, 235f / 255f, 4f / 255f, 1f);
        gizmos.DrawWireSphere(centre, 0.15f);
    }
}
