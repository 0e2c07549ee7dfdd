using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;
using Game;
using Scenes.Content;
using Scenes.Sounds;

namespace Scenes.GameWorld;

/// <summary>
/// The plant stations and their proximity effects, with the reset on the path and on the debug panel. North of the
/// start, by the shore, a flower opens as the player walks up to it, its pollen following, under a lavender mist that
/// thickens, and its fireflies come out once at the threshold. Beside the path to the east a carnivorous plant rises
/// from the ground as one approaches and opens its pod; at the threshold its jaws grow and rush at the camera, and it
/// resets when one backs off or walks back along the path. Both stand clear of the other zones that tint the fog.
/// </summary>
public static partial class GameSceneBuilder
{
    /// <summary>Where the stations stand (x, z), and the reset across the path west of the carnivorous plant.</summary>
    public static readonly Vector2 FlowerSpot = new(58f, 76f);
    public static readonly Vector2 CarnivoreSpot = new(150f, 76f);
    public static readonly Vector2 PathResetSpot = new(128f, 74.8f);

    public const float FlowerZoneRadius = 10f;
    public const float CarnivoreGrowthRadius = 13f;
    public const float CarnivoreZoneRadius = 8f;

    private static readonly Color PetalColour = new(0.93f, 0.45f, 0.68f);
    private static readonly Color StemColour = new(0.27f, 0.5f, 0.2f);
    private static readonly Color PodColour = new(0.5f, 0.62f, 0.2f);
    private static readonly Color MawColour = new(0.62f, 0.1f, 0.14f);
    private static readonly Color ToothColour = new(0.95f, 0.93f, 0.84f);

    private static void BuildPlants(Scene scene, GameManager gm, Terrain terrain, SceneObject body, SceneObject origin)
    {
        var plants = scene.CreateObject("Plantes");
        BuildFlowerStation(scene, gm, plants);
        var reset = BuildCarnivoreStation(scene, gm, plants);
        AddDebugButton(scene, gm.rtButtons!, "Réinitialiser la plante carnivore", reset, nameof(ReinitialiseurGlobal.ReinitialiserLaPlante));
    }

    private static Vector3 Ground(Vector2 at) => new(at.X, Height(at.X, at.Y), at.Y);

    // ---- the flower ----

    private static void BuildFlowerStation(Scene scene, GameManager gm, SceneObject plants)
    {
        var station = scene.CreateObject("Station_Fleur", plants.Transform);
        station.Transform.Position = Ground(FlowerSpot);

        var flower = FlowerModel(scene, station);

        var pollen = scene.CreateObject("Pollen", station.Transform);
        // The picture's heart near its top: the cloud spills under the petals, where the player sees it.
        pollen.Transform.LocalPosition = new Vector3(0f, 2.0f, 0f);
        var pollenAnim = FrameSequence(pollen, gm, ContentCache.Get("Pollen", () => PlantFrames.Pollen()));
        pollenAnim.vitesseLissage = 6f;

        // Out once, at the threshold: they loop by themselves from then on.
        var fireflies = scene.CreateObject("Lucioles", station.Transform);
        fireflies.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        var fireflyAnim = FrameSequence(fireflies, gm, ContentCache.Get("Fireflies", () => PlantFrames.Fireflies()));
        fireflyAnim.lectureAutomatique = true;
        fireflyAnim.imagesParSeconde = 8f;
        fireflies.SetActive(false);

        var zone = SphereZone(scene, "Zone_Fleur", station, FlowerZoneRadius);
        var mist = zone.AddComponent<fogController>();
        mist.GM = gm;
        mist.newFogColor = new Color(0.8f, 0.68f, 0.86f);
        mist.newFogStart = 2f;
        mist.newFogEnd = 45f;
        var chime = zone.AddComponent<AudioSource>();
        chime.Clip = PlantSounds.Fireflies();
        chime.PlayOnStart = false;
        chime.Volume = 0.5f;
        chime.SpatialBlend = 1f;
        chime.MinDistance = 4f;
        chime.MaxDistance = 40f;
        // The effects slider sets its level.
        chime.Object.AddComponent<volumeControl>().soundType = SoundList.Effets;

        var bloom = zone.AddComponent<AnimationParProximite>();
        bloom.GM = gm;
        bloom.objetAnime = flower;
        bloom.nomEtatAnimation = "Eclosion";
        bloom.vitesseLissage = 4f;
        bloom.seuilDeclenchement = 0.55f;
        bloom.finAnimation2D = 0.9f;
        bloom.animation2D = pollenAnim;
        bloom.redeclenchable = false;
        bloom.evenementAuSeuil.AddPersistent(fireflies, nameof(SceneObject.SetActive), true);
        bloom.evenementAuSeuil.AddPersistent(chime, nameof(AudioSource.Play));
    }

