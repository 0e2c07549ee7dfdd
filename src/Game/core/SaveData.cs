using System.Numerics;

namespace Game;

/// <summary>
/// One slot's save: the discovered flags of the three collections, the player's pose, the gallery state and
/// the map's explored-area mask as PNG bytes. Field order is the key order of the file.
/// </summary>
public sealed class SaveData
{
    public bool[]? arbres;
    public bool[]? dessins;
    public SculptureData[]? sculptures;
    public Vector3 playerPosition;
    public Quaternion playerRotation;
    public bool kelmoraShow;
    public Vector3 kelmoraTP;
    public byte[]? fogTextureBytes;

    /// <summary>The file gave a usable position (present, finite, within bounds).</summary>
    [NonSerialized] public bool hasPlayerPosition;

    /// <summary>The file gave a usable rotation (present, finite, not zero); it has been normalised.</summary>
    [NonSerialized] public bool hasPlayerRotation;
}

/// <summary>A sculpture's save item: discovered, and its teleport point (zero while it has none).</summary>
public sealed class SculptureData
{
    public bool discovered;
    public Vector3 position;
}
