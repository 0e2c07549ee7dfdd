namespace Scenes.Content;

/// <summary>
/// Pictures made in code are the same for the same recipe, so each is made once per process (and can be made
/// on a worker before the scene asks for it).
/// </summary>
public static class ContentCache
{
    private static readonly Dictionary<string, object> Made = new();

    public static T Get<T>(string recipe, Func<T> make) where T : class
    {
        lock (Made)
        {
            if (Made.TryGetValue(recipe, out var found)) return (T)found;
        }
        // Made outside the lock: two threads asking at once each make it, and the first stored wins.
        var made = make();
        lock (Made)
        {
            return Made.TryAdd(recipe, made) ? made : (T)Made[recipe];
        }
    }
}
