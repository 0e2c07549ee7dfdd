/*
 * Checks that registering the scene list also sets up which physics layers collide. No scene is
 * loaded, so RegisterAll alone has to put the rules into the host's physics.
 */
using Engine;
using Engine.Physics;
using Scenes;

namespace Game.Tests.scenes;

public class ProjectSettingsTests
{
    [Theory]
    [InlineData(Layers.Player, Layers.TreeInfo, false)]
    [InlineData(Layers.Controllers, Layers.TreeInfo, false)]
    [InlineData(Layers.TreeViewer, Layers.Default, false)]
    [InlineData(Layers.TreeViewer, Layers.TreeViewer, false)]
    [InlineData(Layers.HeldControllers, Layers.IgnoreRaycast, false)]
    [InlineData(Layers.Player, Layers.Default, true)]
    [InlineData(Layers.Player, Layers.Terrain, true)]
    [InlineData(Layers.Controllers, Layers.IgnoreRaycast, true)]
    [InlineData(Layers.Gallery, Layers.Player, true)]
    [InlineData(Layers.Gallery, Layers.Default, false)]
    [InlineData(Layers.Gallery, Layers.Controllers, false)]
    public void The_build_list_sets_which_layers_touch(int a, int b, bool touch)
    {
        using var host = new HeadlessHost();
        SceneList.RegisterAll(host.Runtime);
        Assert.Equal(touch, host.Runtime.Physics().GetLayerCollision(a, b));
        // A pair can be asked about in either order, so the rule has to be symmetric.
        Assert.Equal(touch, host.Runtime.Physics().GetLayerCollision(b, a));
    }
}
