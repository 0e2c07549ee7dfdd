using Engine;
using Engine.Rendering;

namespace Game;

/// <summary>
/// A frame-by-frame sprite animation on a sprite renderer: it loops at a fixed rate once activated (auto mode), or
/// shows the frame that matches a progression another component gives it (progression mode, smoothed). Each late
/// frame it turns to face the player's camera. Other components may drive it before its own start, while its object
/// is still inactive: until then it has no frame list and maybe no renderer, and only keeps its state.
/// </summary>
public sealed class Anim2D : Component
{
    public GameManager? GM;
    /// <summary>The frames, in order.</summary>
    public Sprite[] images = [];

    [Header("Affichage")]
    /// <summary>When not set: the one on this object.</summary>
    public SpriteRenderer? spriteRenderer;

    [Header("Comportement")]
    [Range(0f, 20f)]
    [Tooltip("Lissage de la progression recue. 0 = instantane, plus haut = plus doux.")]
    public float vitesseLissage = 10f;
    [Tooltip("Si coche, l'animation joue automatiquement en boucle apres activation au lieu d'etre pilotee par la progression.")]
    public bool lectureAutomatique;
    [Range(1f, 60f)]
    [Tooltip("Images par seconde en mode lecture automatique.")]
    public float imagesParSeconde = 12f;

    [Header("Billboard")]
    [Tooltip("Si coche, le sprite pivote pour faire face a la camera.")]
    public bool billboard = true;
    /// <summary>Always the active rig's camera once started, whatever the scene stored.</summary>
    [NotStored] public Camera? cameraCible;
    [Tooltip("Si coche, le sprite ne pivote que sur l'axe horizontal (Y). Il reste droit verticalement, ne se penche pas vers le haut/bas.")]
    public bool verrouillerVertical = true;

    private Sprite[]? sprites;
    // Written by the plant reset as well as by the operations below.
    internal bool active;
    internal float progressionCible;
    internal float progressionActuelle;
    /// <summary>The auto-play clock in frames; nothing clears it, so a new activation carries on the cycle.</summary>
    private float tempsAuto;
    private int indexAffiche = -1;

    protected override void OnStarted()
    {
        sprites = images;
        if (spriteRenderer == null)
        {
            spriteRenderer = GetComponent<SpriteRenderer>();
            if (spriteRenderer == null) Log.Error("[Anim2D] Aucun SpriteRenderer ni Image trouve sur l'objet.");
        }
        bool empty = sprites == null || sprites.Length == 0;
        if (empty) Log.Error("[Anim2D] Aucune image chargee. Verifie 'dossierResources' ou la liste 'images'.");
        cameraCible = PlantPlayer.RigCamera(GM);
        DefinirVisible(true);
        AfficherImage(0);
        if (lectureAutomatique && !empty) Activer();
    }

    protected override void OnFrame()
    {
        var list = sprites;
        if (list == null || list.Length == 0) return;
        int n = list.Length;
        if (lectureAutomatique)
        {
            if (!active) return;
            tempsAuto += Time.DeltaTime * imagesParSeconde;
            // Counted in floats so that a long run cannot overflow; kept positive for a negative rate.
            int index = (int)(MathF.Floor(tempsAuto) % n);
            AfficherImage(index < 0 ? index + n : index);
            return;
        }
        if (vitesseLissage > 0f) progressionActuelle += (progressionCible - progressionActuelle) * Mathx.Clamp01(Time.DeltaTime * vitesseLissage);
        else progressionActuelle = progressionCible;
        float x = progressionActuelle * (n - 1);
        AfficherImage(Mathx.Clamp(Mathx.RoundToInt(x), 0, n - 1));
    }

    protected override void OnLateFrame()
    {
        if (!billboard || cameraCible == null) return;
        var v = cameraCible.Transform.Position - Transform.Position;
        if (verrouillerVertical) v.Y = 0f;
        if (v.LengthSquared() < 1e-4f) return;
        // Forward from the camera toward the sprite: the sprite's face, which looks down -z, faces the camera.
        Transform.Rotation = Rotations.LookRotation(-v, Vectors.Up);
    }

    public void Activer()
    {
        if (active) return;
        active = true;
        DefinirVisible(true);
        Log.Info("[Anim2D] Animation 2D activee.");
    }

    /// <summary>Back to the first frame; nothing is hidden and the auto-play clock keeps its count.</summary>
    public void Desactiver()
    {
        if (!active) return;
        active = false;
        progressionCible = 0f;
        progressionActuelle = 0f;
        AfficherImage(0);
    }

    /// <summary>Sets the target in 0..1; a positive one activates the animation, 0 or less never deactivates it.</summary>
    public void DefinirProgression(float progression)
    {
        progressionCible = Mathx.Clamp01(progression);
        if (progression > 0f && !active) Activer();
    }

    private void DefinirVisible(bool visible)
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = visible;
    }

    /// <summary>Shows a frame; the renderer is written only when the index changes.</summary>
    internal void AfficherImage(int index)
    {
        if (index == indexAffiche) return;
        indexAffiche = index;
        var list = sprites;
        if (spriteRenderer != null && list != null && (uint)index < (uint)list.Length) spriteRenderer.sprite = list[index];
    }
}
