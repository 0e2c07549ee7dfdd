/*
 * Checks level-of-detail selection at two depths: the bare ChooseLevel function against a table of
 * heights and biases, then a DrawList prepared from a live scene. In the scene test the tree stays
 * put and only the camera's z position, the bias or the group itself changes between Prepare
 * calls. Drawn flattens the prepared list so that each step can compare the whole result.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class LodTests
{
    /// <summary>
    /// Thresholds run from high to low, and the height is multiplied by the bias before the
    /// comparison: 0.4 · 0.5 = 0.2 misses 0.6 and 0.3 but reaches 0.1, giving index 2.
    /// </summary>
    private static readonly Lod[] Levels = [new(0.6f), new(0.3f), new(0.1f)];

    [Theory]
    [InlineData(1.0f, 1f, 0)]
    [InlineData(0.6f, 1f, 0)]      // at the threshold the level holds
    [InlineData(0.59f, 1f, 1)]
    [InlineData(0.2f, 1f, 2)]
    [InlineData(0.05f, 1f, -1)]    // below the last level: nothing drawn
    [InlineData(0.2f, 2f, 1)]      // a higher bias keeps detail longer
    [InlineData(0.4f, 0.5f, 2)]
    public void Level_is_the_first_whose_threshold_the_biased_height_reaches(float height, float bias, int expected)
    {
        Assert.Equal(expected, LodGroup.ChooseLevel(Levels, height, bias));
    }

    [Fact]
    public void No_levels_choose_nothing()
    {
        Assert.Equal(-1, LodGroup.ChooseLevel([], 1f, 1f));
    }

    [Fact]
    public void The_draw_list_shows_only_the_chosen_levels_renderers_as_the_camera_moves_away()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer near = null!, far = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            var tree = s.CreateObject("tree");
            tree.Transform.Position = new Vector3(0, 0, 10);
            near = Child(s, tree, "lod0");
            far = Child(s, tree, "lod1");
            var g = tree.AddComponent<LodGroup>();
            g.size = 4f;
            // The null in the near level is an empty renderer slot that Prepare has to pass over.
            g.levels = [new Lod(0.3f, near, null), new Lod(0.05f, far)];
        });
        var world = host.Runtime.Service<RenderWorld>();
        var list = new DrawList();

        // 4 m at 10 m with a 60° view: 4 / (2 · 10 · tan 30°) ≈ 0.35 of the screen height.
        list.Prepare(world, cam, 1f);
        Assert.Equal(new Renderer[] { near }, Drawn(list));
        cam.Transform.Position = new Vector3(0, 0, -10);   // 20 m: ≈ 0.17
        list.Prepare(world, cam, 1f);
        Assert.Equal(new Renderer[] { far }, Drawn(list));
        // The camera has not moved: 0.17 · 2 ≈ 0.35 passes the 0.3 threshold again.
        list.Prepare(world, cam, 2f);
        Assert.Equal(new Renderer[] { near }, Drawn(list));
        // At 210 m the height is about 0.016, under the last threshold of 0.05.
        cam.Transform.Position = new Vector3(0, 0, -200);
        list.Prepare(world, cam, 1f);
        Assert.Empty(Drawn(list));

        // Without the group every renderer draws again.
        Runtime.DestroyComponent(near.Object.Transform.Parent!.Object.GetComponent<LodGroup>());
        // Stepping before the next Prepare means the test does not depend on the group being
        // removed at once.
        host.Step();
        cam.Transform.Position = new Vector3(0, 0, -10);
        list.Prepare(world, cam, 1f);
        Assert.Equal(2, Drawn(list).Length);
    }

    private static MeshRenderer Child(Engine.Scene s, SceneObject parent, string name)
    {
        var o = s.CreateObject(name, parent.Transform);
        o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        return o.AddComponent<MeshRenderer>();
    }

    /// <summary>
    /// Opaque renderers come before transparent ones, which matters because callers compare arrays
    /// in order.
    /// </summary>
    internal static Renderer[] Drawn(DrawList list)
    {
        var r = new List<Renderer>();
        foreach (var i in list.Opaque) r.Add(i.Renderer!);
        foreach (var i in list.Transparent) r.Add(i.Renderer!);
        return r.ToArray();
    }
}