    /// <summary>
    /// A flower taller than the player: a stem with two leaves, a heart and six petals on pivots at the heart. Its
    /// animator's one state, "Eclosion", takes the petals from closed upright to open and swells the heart.
    /// </summary>
    private static SceneObject FlowerModel(Scene scene, SceneObject station)
    {
        var flower = scene.CreateObject("Fleur", station.Transform);
        const float heart = 2.8f;
        Shapes.Mesh(scene, "Tige", flower.Transform, Primitives.Cylinder(10), new Vector3(0f, heart / 2f, 0f), new Vector3(0.17f, heart / 2f, 0.17f), StemColour, local: true);
        for (int i = 0; i < 2; i++)
        {
            var leaf = Shapes.Mesh(scene, "Feuille_" + i, flower.Transform, Primitives.Sphere(6, 10), new Vector3(i == 0 ? 0.5f : -0.45f, 0.7f + 0.55f * i, 0f),
                new Vector3(1.1f, 0.07f, 0.4f), StemColour, local: true);
            leaf.Transform.LocalRotation = Rotations.Euler(0f, i * 180f, i == 0 ? 20f : 15f);
        }
        var core = Shapes.Mesh(scene, "Coeur", flower.Transform, Primitives.Sphere(8, 12), new Vector3(0f, heart, 0f), new Vector3(0.4f), new Color(0.98f, 0.78f, 0.22f), local: true);

        var clip = new AnimationClip("Eclosion", 1f, ClipWrapMode.Once);
        const int petals = 6;
        for (int i = 0; i < petals; i++)
        {
            float yaw = i * 360f / petals;
            var pivot = scene.CreateObject("Petale_" + i, flower.Transform);
            pivot.Transform.LocalPosition = new Vector3(0f, heart, 0f);
            pivot.Transform.LocalRotation = Rotations.Euler(-78f, yaw, 0f);
            Shapes.Mesh(scene, "Lame", pivot.Transform, Primitives.Sphere(8, 12), new Vector3(0f, 0f, 0.7f), new Vector3(0.7f, 0.08f, 1.45f), PetalColour, local: true);
            // Closed upright, then open a little past flat.
            clip.Add(pivot.Name, "localEulerAngles.x", Curve.EaseInOut(0f, -78f, 1f, 12f));
            clip.Add(pivot.Name, "localEulerAngles.y", Curve.Constant(yaw));
            clip.Add(pivot.Name, "localEulerAngles.z", Curve.Constant(0f));
        }
        foreach (var axis in "xyz") clip.Add(core.Name, "localScale." + axis, Curve.Linear(0f, 0.4f, 1f, 0.65f));
        Animator(flower, "Eclosion", clip);
        return flower;
    }

    // ---- the carnivorous plant ----

