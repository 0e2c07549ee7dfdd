using Engine;
using Scenes.Content;
using Scenes.Sounds;

namespace Scenes.GameWorld;

public static partial class GameSceneBuilder
{
    // The tree kinds' short names, in kind order (a plate is cached under its kind and name, so a name that
    // drifted from the kinds' only costs the build its own plate).
    private static readonly string[] TreeShortNames = ["Chene", "Pin", "Bouleau", "Cypres", "Palmier", "Olivier"];

    /// <summary>
    /// What the estate generates (pixels and samples only), each into the cache its generator keeps per process,
    /// so that the build finds it made. A new generated picture or sound joins with one line here. Each runs on a
    /// worker: no scene object, engine service or device call may be made in one.
    /// </summary>
    private static readonly Action[] ContentMakers =
    [
        // First: the terrain's ground is the first thing the build needs.
        () => { ContentCache.Get("TerrainHeights", TerrainHeights); ContentCache.Get("GroundWeights", GroundWeights); },
        () => { for (int id = 0; id < ChildDrawings.Count; id++) ChildDrawings.Drawing(id); },
        () => { foreach (var (id, seconds) in Commentaries) Voices.Commentary("Commentaire_" + id, seconds, Seed * 100 + id); },
        () => { for (int i = 0; i < TreeShortNames.Length; i++) ChildDrawings.TreePlate(i, TreeShortNames[i]); },
        () => { for (int i = 0; i < SculptureSpots.Length; i++) ChildDrawings.Sculpture(i, new Color(0.55f + 0.08f * i, 0.45f, 0.4f)); },
        () => { AmbientSounds.Sea(); AmbientSounds.Waves(); AmbientSounds.Forest(); },
        () => { PlaceSounds.GalleryAmbience(); PlaceSounds.Spring(); PlaceSounds.CloudWind(); },
        () => { PlaceSounds.Birds(); PlaceSounds.Chime(); PlaceSounds.PortalDrone(); },
        () => { CinematicSounds.Gulls(); CinematicSounds.Rumble(); CinematicSounds.Creaks(); CinematicSounds.Rumble(RevealLength - 0.5f, seed: 34); },
        () => { PlantSounds.Fireflies(); PlantSounds.Jaws(); },
        () => FootstepSurfaces(),
        () => { ContentCache.Get("Pollen", () => PlantFrames.Pollen()); ContentCache.Get("Fireflies", () => PlantFrames.Fireflies()); ContentCache.Get("Jaws", () => PlantFrames.Jaws()); },
        () => { ContentCache.Get("S_Carte", () => EstateMapPicture()); ContentCache.Get("T_CarteSons", SoundMap); },
        () => { ContentCache.Get("CanvasBack", CanvasBack); ContentCache.Get("PortalFrames", () => PortalFrames()); },
    ];

    private static readonly object WarmUpLock = new();
    private static Task? _warmUp;

    /// <summary>
    /// Starts making the estate's generated content on a worker, once per process (later calls return the same
    /// task), so that the title keeps its frames while it is made. A generator that fails is left for the build
    /// to run again on the game thread, where its failure is reported.
    /// </summary>
    public static Task WarmUpContent()
    {
        lock (WarmUpLock)
        {
            return _warmUp ??= Task.Run(static () =>
            {
                foreach (var make in ContentMakers)
                {
                    try { make(); }
                    catch (Exception) { /* made again, and reported, by the build */ }
                }
            });
        }
    }
}
