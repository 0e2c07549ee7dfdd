using Engine;

namespace Game;

/// <summary>
/// Places the camera-rush sprites once per frame after the camera driver has given the camera its pose (the
/// late-frame callbacks and the step sequences run before it, so a sprite placed there would trail the view by a
/// frame). The sprites join while enabled.
/// </summary>
public sealed class CameraRushPlacer : IRuntimeService
{
    /// <summary>After the camera driver, which runs at order 0 of the same phase.</summary>
    public const int Order = 100;

    private readonly List<SpriteChargeCamera> _sprites = new();

    public int Count => _sprites.Count;

    public void Attach(Runtime runtime) =>
        runtime.Loop.Add(LoopPhase.AfterLateFrame, static rt => rt.Service<CameraRushPlacer>().PlaceAll(), Order);

    internal void Add(SpriteChargeCamera sprite)
    {
        if (!_sprites.Contains(sprite)) _sprites.Add(sprite);
    }

    internal void Remove(SpriteChargeCamera sprite) => _sprites.Remove(sprite);

    private void PlaceAll()
    {
        for (int i = 0; i < _sprites.Count; i++)
        {
            var s = _sprites[i];
            if (s.IsActiveAndEnabled) s.Placer();
        }
    }
}
