using Engine.Media;

namespace Scenes.Sounds;

/// <summary>
/// Sounds made in code are the same for the same recipe and seed, so each is made once per process: the title,
/// the game scene built again after a return to the title, and the tests all share the clip.
/// </summary>
public static class SoundCache
{
    private static readonly Dictionary<(string, int), AudioClip> Clips = new();

    public static AudioClip Get(string recipe, int seed, Func<AudioClip> make)
    {
        lock (Clips)
        {
            if (Clips.TryGetValue((recipe, seed), out var clip)) return clip;
        }
        // Made outside the lock: two threads asking at once each make it, and the first stored wins.
        var made = make();
        lock (Clips)
        {
            return Clips.TryAdd((recipe, seed), made) ? made : Clips[(recipe, seed)];
        }
    }
}
