using Engine;
using Engine.Physics;

namespace Scenes;

/// <summary>Settings that both scenes rely on, applied once when the build list is registered.</summary>
public static class ProjectSettings
{
    public static void Apply(Runtime runtime)
    {
        var physics = runtime.Physics();
        // The player walks through the invisible tree detectors, which exist only for pointing.
        physics.SetLayerCollision(Layers.Player, Layers.TreeInfo, false);
        physics.SetLayerCollision(Layers.Controllers, Layers.TreeInfo, false);
        // The tree viewer's copies touch nothing.
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(Layers.TreeViewer, layer, false);
        // Controllers held during a cinematic must not touch the zones.
        physics.SetLayerCollision(Layers.HeldControllers, Layers.IgnoreRaycast, false);
        // The gallery's interior zone touches the player's body only: nothing else needs to know it is inside.
        for (int layer = 0; layer < 32; layer++) physics.SetLayerCollision(Layers.Gallery, layer, layer == Layers.Player);
    }
}
