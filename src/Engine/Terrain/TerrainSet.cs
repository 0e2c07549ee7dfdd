namespace Engine.Terrain;

/// <summary>The live terrains of a runtime, so drawing them each frame needs no walk over the scene.</summary>
public sealed class TerrainSet : IRuntimeService
{
    private readonly List<Terrain> _terrains = new();

    public void Attach(Runtime runtime) { }

    /// <summary>Terrains in the order they were made.</summary>
    public IReadOnlyList<Terrain> Terrains => _terrains;

    internal void Add(Terrain t) { if (!_terrains.Contains(t)) _terrains.Add(t); }
    internal void Remove(Terrain t) => _terrains.Remove(t);
}
