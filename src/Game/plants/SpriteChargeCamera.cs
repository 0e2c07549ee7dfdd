using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A sprite that, each time its object is enabled, grows by a factor along a curve and rushes to a point in front
/// of the player's camera, then, after an optional wait, snaps back to its start pose. It takes the camera's
/// rotation every frame. Its pose follows the camera from <see cref="CameraRushPlacer"/>, after the camera driver
/// has moved the camera, so that it does not trail the view by a frame.
/// </summary>
[RequiresComponent(typeof(SpriteRenderer))]
public sealed class SpriteChargeCamera : Component
{
    [Header("References")]
    /// <summary>Finds the player's camera; optional.</summary>
    public GameManager? GM;
    private Camera? cameraCible;

    [Header("Grossissement")]
    [Tooltip("Duree du grossissement, en secondes.")]
    public float dureeGrossissement = 0.6f;
    [Tooltip("Facteur de taille final. 5 = le sprite devient 5x plus grand que sa taille de depart.")]
    public float facteurTaille = 5f;
    [Tooltip("Courbe de progression du grossissement.")]
    public Curve courbe = Curve.EaseInOut(0f, 0f, 1f, 1f);

    [Header("Deplacement vers la camera")]
    [Tooltip("Si coche, le sprite se rapproche de la camera pendant qu'il grandit, ce qui le fait passer devant le decor.")]
    public bool deplacerVersCamera = true;
    [Tooltip("Distance finale entre le sprite et la camera, en metres.")]
    public float distanceFinale = 1.5f;

    [Header("Retour au point de depart")]
    [Tooltip("Delai apres la fin du grossissement avant que le sprite ne revienne a sa position et sa taille d'origine. Le retour est instantane (suppose masque par un fondu).")]
    public float delaiAvantRetour;

    private AudioSource? audioSource;
    // Read by the plant reset.
    internal Vector3 echelleDepart;
    internal Vector3 positionDepart;
    internal bool positionCapturee;
    internal bool initialise;
    private Sequence? grossissement;
    /// <summary>Share of the way from the start position to the point in front of the camera, while the sprite follows it.</summary>
    private float avancee;
    private bool suitLaCamera;

    protected override void OnCreated()
    {
        echelleDepart = Transform.LocalScale;
        audioSource = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        audioSource.PlayOnStart = false;
        audioSource.SpatialBlend = 0f;
        initialise = true;
    }

    protected override void OnEnabled()
    {
        if (!initialise) return;
        if (!positionCapturee)
        {
            positionDepart = Transform.Position;
            positionCapturee = true;
        }
        ResoudreCamera();
        suitLaCamera = false;
        Transform.LocalScale = echelleDepart;
        Transform.Position = positionDepart;
        Runtime?.Service<CameraRushPlacer>().Add(this);
        StopSequence(grossissement);
        grossissement = StartSequence(Grossir());
    }

    // The pose stays where it was: the next enable puts the start pose back.
    protected override void OnDisabled()
    {
        suitLaCamera = false;
        if (Runtime != null && Runtime.TryGetService<CameraRushPlacer>(out var placer)) placer.Remove(this);
    }

    /// <summary>Ends the effect at once: start scale and start position.</summary>
    public void Reinitialiser()
    {
        StopSequence(grossissement);
        grossissement = null;
        suitLaCamera = false;
        // A sprite never enabled has no start pose yet: it has not moved, and its zero values must not be applied.
        if (initialise) Transform.LocalScale = echelleDepart;
        if (positionCapturee) Transform.Position = positionDepart;
    }

    /// <summary>The camera, once found, stays: the active rig's first, else the scene's main camera.</summary>
    private void ResoudreCamera()
    {
        if (cameraCible != null) return;
        if (GM != null) cameraCible = PlantPlayer.RigCamera(GM);
        cameraCible ??= Camera.Main(Object.Scene);
        if (cameraCible == null) Log.Warning("[SpriteChargeCamera] Aucune camera trouvee, billboard inactif.");
    }

    private IEnumerator<Wait> Grossir()
    {
        var echelleFinale = echelleDepart * facteurTaille;
        float t = 0f;
        while (t < dureeGrossissement)
        {
            float u = t / dureeGrossissement;
            float s = Mathx.Clamp01(courbe != null ? courbe.Evaluate(u) : u);
            Transform.LocalScale = echelleDepart + (echelleFinale - echelleDepart) * s;
            Suivre(s);
            t += Time.DeltaTime;
            yield return Wait.Frame;
        }
        Transform.LocalScale = echelleFinale;
        Suivre(1f);
        if (delaiAvantRetour > 0f) yield return Wait.Seconds(delaiAvantRetour);
        suitLaCamera = false;
        Transform.LocalScale = echelleDepart;
        Transform.Position = positionDepart;
        Log.Info("[SpriteChargeCamera] Effet termine, sprite revenu a sa position de depart.");
    }

    /// <summary>Moves that share of the way toward the camera now, and keeps it there once the camera has moved this frame.</summary>
    private void Suivre(float s)
    {
        if (!deplacerVersCamera || cameraCible == null) return;
        avancee = s;
        suitLaCamera = true;
        Placer();
    }

    /// <summary>Run once per frame after the camera driver: the camera's rotation, and the rush's point from the camera's pose of this frame.</summary>
    internal void Placer()
    {
        var cam = cameraCible;
        if (cam == null) return;
        var pose = cam.Transform;
        var rotation = pose.Rotation;
        if (suitLaCamera)
        {
            var cible = pose.Position + rotation.Forward() * distanceFinale;
            Transform.Position = avancee >= 1f ? cible : positionDepart + (cible - positionDepart) * avancee;
        }
        Transform.Rotation = rotation;
    }
}
