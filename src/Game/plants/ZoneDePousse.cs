using System.Numerics;
using Engine;
using Engine.Physics;

namespace Game;

/// <summary>
/// A growth zone: the plant, placed in the scene at its grown position, is sunk into the ground at start and rises
/// as the player walks toward the zone's centre, fully out once the smoothed progression reaches
/// <see cref="finPousse"/>; it sinks back when the player leaves.
/// </summary>
[RequiresComponent(typeof(SphereCollider))]
public sealed class ZoneDePousse : Component, ITriggerStayReceiver, ITriggerExitReceiver, ISelectedGizmoDrawer
{
    public GameManager? GM;

    [Header("References")]
    [Tooltip("L'objet a faire sortir de terre. Glisser ici le parent 'plante_complete'. Le placer dans la scene a sa position FINALE (sortie de terre).")]
    public Transform? planteComplete;

    [Header("Pousse")]
    [Tooltip("Hauteur dont l'objet est enfonce sous le sol au demarrage. Doit etre assez grand pour que l'objet soit entierement cache.")]
    public float profondeurEnterree = 5f;
    [Range(0.01f, 1f)]
    [Tooltip("Pourcentage de progression (0 a 1) auquel l'objet est entierement sorti de terre. Ex : 0.2 = sortie complete quand le joueur est a 20%.")]
    public float finPousse = 0.2f;
    [Tooltip("Si coche, la hauteur (axe Y) est ignoree dans le calcul de distance. Recommande si le joueur et l'objet ne sont pas a la meme altitude.")]
    public bool ignorerHauteur = true;
    [Range(0f, 20f)]
    [Tooltip("Vitesse de lissage du mouvement. 0 = reaction instantanee, plus haut = plus doux.")]
    public float vitesseLissage = 6f;

    private Transform? joueur;
    private SphereCollider? sphereCollider;
    private float rayonMonde;
    private Vector3 positionSortie;
    private Vector3 positionEnterree;
    /// <summary>The two positions were taken at start: without a plant then, the zone does nothing at all.</summary>
    private bool positionsPrises;
    internal float progressionCible;
    internal float progressionActuelle;

    protected override void OnStarted()
    {
        sphereCollider = GetComponent<SphereCollider>();
        if (sphereCollider is { IsTrigger: false }) Log.Warning("[ZoneDePousse] Le SphereCollider devrait etre en mode 'Is Trigger'.");
        rayonMonde = sphereCollider?.WorldRadius ?? 0f;
        joueur = PlantPlayer.Body(GM);
        if (planteComplete == null)
        {
            Log.Error("[ZoneDePousse] Aucun 'planteComplete' assigne.");
            return;
        }
        positionSortie = planteComplete.Position;
        positionEnterree = positionSortie + Vectors.Down * profondeurEnterree;
        planteComplete.Position = positionEnterree;
        positionsPrises = true;
    }

    public void OnTriggerStaying(Collider other)
    {
        if (planteComplete == null || !PlantPlayer.Is(other, joueur)) return;
        // Several colliders under the player may be inside: each sets the target, the last one of the step wins.
        float d = PlantPlayer.Distance(Transform.Position, other.Transform.Position, ignorerHauteur);
        progressionCible = 1f - PlantPlayer.Ratio(d, rayonMonde);
    }

    public void OnTriggerExited(Collider other)
    {
        if (PlantPlayer.Is(other, joueur)) progressionCible = 0f;
    }

    protected override void OnFrame()
    {
        if (planteComplete == null || !positionsPrises) return;
        if (vitesseLissage > 0f) progressionActuelle += (progressionCible - progressionActuelle) * Mathx.Clamp01(Time.DeltaTime * vitesseLissage);
        else progressionActuelle = progressionCible;
        float t = finPousse == 0f ? 0f : Mathx.Clamp01(progressionActuelle / finPousse);
        // Written every frame, whatever else moved the plant in between.
        planteComplete.Position = positionEnterree + (positionSortie - positionEnterree) * t;
    }

    /// <summary>The plant sinks back at the zone's rate, until the next physics step with the player inside sets the target again.</summary>
    public void ReinitialiserPousse() => progressionCible = 0f;

    public void DrawGizmosSelected(GizmoRecorder gizmos)
    {
        var sphere = GetComponent<SphereCollider>();
        if (sphere == null) return;
        // Inside this sphere a standing player gets the plant fully out.
        gizmos.Color = new Color(0.3f, 0.8f, 0.3f, 0.4f);
        gizmos.DrawWireSphere(Transform.Position, sphere.WorldRadius * (1f - finPousse));
        if (planteComplete == null) return;
        gizmos.Color = new Color(0.6f, 0.4f, 0.2f, 0.8f);
        var plante = planteComplete.Position;
        var enterre = positionsPrises ? positionEnterree : plante + Vectors.Down * profondeurEnterree;
        gizmos.DrawLine(plante, enterre);
        gizmos.DrawWireSphere(enterre, 0.3f);
    }
}
