using Engine;

namespace Game;

/// <summary>Debug commands bound to buttons of the options page: each discovers a whole collection at once.</summary>
public sealed class cheatCodes : Component
{
    public GameManager? GM;

    public void discoverAllTrees() => GM?.DiscoverAllTrees();
    public void discoverAllDessins() => GM?.DiscoverAllDessins();
    public void discoverAllSculpt() => GM?.DiscoverAllSculpt();
}
