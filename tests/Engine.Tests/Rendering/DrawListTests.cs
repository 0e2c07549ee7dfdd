/*
 * Checks what DrawList.Prepare collects from the render world for one camera: which renderers are
 * drawn, in what order, with which lights, fog settings, sprites and instanced batches. Tests fill
 * a scene through a headless host, fetch its RenderWorld service, call Prepare and then read the
 * list. Calling Prepare again on the same list replaces the earlier result, which some tests use
 * to see a change in the scene take effect.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// Adds a cube with a mesh filter and a renderer at the given position. With no material given
    /// the cube is still drawn, among the opaque items.
    /// </summary>
    private static MeshRenderer Box(Engine.Scene s, string name, Vector3 pos, Material? m = null, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Transform.Position = pos;
        o.Layer = layer;
        o.AddComponent<MeshFilter>().mesh = Primitives.Cube();
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    /// <summary>
    /// Each box but the first breaks one condition, so a box that wrongly appears in the list
    /// points at the condition that failed. The camera stands at the origin and looks along +Z.
    /// </summary>
    [Fact]
    public void Only_enabled_renderers_on_active_objects_in_the_culling_mask_and_view_are_drawn()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer shown = null!, disabled = null!, inactive = null!, viewerOnly = null!, behind = null!, beyondFar = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            // Every layer except the tree viewer's, which rules out only the box placed on that
            // layer.
            cam.cullingMask = ~Layers.MaskOf(Layers.TreeViewer);
            // The far plane at 50 lies between the visible boxes, at z = 5 to 8, and the one at z
            // = 60.
            cam.farClip = 50f;
            shown = Box(s, "shown", new Vector3(0, 0, 5));
            disabled = Box(s, "disabled", new Vector3(0, 0, 6));
            disabled.Enabled = false;
            inactive = Box(s, "inactive", new Vector3(0, 0, 7));
            inactive.Object.SetActive(false);
            viewerOnly = Box(s, "viewer", new Vector3(0, 0, 8), layer: Layers.TreeViewer);
            behind = Box(s, "behind", new Vector3(0, 0, -5));
            beyondFar = Box(s, "far", new Vector3(0, 0, 60));
            var noMesh = s.CreateObject("empty");
            // The filter never gets a mesh, so its renderer has nothing to draw and must be
            // skipped.
            noMesh.AddComponent<MeshFilter>();
            noMesh.AddComponent<MeshRenderer>();
        });
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(new Renderer[] { shown }, LodTests.Drawn(list));

        disabled.Enabled = true;          // toggled every frame by some game code: no re-registration needed
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(new Renderer[] { shown, disabled }, LodTests.Drawn(list));

        Runtime.DestroyObject(shown.Object);
        // Destruction takes effect at the end of a frame, so a step has to run before the list can
        // be expected to lack the object.
        host.Step();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(new Renderer[] { disabled }, LodTests.Drawn(list));
    }

    [Fact]
    public void Opaque_draws_go_front_to_back_and_transparent_ones_back_to_front()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        var glass = new Material(ShaderKind.Transparent);
        MeshRenderer o1 = null!, o2 = null!, t1 = null!, t2 = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            // The boxes are created out of depth order on purpose: a list that merely kept
            // creation order would fail both checks below.
            o2 = Box(s, "o2", new Vector3(0, 0, 20));
            t1 = Box(s, "t1", new Vector3(0, 0, 5), glass);
            o1 = Box(s, "o1", new Vector3(0, 0, 10));
            t2 = Box(s, "t2", new Vector3(0, 0, 15), glass);
        });
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(new Renderer[] { o1, o2 }, list.Opaque.ToArray().Select(i => i.Renderer!));
        Assert.Equal(new Renderer[] { t2, t1 }, list.Transparent.ToArray().Select(i => i.Renderer!));
        // In back-to-front order t1 is the second item, and its distance is measured from the
        // camera at the origin to the object at z = 5.
        Assert.Equal(5f, list.Transparent[1].Distance, 3);
    }

    /// <summary>
    /// Two conditions must both hold for a light to reach a renderer: a shared bit in the rendering
    /// layer masks, and the object's layer being in the light's culling mask.
    /// </summary>
    [Fact]
    public void A_renderer_is_lit_by_lights_sharing_its_rendering_layers_and_holding_its_object_layer()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        MeshRenderer layer1 = null!, layer2 = null!, water = null!;
        Light sun = null!, viewerLight = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            sun = s.CreateObject("sun").AddComponent<Light>();
            sun.cullingMask = ~Layers.MaskOf(Layers.Water);
            // The sun's rendering layers are set through this extra component, while the viewer
            // light below uses the mask on the light itself.
            sun.Object.AddComponent<LightPipelineData>().renderingLayers = 1;
            viewerLight = s.CreateObject("viewer light").AddComponent<Light>();
            viewerLight.renderingLayerMask = 2;
            layer1 = Box(s, "a", new Vector3(-1, 0, 5));
            layer2 = Box(s, "b", new Vector3(0, 0, 6));
            layer2.renderingLayerMask = 2;
            water = Box(s, "w", new Vector3(1, 0, 7), layer: Layers.Water);
        });
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(2, list.LightCount);
        // Light0 and Light1 are indices into list.Lights, with -1 for an unused slot. The sun is
        // index 0 and the viewer light index 1.
        var byRenderer = list.Opaque.ToArray().ToDictionary(i => i.Renderer!, i => (i.Light0, i.Light1));
        Assert.Equal((0, -1), byRenderer[layer1]);
        Assert.Equal((1, -1), byRenderer[layer2]);
        // The water box shares a rendering layer with the sun but its object layer is masked out;
        // the viewer light has no rendering layer in common with it. Neither slot is filled.
        Assert.Equal((-1, -1), byRenderer[water]);
        Assert.Same(sun, list.Lights[0].Source);
        Assert.True(sun.Lights(layer1));
        Assert.False(sun.Lights(layer2));

        // The value 3 has bits 1 and 2 set, so the sun now also matches the second box, whose mask
        // is 2, and joins the viewer light there.
        sun.GetComponent<LightPipelineData>()!.renderingLayers = 3;   // the pipeline data decides
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        // The pattern always matches and only gives the found item a name, so that both light
        // slots can be read from one lookup.
        Assert.Equal((0, 1), list.Opaque.ToArray().First(i => i.Renderer == layer2) is var d ? (d.Light0, d.Light1) : default);
    }

    [Fact]
    public void A_scene_without_lights_gets_a_default_sun_and_fog_settings_come_from_the_cameras_scene()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            Box(s, "a", new Vector3(0, 0, 5));
            var rs = s.RenderSettings();
            rs.FogEnabled = true;
            rs.FogStart = 10;
            rs.FogEnd = 30;
        });
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        Assert.Equal(1, list.LightCount);
        // The default sun has no Light component behind it, so code that reads Source must cope
        // with null. It still takes index 0 and lights the box like a real light.
        Assert.Null(list.Lights[0].Source);
        Assert.Equal(0, list.Opaque[0].Light0);
        Assert.Same(host.Scene!.RenderSettings(), list.Settings);
        Assert.Equal(0f, list.Settings.FogFactor(5));
        // Fog grows linearly between start and end: (20 - 10) / (30 - 10) = 0.5. Distances outside
        // that range are clamped, which gives 0 at 5 and 1 at 99.
        Assert.Equal(0.5f, list.Settings.FogFactor(20));
        Assert.Equal(1f, list.Settings.FogFactor(99));
    }

    [Fact]
    public void Sprites_are_sized_by_pixels_per_unit_around_their_pivot_and_drawn_transparent()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        SpriteRenderer sr = null!;
        host.Load(s =>
        {
            cam = s.CreateObject("cam").AddComponent<Camera>();
            var o = s.CreateObject("sprite");
            o.Transform.Position = new Vector3(0, 0, 5);
            sr = o.AddComponent<SpriteRenderer>();
            // 200 × 100 pixels at 100 pixels per unit give 2 × 1 units, and the pivot (0.5, 0) is
            // the middle of the bottom edge.
            sr.sprite = Sprite.Create(new Texture2D(200, 100), new RectF(0, 0, 200, 100), new Vector2(0.5f, 0f), 100f);
            sr.color = Color.Red;
        });
        var list = new DrawList();
        list.Prepare(host.Runtime.Service<RenderWorld>(), cam, 1f);
        var item = Assert.Single(list.Transparent.ToArray());
        Assert.Equal(DrawKind.Sprite, item.Kind);
        Assert.Equal(Color.Red, item.Tint);
        // The unit quad becomes 2 × 1 m with its bottom edge at the pivot.
        var bottom = Vector3.Transform(new Vector3(0, -0.5f, 0), item.World);
        // The quad's corner (0.5, 0.5) is scaled to (1, 0.5) and raised by half the height to put
        // the bottom on the pivot, which gives (1, 1) at z = 5.
        var topRight = Vector3.Transform(new Vector3(0.5f, 0.5f, 0), item.World);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5), bottom) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 5), topRight) < 1e-5f);
    }

    /// <summary>
    /// Draws can also come from a source registered with the render world instead of from scene
    /// objects; Prepare asks it for its instances.
    /// </summary>
    [Fact]
    public void Instanced_batches_keep_their_matrices()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s => cam = s.CreateObject("cam").AddComponent<Camera>());
        var world = host.Runtime.Service<RenderWorld>();
        var source = new Forest();
        world.AddSource(source);
        var list = new DrawList();
        list.Prepare(world, cam, 1f);
        var batch = Assert.Single(list.Batches.ToArray());
        Assert.Equal(3, batch.Count);
        // The last of the three matrices is compared, since its offset of 2 on X shows that the
        // instances kept both their values and their order.
        Assert.Equal(Matrix4x4.CreateTranslation(2, 0, 0), list.InstancesOf(batch)[2]);
    }

    /// <summary>
    /// A draw source that submits three cones in a row, at x = 0, 1 and 2, as a single batch.
    /// </summary>
    private sealed class Forest : IDrawSource
    {
        private readonly Mesh _mesh = Primitives.Cone();
        private readonly Material _mat = new();

        public void AddDraws(Camera camera, DrawList list)
        {
            // The span belongs to the list and has to be filled before EndInstances, which closes
            // the batch with its mesh, material and instance count.
            var span = list.BeginInstances(3);
            for (int i = 0; i < 3; i++) span[i] = Matrix4x4.CreateTranslation(i, 0, 0);
            list.EndInstances(_mesh, _mat, 3);
        }
    }
}
