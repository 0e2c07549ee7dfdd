namespace Engine;

/// <summary>The project's physics and rendering layers (0..31) and their names.</summary>
public static class Layers
{
    public const int Default = 0;
    /// <summary>The headset controllers while a cinematic holds the player's control.</summary>
    public const int HeldControllers = 1;
    /// <summary>The layer that rays ignore by default.</summary>
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    /// <summary>The player's body.</summary>
    public const int Player = 6;
    public const int TreeInfo = 8;
    public const int Terrain = 9;
    /// <summary>What the tree viewer's camera draws and the other cameras leave out.</summary>
    public const int TreeViewer = 10;
    /// <summary>The headset controllers while the player has control.</summary>
    public const int Controllers = 11;
    /// <summary>The gallery's interior zone, which notices the player's body coming in.</summary>
    public const int Gallery = 12;

    private static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new string[32];
        n[Default] = "Default";
        n[HeldControllers] = "HeldControllers";
        n[IgnoreRaycast] = "Ignore Raycast";
        n[Water] = "Water";
        n[UI] = "UI";
        n[Player] = "Player";
        n[TreeInfo] = "TreeInfo";
        n[Terrain] = "Terrain";
        n[TreeViewer] = "TreeViewer";
        n[Controllers] = "Controllers";
        n[Gallery] = "Gallery";
        for (int i = 0; i < 32; i++) n[i] ??= "";
        return n;
    }

    /// <summary>Every layer except <see cref="IgnoreRaycast"/>.</summary>
    public const int DefaultRaycastMask = ~(1 << IgnoreRaycast);

    public const int Everything = ~0;

    /// <summary>Index of a named layer, or -1.</summary>
    public static int NameToIndex(string name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string IndexToName(int layer) => layer is >= 0 and < 32 ? Names[layer] : "";

    /// <summary>Mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var name in names)
        {
            int i = NameToIndex(name);
            if (i >= 0) mask |= 1 << i;
        }
        return mask;
    }

    public static int MaskOf(int layer) => layer is >= 0 and < 32 ? 1 << layer : 0;

    public static bool InMask(int layer, int mask) => layer is >= 0 and < 32 && (mask & (1 << layer)) != 0;
}

/// <summary>Tags the game tests by exact string.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
    public const string Player = "Player";
}
