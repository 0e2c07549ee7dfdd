namespace Engine.Rendering;

/// <summary>One quality level: its name and the values that drawing and game code read.</summary>
public sealed record QualityLevel(
    string Name,
    float LodBias,
    float TerrainTreeDistance,
    float TerrainBillboardStart,
    float TerrainDetailDistance,
    int AnisoLevel,
    int AntiAliasing,
    int ShadowQuality);

/// <summary>
/// The project's quality levels and the current one. Changes are visible to readers at once; "expensive" changes
/// (anti-aliasing, shadow resolution) have nothing to rebuild in this renderer, so the flag is recorded only.
/// </summary>
public sealed class Quality : IRuntimeService
{
    /// <summary>The project's table: three desktop levels, then the phone and headset levels.</summary>
    public static readonly QualityLevel[] DefaultLevels =
    [
        new("Low", 0.5f, 120f, 40f, 40f, 1, 0, 0),
        new("Medium", 1.0f, 200f, 60f, 60f, 2, 2, 1),
        new("High", 1.5f, 300f, 90f, 80f, 4, 4, 2),
        new("Mobile", 0.6f, 150f, 40f, 40f, 1, 0, 0),
        new("MetaXR", 1.0f, 220f, 60f, 60f, 4, 4, 1),
    ];

    /// <summary>Level chosen when the runtime starts.</summary>
    public const int DefaultLevel = 2;

    private QualityLevel[] _levels = DefaultLevels;
    private string[] _names = Array.ConvertAll(DefaultLevels, l => l.Name);

    public void Attach(Runtime runtime) { }

    public IReadOnlyList<QualityLevel> Levels => _levels;
    public string[] Names => _names;
    public int Level { get; private set; } = DefaultLevel;
    public QualityLevel Current => _levels[Level];

    /// <summary>Whether the last change asked for its expensive parts at once.</summary>
    public bool LastAppliedExpensive { get; private set; }

    /// <summary>Raised after the level changed, with the new index.</summary>
    public event Action<int>? Changed;

    /// <summary>Replaces the table (tests, scene settings); the current level is clamped into it.</summary>
    public void SetLevels(IReadOnlyList<QualityLevel> levels)
    {
        if (levels.Count == 0) throw new ArgumentException("At least one quality level is needed.", nameof(levels));
        _levels = levels.ToArray();
        _names = Array.ConvertAll(_levels, l => l.Name);
        Level = Math.Clamp(Level, 0, _levels.Length - 1);
    }

    /// <summary>Switches to a level; an index outside the table is clamped into it.</summary>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        index = Math.Clamp(index, 0, _levels.Length - 1);
        LastAppliedExpensive = applyExpensiveChanges;
        if (index == Level) return;
        Level = index;
        Changed?.Invoke(index);
    }

    /// <summary>Index of a level by exact name, or -1.</summary>
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>Switches to the named level when it exists; false (and no change) otherwise.</summary>
    public bool TrySetLevel(string name, bool applyExpensiveChanges = true)
    {
        int i = IndexOf(name);
        if (i < 0) return false;
        SetLevel(i, applyExpensiveChanges);
        return true;
    }
}

/// <summary>Shortcut to the runtime's quality levels.</summary>
public static class QualityExtensions
{
    public static Quality Quality(this Runtime runtime) => runtime.Service<Quality>();
}
