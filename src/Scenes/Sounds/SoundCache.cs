using Engine.Media;
using Scenes.Content;

namespace Scenes.Sounds;

/// <summary>
/// Sounds made in code are the same for the same recipe and seed, so each is made once per process: the title's
/// warm-up, the game scene built again after a return to the title, and the tests all share the clip.
/// </summary>
public static class SoundCache
{
    public static AudioClip Get(string recipe, int seed, Func<AudioClip> make) => ContentCache.Get(recipe + "#" + seed, make);
}