    /// <summary>The station, its growth and proximity zones, the jaws' sprite effect and the reset on the path, which it returns.</summary>
    private static ReinitialiseurGlobal BuildCarnivoreStation(Scene scene, GameManager gm, SceneObject plants)
    {
        var station = scene.CreateObject("Station_Carnivore", plants.Transform);
        station.Transform.Position = Ground(CarnivoreSpot);

        var (plant, head) = CarnivoreModel(scene, station);

        var growthZone = SphereZone(scene, "Zone_Pousse", station, CarnivoreGrowthRadius);
        var growth = growthZone.AddComponent<ZoneDePousse>();
        growth.GM = gm;
        growth.planteComplete = plant.Transform;
        growth.profondeurEnterree = 5f;
        growth.finPousse = 0.2f;
        growth.vitesseLissage = 4f;

        var zone = SphereZone(scene, "Zone_Proximite", station, CarnivoreZoneRadius);
        var murk = zone.AddComponent<fogController>();
        murk.GM = gm;
        murk.newFogColor = new Color(0.42f, 0.5f, 0.36f);
        murk.newFogStart = 1f;
        murk.newFogEnd = 35f;

        // Inactive until the threshold: the proximity zone drives its frames before it has ever started.
        var jaws = scene.CreateObject("Machoires", zone.Transform);
        // At the mouth of the pod, which faces the path.
        jaws.Transform.Position = head.Transform.TransformPoint(new Vector3(0f, 0f, 0.6f));
        var jawAnim = FrameSequence(jaws, gm, ContentCache.Get("Jaws", () => PlantFrames.Jaws()));
        // The sprite effect turns it with the camera.
        jawAnim.billboard = false;
        var snap = jaws.AddComponent<AudioSource>();
        snap.Clip = PlantSounds.Jaws();
        snap.PlayOnStart = false;
        snap.Volume = 0.6f;
        jaws.AddComponent<volumeControl>().soundType = SoundList.Effets;
        var rush = jaws.AddComponent<SpriteChargeCamera>();
        rush.GM = gm;
        rush.dureeGrossissement = 0.6f;
        rush.facteurTaille = 3f;
        rush.distanceFinale = 1.5f;
        rush.delaiAvantRetour = 0.35f;
        jaws.SetActive(false);

        var reset = station.AddComponent<DeclencheurChargePlante>();
        reset.zoneDePousse = growth;
        reset.spriteCharge = rush;
        reset.animdeuxdee = jawAnim;

        var approach = zone.AddComponent<AnimationParProximite>();
        approach.GM = gm;
        approach.objetAnime = plant;
        approach.nomEtatAnimation = "Ouverture";
        approach.vitesseLissage = 6f;
        approach.seuilDeclenchement = 0.6f;
        approach.finAnimation2D = 0.85f;
        approach.animation2D = jawAnim;
        approach.evenementAuSeuil.AddPersistent(jaws, nameof(SceneObject.SetActive), true);
        approach.evenementAuSeuil.AddPersistent(snap, nameof(AudioSource.Play));
        // Backing off below the threshold resets the plant until the player comes in again.
        approach.evenementSousLeSeuil.AddPersistent(reset, nameof(DeclencheurChargePlante.ReinitialiserPousse));
        approach.evenementSousLeSeuil.AddPersistent(jaws, nameof(SceneObject.SetActive), false);
        reset.animParProximite = approach;

        // Across the path west of the plant, so that walking back toward the start puts it back to its start.
        var gate = scene.CreateObject("Reinitialisation_Chemin", plants.Transform);
        gate.Layer = Layers.IgnoreRaycast;
        gate.Transform.Position = Ground(PathResetSpot) + new Vector3(0f, 1.5f, 0f);
        // The path runs along z = 0.35 x + 30: the box's depth follows it, its width crosses it.
        gate.Transform.Rotation = Rotations.Yaw(MathF.Atan2(1f, 0.35f) * Mathx.Rad2Deg);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 3f, 1.2f);
        box.IsTrigger = true;
        var global = gate.AddComponent<ReinitialiseurGlobal>();
        global.plante = jaws;
        global.triggerProximite = zone;
        global.triggerInterne = growthZone;
        return global;
    }

    /// <summary>
    /// A carnivorous plant about 3 m tall, placed at its grown position: a rosette of leaves, a stem and a pod whose two
    /// toothed jaws open on the red maw in its animator's one state, "Ouverture". Returns the plant and the pod.
    /// </summary>
    private static (SceneObject Plant, SceneObject Head) CarnivoreModel(Scene scene, SceneObject station)
    {
        var plant = scene.CreateObject("plante_complete", station.Transform);
        // Its maw toward the start and the path, where the player comes from.
        plant.Transform.LocalRotation = Rotations.Yaw(-95f);
        for (int i = 0; i < 5; i++)
        {
            var leaf = scene.CreateObject("Feuille_" + i, plant.Transform);
            leaf.Transform.LocalRotation = Rotations.Yaw(i * 72f + 10f);
            Shapes.Mesh(scene, "Limbe", leaf.Transform, Primitives.Sphere(6, 10), new Vector3(0f, 0.15f, 0.85f), new Vector3(0.55f, 0.12f, 1.7f), new Color(0.3f, 0.45f, 0.16f), local: true);
        }
        Shapes.Mesh(scene, "Tige", plant.Transform, Primitives.Cylinder(10), new Vector3(0f, 1.1f, 0f), new Vector3(0.26f, 1.1f, 0.26f), new Color(0.33f, 0.46f, 0.17f), local: true);

        var head = scene.CreateObject("Tete", plant.Transform);
        head.Transform.LocalPosition = new Vector3(0f, 2.5f, 0f);
        Shapes.Mesh(scene, "Gorge", head.Transform, Primitives.Sphere(8, 12), Vector3.Zero, new Vector3(0.75f), MawColour, local: true);
        var clip = new AnimationClip("Ouverture", 1f, ClipWrapMode.Once);
        foreach (var (name, sign, open) in new[] { ("Machoire_Haut", 1f, -48f), ("Machoire_Bas", -1f, 30f) })
        {
            var jaw = scene.CreateObject(name, head.Transform);
            Shapes.Mesh(scene, "Coque", jaw.Transform, Primitives.Sphere(10, 16), new Vector3(0f, 0.1f * sign, 0.12f), new Vector3(1.05f, 0.5f, 1.05f), PodColour, local: true);
            for (int k = 0; k < 7; k++)
            {
                float a = (k - 3) * 22f * Mathx.Deg2Rad;
                var tooth = Shapes.Mesh(scene, "Dent_" + k, jaw.Transform, Primitives.Cone(6),
                    new Vector3(0.46f * MathF.Sin(a), -0.08f * sign, 0.12f + 0.46f * MathF.Cos(a)), new Vector3(0.07f, 0.2f, 0.07f), ToothColour, local: true);
                // Upper teeth hang down, lower ones stand up.
                if (sign > 0f) tooth.Transform.LocalRotation = Rotations.Euler(180f, 0f, 0f);
            }
            clip.Add(head.Name + "/" + name, "localEulerAngles.x", Curve.EaseInOut(0f, 0f, 1f, open));
        }
        foreach (var axis in "xyz") clip.Add(head.Name, "localScale." + axis, Curve.EaseInOut(0f, 0.9f, 1f, 1.25f));
        Animator(plant, "Ouverture", clip);
        return (plant, head);
    }

    /// <summary>An animator with one state on one layer, held still until a proximity zone scrubs it.</summary>
    private static void Animator(SceneObject obj, string state, AnimationClip clip)
    {
        var animator = obj.AddComponent<StateAnimator>();
        animator.Speed = 0f;
        animator.Layers.Add(new AnimatorLayer().Add(new AnimatorState(state, clip)));
    }

    /// <summary>A trigger sphere that rays pass through, the zone a plant listens to.</summary>
    private static SceneObject SphereZone(Scene scene, string name, SceneObject station, float radius)
    {
        var zone = scene.CreateObject(name, station.Transform);
        zone.Layer = Layers.IgnoreRaycast;
        var sphere = zone.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = true;
        return zone;
    }

    /// <summary>A frame sequence on an object, its renderer showing the first frame until the sequence has started.</summary>
    private static Anim2D FrameSequence(SceneObject o, GameManager gm, Sprite[] frames)
    {
        o.AddComponent<SpriteRenderer>().sprite = frames[0];
        var anim = o.AddComponent<Anim2D>();
        anim.GM = gm;
        anim.images = frames;
        return anim;
    }
}
