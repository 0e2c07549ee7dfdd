/*
 * Draws small scenes with SceneRenderer and checks single pixels, areas and draw counts against
 * what the scene should show: fog, clipping, instancing, lights, sprites, sky, pictures and render
 * textures. Most tests load a scene into a HeadlessHost with AddCamera and AddMesh, let the window
 * fixture run a frame or two, and use PixelAt to find the pixel where a world point lands. Two
 * near the end start a renderer by hand inside window.Run to reach its GPU resources, and the sky
 * test is plain arithmetic without a window.
 */
using System.Numerics;
using Engine;
using Engine.Raylib;
using Engine.Raylib.Rendering;
using Engine.Rendering;
using Engine.UI;
using EColor = Engine.Color;
using RL = Raylib_cs.Raylib;

namespace Backend.Tests.Rendering;

[Collection(WindowCollection.Name)]
public sealed class SceneRendererTests(WindowFixture window)
{
    /// <summary>
    /// Without debug text and interface the frame holds the scene alone, which the single-colour
    /// checks depend on. Each call makes a new renderer, since a session disposes its parts when it
    /// ends.
    /// </summary>
    private static HostSessionSettings SceneOnly() => new() { Parts = [new SceneRenderer()], DebugText = false };

    /// <summary>
    /// The rotation is left as it is, so the camera looks along +z and the tests place things at
    /// positive z from it. It is tagged as main camera and clears to a flat colour, so that empty
    /// pixels have a known value.
    /// </summary>
    private static Camera AddCamera(Scene s, Vector3 pos, EColor background)
    {
        var o = s.CreateObject("Main Camera");
        o.Tag = Tags.MainCamera;
        o.Transform.Position = pos;
        var cam = o.AddComponent<Camera>();
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = background;
        return cam;
    }

    /// <summary>
    /// The layer decides which cameras see the object, by their culling mask. Several objects may
    /// be given the same material, so changing it afterwards would change them all.
    /// </summary>
    private static MeshRenderer AddMesh(Scene s, string name, Mesh mesh, Vector3 pos, Material m, float scale = 1f, int layer = 0)
    {
        var o = s.CreateObject(name);
        o.Layer = layer;
        o.Transform.Position = pos;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshFilter>().mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.sharedMaterial = m;
        return r;
    }

    // Screenshot rows run from the top; screen points from the bottom.
    private static Rgba32 PixelAt(Screenshot shot, Camera cam, Vector3 world)
    {
        var p = cam.WorldToScreenPoint(world);
        return shot.Pixel((int)p.X, shot.Height - 1 - (int)p.Y);
    }

    /// <summary>
    /// Straight-line distance between two colours on a scale of 0 to 1 per channel, leaving out
    /// alpha: 0 for equal colours, about 1.73 between black and white.
    /// </summary>
    private static float Distance(Rgba32 a, EColor b) =>
        new Vector3(a.R / 255f - b.R, a.G / 255f - b.G, a.B / 255f - b.B).Length();

    [SkippableFact]
    public void A_fogged_far_cube_is_closer_to_the_fog_colour_than_a_near_one()
    {
        using var host = new HeadlessHost();
        var fog = new EColor(0.8f, 0.8f, 0.9f);
        Camera cam = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, Vector3.Zero, EColor.Black);
            var red = new Material(ShaderKind.Unlit) { Color = EColor.Red };
            AddMesh(s, "near", Primitives.Cube(), new Vector3(-1.2f, 0, 6), red);
            // Six times the size at a greater distance, so that the far cube still covers enough
            // pixels to be sampled.
            AddMesh(s, "far", Primitives.Cube(), new Vector3(8, 0, 40), red, scale: 6f);
            var rs = s.RenderSettings();
            rs.FogEnabled = true;
            rs.FogColor = fog;
            rs.FogStart = 5f;
            rs.FogEnd = 50f;
        });
        var shot = window.RunFrames(host.Runtime, 2, settings: SceneOnly());
        // Both samples lie on the middle of a front face: 6 - 0.5 = 5.5 for the near cube and 40 -
        // 3 = 37 for the far one.
        var near = PixelAt(shot, cam, new Vector3(-1.2f, 0, 5.5f));
        var far = PixelAt(shot, cam, new Vector3(8, 0, 37f));
        Assert.True(near.R > 200 && near.G < 80, $"near {near}");
        // On a straight ramp from 5 to 50 m the near face has about 1% fog and the far one about
        // 71%. Pure red is some 1.22 away from the fog colour, so the far face ends near 0.35,
        // well past the margin of 0.3.
        Assert.True(Distance(far, fog) < Distance(near, fog) - 0.3f, $"near {near}, far {far}");
        Assert.True(far.G > 60, $"far {far} shows no fog");
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_cube_beyond_the_cameras_far_clip_is_not_drawn()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, Vector3.Zero, EColor.Black);
            cam.farClip = 20f;
            // At a scale of 8 the cube reaches from z = 26 to 34, so all of it lies beyond the far
            // clip of 20 and no near corner can show.
            AddMesh(s, "far", Primitives.Cube(), new Vector3(0, 0, 30), new Material(ShaderKind.Unlit) { Color = EColor.White }, scale: 8f);
        });
        var shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        Assert.True(shot.IsSingleColour());
        // The counter-check: with the far clip moved out the same cube appears, so the empty frame
        // before was due to the clip and not to a scene that shows nothing anyway.
        cam.farClip = 100f;
        shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        Assert.False(shot.IsSingleColour());
    }

    /// <summary>
    /// Feeds the renderer 200 cones as one batch, without any scene objects. The mesh and material
    /// are kept in fields so that each frame hands over the same ones.
    /// </summary>
    private sealed class Grove : IDrawSource
    {
        public readonly Mesh Mesh = Primitives.Cone();
        public readonly Material Material = new(ShaderKind.Unlit) { Color = EColor.Green };

        public void AddDraws(Camera camera, DrawList list)
        {
            // The span is room for at most 200 matrices, to be filled before EndInstances, which
            // is told how many were written. The loops fill it exactly: 20 × 10.
            var span = list.BeginInstances(200);
            int n = 0;
            for (int x = 0; x < 20; x++)
                for (int z = 0; z < 10; z++)
                    span[n++] = Matrix4x4.CreateScale(0.8f) * Matrix4x4.CreateTranslation(-9.5f + x, -2f, 8f + z * 2f);
            // Scale stands before translation in the product, so the positions are not scaled: x
            // runs from -9.5 to 9.5 in steps of 1, z from 8 to 26 in steps of 2.
            list.EndInstances(Mesh, Material, n);
        }
    }

    [SkippableFact]
    public void An_instanced_batch_of_trees_draws_in_one_call()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s => cam = AddCamera(s, new Vector3(0, 1, 0), EColor.Black));
        host.Runtime.Service<RenderWorld>().AddSource(new Grove());
        // Kept in a variable, unlike in SceneOnly, because its draw count is read after the run.
        var renderer = new SceneRenderer();
        var shot = window.RunFrames(host.Runtime, 2, settings: new HostSessionSettings { Parts = [renderer], DebugText = false });
        // Counts the pixels that are pure green to within 3 per channel, by taking the differing
        // ones from the total. More than a twentieth of the frame has to be covered, so a batch
        // that draws only a stray tree fails.
        int green = shot.Width * shot.Height - shot.CountDiffering(new Rgba32(0, 255, 0, 255), 3);
        Assert.True(green > shot.Width * shot.Height / 20, $"only {green} green pixels");
        // Two frames were run, and the count is that of the last one. One call for 200 trees means
        // that they really went out as a single instanced draw.
        Assert.Equal(1, renderer.DrawCalls);
        // A tree of the front row sits where the camera projects it.
        var p = PixelAt(shot, cam, new Vector3(-0.5f, -2f + 0.2f, 8f));
        // The point belongs to the tenth tree of the first row (-9.5 + 9 = -0.5, z = 8), 0.2 m
        // above its origin. It would miss if the matrices reached the device transposed or in the
        // wrong order.
        Assert.Equal(new Rgba32(0, 255, 0, 255), p);
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void Far_copies_drawn_as_pictures_stand_where_and_as_large_as_their_meshes()
    {
        // Three tall boxes, one scaled, one off to the side: drawn as meshes, then as pictures facing the camera.
        (int X0, int Y0, int X1, int Y1, int Count) Shoot(float billboardStart, out int drawCalls)
        {
            // Each call builds host, scene and renderer anew, so the only difference between the
            // two shots is the distance at which pictures take over.
            using var host = new HeadlessHost();
            host.Load(s => AddCamera(s, new Vector3(0, 1, 0), EColor.Black));
            // Copies from this distance on are drawn as pictures: infinity keeps them all as
            // meshes, 0 turns them all into pictures.
            var trees = new InstancedMeshes { BillboardStart = billboardStart };
            var box = Primitives.Cube();
            // Moves the cube's foot to y = 0 and stretches it to 3 m: -0.5 becomes 0 and 0.5
            // becomes 3. The box then stands on its origin as a tree does, and a picture centred
            // on the origin by mistake would be seen to sit too low.
            box.Vertices = box.Vertices.Select(v => new Vector3(v.X, (v.Y + 0.5f) * 3f, v.Z)).ToArray();
            trees.AddPrototype(box, new Material(ShaderKind.Unlit) { Color = EColor.Red });
            trees.Add(0, Matrix4x4.CreateTranslation(0f, -1f, 20f));
            // Scaled before it is moved, so its foot stays at y = -1 like the others while it
            // grows to 4.5 m.
            trees.Add(0, Matrix4x4.CreateScale(1.5f) * Matrix4x4.CreateTranslation(-6f, -1f, 25f));
            trees.Add(0, Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(7f, -1f, 18f));
            host.Runtime.Service<RenderWorld>().AddSource(trees);
            var renderer = new SceneRenderer();
            var shot = window.RunFrames(host.Runtime, 2, settings: new HostSessionSettings { Parts = [renderer], DebugText = false });
            drawCalls = renderer.DrawCalls;
            Assert.Empty(host.Errors);
            // The box starts inside out, so the first red pixel sets all four sides. With no red
            // pixel at all it stays that way and the count is 0.
            int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, count = 0;
            for (int y = 0; y < shot.Height; y++)
                for (int x = 0; x < shot.Width; x++)
                {
                    // Half red is the limit, so that faint pixels along a blended edge do not
                    // widen the box.
                    if (shot.Pixel(x, y).R < 128) continue;
                    count++;
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
                }
            return (x0, y0, x1, y1, count);
        }

        var meshes = Shoot(float.PositiveInfinity, out _);
        var pictures = Shoot(0f, out int calls);
        // All three copies, with their different scale and turn, must fit into one draw call as
        // pictures.
        Assert.Equal(1, calls);
        // Makes sure that the boxes are in view at all; otherwise two empty shots would agree with
        // each other.
        Assert.True(meshes.Count > 1000, $"{meshes.Count} red pixels");
        // A picture facing the camera cannot match the outline of a solid box exactly, hence 6
        // pixels of play on each side and 30% on the area.
        Assert.InRange(pictures.X0, meshes.X0 - 6, meshes.X0 + 6);
        Assert.InRange(pictures.X1, meshes.X1 - 6, meshes.X1 + 6);
        Assert.InRange(pictures.Y0, meshes.Y0 - 6, meshes.Y0 + 6);
        Assert.InRange(pictures.Y1, meshes.Y1 - 6, meshes.Y1 + 6);
        // The outer box alone would not notice a missing middle copy or holes in a picture; the
        // pixel count does.
        Assert.InRange(pictures.Count, meshes.Count * 0.7, meshes.Count * 1.3);
    }

    [SkippableFact]
    public void Under_an_opaque_cover_the_screens_camera_draws_once_then_not_until_the_cover_lifts()
    {
        using var host = new HeadlessHost();
        SceneObject veil = null!;
        host.Load(s =>
        {
            AddCamera(s, new Vector3(0, 0, -5), EColor.Black);
            AddMesh(s, "cube", Primitives.Cube(), Vector3.Zero, new Material(ShaderKind.Unlit) { Color = EColor.Red });
            var canvas = s.CreateObject<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            // A child of the canvas, stretched over all of it and opaque black, so that nothing of
            // the scene can be seen while it is active.
            veil = s.CreateObject<RectTransform>("Voile", canvas.Transform);
            ((RectTransform)veil.Transform).Fill();
            veil.AddComponent<Image>().color = EColor.Black;
        });
        var renderer = new SceneRenderer();
        var drawn = window.Run(() =>
        {
            // The session is driven by hand since the draw count has to be read after each frame
            // and the veil lifted between two of them. The interface part is included so that the
            // veil itself is drawn.
            using var session = new HostSession(host.Runtime, window.AudioReady, new HostSessionSettings { Parts = [renderer, new Engine.Raylib.Ui.UiDrawPart()], DebugText = false });
            var calls = new List<int>();
            for (int i = 0; i < 3; i++) { session.Frame(1f / 60f); calls.Add(renderer.DrawCalls); }
            veil.SetActive(false);
            session.Frame(1f / 60f);
            calls.Add(renderer.DrawCalls);
            return calls;
        });
        // The first covered frame puts the view on the device; the next ones draw nothing; the open view draws.
        Assert.True(drawn[0] > 0);
        // Zero calls while the veil is up shows that the scene is skipped and not just painted
        // over. The value after lifting it proves that drawing is taken up again in the very next
        // frame.
        Assert.Equal([0, 0], drawn[1..3]);
        Assert.True(drawn[3] > 0);
        Assert.Empty(host.Errors);
    }

    /// <summary>A camera that only sees the viewer layer, filming red above blue into a render texture.</summary>
    private static RenderTexture BuildViewerStudio(Scene s)
    {
        var rt = new RenderTexture(64, 64);
        var viewer = s.CreateObject("tree camera");
        // The studio stands at x = 100, far to the side of the origin where the tests set up what
        // the screen camera looks at. Camera and cubes share that x, so the cubes are straight
        // ahead.
        viewer.Transform.Position = new Vector3(100, 0, -5);
        var tc = viewer.AddComponent<Camera>();
        tc.cullingMask = Layers.MaskOf(Layers.TreeViewer);
        // With a target texture this camera draws into rt and not onto the window.
        tc.targetTexture = rt;
        tc.clearFlags = CameraClear.SolidColor;
        tc.backgroundColor = EColor.Black;
        // At 1.5 m each, red spans y = 0.25 to 1.75 and blue -1.75 to -0.25. The colours are
        // therefore split evenly about the camera's height, and a picture the wrong way up swaps
        // them.
        AddMesh(s, "top", Primitives.Cube(), new Vector3(100, 1f, 0), new Material(ShaderKind.Unlit) { Color = EColor.Red }, 1.5f, Layers.TreeViewer);
        AddMesh(s, "bottom", Primitives.Cube(), new Vector3(100, -1f, 0), new Material(ShaderKind.Unlit) { Color = EColor.Blue }, 1.5f, Layers.TreeViewer);
        return rt;
    }

    [SkippableFact]
    public void A_render_texture_filled_by_a_camera_shows_upright_on_a_quad()
    {
        using var host = new HeadlessHost();
        Camera screen = null!;
        host.Load(s =>
        {
            var rt = BuildViewerStudio(s);

            screen = AddCamera(s, Vector3.Zero, EColor.Black);
            // The screen camera sees everything but the studio's layer, so red and blue can only
            // reach the window by way of the render texture.
            screen.cullingMask = ~Layers.MaskOf(Layers.TreeViewer);
            var shown = new Material(ShaderKind.Unlit) { MainTex = rt };
            AddMesh(s, "screen quad", Primitives.Quad(), new Vector3(0, 0, 3), shown, 3f);
        });
        var shot = window.RunFrames(host.Runtime, 2, settings: SceneOnly());
        // One sample just above the quad's middle and one just below: a flipped texture would give
        // blue above and red below.
        var upper = PixelAt(shot, screen, new Vector3(0, 0.35f, 3));
        var lower = PixelAt(shot, screen, new Vector3(0, -0.35f, 3));
        Assert.True(upper.R > 200 && upper.B < 50, $"upper {upper}");
        Assert.True(lower.B > 200 && lower.R < 50, $"lower {lower}");
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_render_texture_shown_on_a_raw_image_is_upright()
    {
        using var host = new HeadlessHost();
        host.Load(s =>
        {
            var rt = BuildViewerStudio(s);
            var screen = AddCamera(s, Vector3.Zero, EColor.Black);
            screen.cullingMask = ~Layers.MaskOf(Layers.TreeViewer);

            var canvas = s.CreateObject<RectTransform>("Canvas");
            canvas.AddComponent<Canvas>();
            var img = (RectTransform)s.CreateObject<RectTransform>("viewer image", canvas.Transform).Transform;
            // Anchors and pivot all sit in the lower left corner, so the position below is simply
            // the image's offset from there: it covers x = 100 to 220 and y = 60 to 180.
            img.AnchorMin = img.AnchorMax = Vector2.Zero;
            img.Pivot = Vector2.Zero;
            img.SizeDelta = new Vector2(120, 120);
            img.AnchoredPosition = new Vector2(100, 60);
            img.Object.AddComponent<RawImage>().texture = rt;
        });
        // Parts is left unset here, because SceneOnly would run without the part that draws the
        // interface.
        var shot = window.RunFrames(host.Runtime, 2, settings: new HostSessionSettings { DebugText = false });
        // Window rows from the top: the image spans y = 60..180 from the bottom.
        var upper = shot.Pixel(160, WindowFixture.Height - 1 - 135);
        // The image's middle is at (160, 120). The samples lie 15 above and 15 below it, at 135
        // and 105 from the bottom.
        var lower = shot.Pixel(160, WindowFixture.Height - 1 - 105);
        Assert.True(upper.R > 200 && upper.B < 50, $"upper {upper}");
        Assert.True(lower.B > 200 && lower.R < 50, $"lower {lower}");
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_point_light_lights_what_is_within_its_range_and_only_the_rendering_layers_it_shares()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, Vector3.Zero, EColor.Blue);    // unlit cubes read black against it
            // With no ambient light a cube that the lamp does not reach stays black, which is what
            // the last two checks look for.
            s.RenderSettings().AmbientColor = EColor.Black;
            var lamp = s.CreateObject("lamp");
            lamp.Transform.Position = new Vector3(-1.5f, 0, 3.5f);
            var l = lamp.AddComponent<Light>();
            l.type = LightType.Point;
            // The near cube's front face is 2 m from the lamp. The far one's is about 10.4 m away
            // (3 up and 10 on), well out of the range of 4.
            l.range = 4f;
            l.intensity = 2f;
            var white = new Material { Color = EColor.White };
            AddMesh(s, "near", Primitives.Cube(), new Vector3(-1.5f, 0, 6), white);
            // The front of this cube is about 3.6 m from the lamp and so within range. Only its
            // layer mask, which has no bit in common with the lamp's, keeps it dark.
            AddMesh(s, "other layer", Primitives.Cube(), new Vector3(1.5f, 0, 6), white).renderingLayerMask = 2;
            AddMesh(s, "far", Primitives.Cube(), new Vector3(-1.5f, 3f, 14), white);
        });
        var shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        var near = PixelAt(shot, cam, new Vector3(-1.5f, 0, 5.5f));
        var other = PixelAt(shot, cam, new Vector3(1.5f, 0, 5.5f));
        var far = PixelAt(shot, cam, new Vector3(-1.5f, 3f, 13.5f));
        // The near cube shows that the lamp works at all; without it the two dark cubes would
        // prove nothing.
        Assert.True(near.R > 100, $"near {near}");
        Assert.True(other.R < 5 && other.B < 5, $"other layer {other}");
        Assert.True(far.R < 5 && far.B < 5, $"far {far}");
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_sprite_shows_its_rect_of_the_texture_upright_and_tinted()
    {
        using var host = new HeadlessHost();
        Camera cam = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, Vector3.Zero, EColor.Black);
            // 4 × 2 texture: left half green, right half white with a red bottom row.
            var tex = new Engine.Rendering.Texture2D(4, 2) { Filter = FilterMode.Point };
            // Rows run from the bottom, so the first four pixels are the lower row: its right half
            // is red, and the white ones are in the row above.
            tex.WritePixels([new(0, 255, 0, 255), new(0, 255, 0, 255), new(255, 0, 0, 255), new(255, 0, 0, 255),
                             new(0, 255, 0, 255), new(0, 255, 0, 255), new(255, 255, 255, 255), new(255, 255, 255, 255)]);
            tex.Apply();
            var o = s.CreateObject("sprite");
            o.Transform.Position = new Vector3(0, 0, 3);
            var sr = o.AddComponent<SpriteRenderer>();
            // The rect takes the right half only, at 1 pixel per metre. With the pivot in the
            // centre the sprite spans y = -1 to 1, so the samples at 0.5 and -0.5 fall in the
            // middle of its two rows.
            sr.sprite = Sprite.Create(tex, new RectF(2, 0, 2, 2), new Vector2(0.5f, 0.5f), 1f);   // 2 × 2 m
            sr.color = new EColor(1f, 1f, 0f);
        });
        var shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        var top = PixelAt(shot, cam, new Vector3(0, 0.5f, 3));
        var bottom = PixelAt(shot, cam, new Vector3(0, -0.5f, 3));
        // If the sprite showed the left half of the texture, this pixel would be green and fail on
        // its red channel.
        Assert.True(top.R > 240 && top.G > 240 && top.B < 10, $"top {top}");       // white × yellow
        Assert.True(bottom.R > 240 && bottom.G < 10, $"bottom {bottom}");          // red row at the bottom
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void The_sky_blends_its_flat_colour_over_by_that_colours_alpha()
    {
        var sky = new Material(ShaderKind.Sky) { Color = new EColor(0f, 0f, 1f) };
        sky.SetColor("_HorizonColor", new EColor(1f, 1f, 1f));
        // As long as no flat colour has been set, both colours come back unchanged.
        Assert.Equal((new EColor(0f, 0f, 1f), new EColor(1f, 1f, 1f)), SceneRenderer.SkyColors(sky));
        sky.SetColor(Material.FlatColor, new EColor(1f, 0f, 0f, 0.25f));
        var (top, horizon) = SceneRenderer.SkyColors(sky);
        // Each colour keeps 1 - 0.25 of itself and takes 0.25 of the flat one: blue (0, 0, 1)
        // becomes (0.25, 0, 0.75) and white (1, 0.75, 0.75). These fractions are exact in binary,
        // so comparing for equality holds.
        Assert.Equal(new EColor(0.25f, 0f, 0.75f), top);
        Assert.Equal(new EColor(1f, 0.75f, 0.75f), horizon);
    }

    [SkippableFact]
    public void A_pictures_detail_value_fades_it_and_its_aspect_letterboxes_it()
    {
        using var host = new HeadlessHost();
        MeshRenderer pic = null!;
        Camera cam = null!;
        host.Load(s =>
        {
            cam = AddCamera(s, Vector3.Zero, EColor.Black);
            var tex = new Engine.Rendering.Texture2D(4, 2);
            tex.PixelSpan.Fill(new Rgba32(255, 255, 255, 255));
            tex.Apply();
            // The quad is 2 m high and so spans y = -1 to 1. An aspect of 2 leaves the picture
            // half that height, -0.5 to 0.5, which puts the sample at 0.8 in the empty band.
            pic = AddMesh(s, "picture", Primitives.Quad(), new Vector3(0, 0, 3), new Material(ShaderKind.Picture), 2f);
            pic.Material.MainTex = tex;
            pic.Material.SetFloat(Material.Aspect, 2f);
            // A detail value above 1 must not overexpose or hide the picture: it counts as fully
            // shown.
            pic.Material.SetFloat(Material.LodValue, 2f);
        });
        var shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        Assert.True(PixelAt(shot, cam, new Vector3(0, 0, 3)).R > 200);
        Assert.True(PixelAt(shot, cam, new Vector3(0, 0.8f, 3)).R < 20);     // above the 2:1 picture: letterbox
        // Changes the renderer's material between two runs of the same host, so the new value has
        // to be picked up when the next frame is drawn.
        pic.Material.SetFloat(Material.LodValue, 0.5f);
        shot = window.RunFrames(host.Runtime, 1, settings: SceneOnly());
        // Half of white over black is about 128; the range leaves some 40 either way.
        Assert.InRange(PixelAt(shot, cam, new Vector3(0, 0, 3)).R, 90, 170);   // half faded over black
    }

    [SkippableFact]
    public void Gpu_copies_of_meshes_nobody_draws_are_freed_after_a_while_and_come_back_on_use()
    {
        var counts = window.Run(() =>
        {
            var renderer = new SceneRenderer();
            using var host = new HeadlessHost();
            // No session runs here, so the test does its work: Start before the resources are
            // used, Dispose in the finally block even if something throws.
            renderer.Start(new BackendContext(host.Runtime, [renderer]));
            try
            {
                var mesh = Primitives.Cube();
                // Asking for the mesh puts its copy on the device and counts as a use, so it is
                // included in the count taken next.
                renderer.Resources.TryGetMesh(mesh, out _);
                int before = renderer.Resources.MeshCount;
                // Ends 240 frames more than the limit for unused copies without asking for the
                // mesh again. No frame is drawn; the calls alone move the resources' count of time
                // on.
                for (int i = 0; i < GpuResources.UnusedFrames + 240; i++) renderer.Resources.EndFrame();
                int after = renderer.Resources.MeshCount;
                bool back = renderer.Resources.TryGetMesh(mesh, out _);
                return (before, after, back);
            }
            finally { renderer.Dispose(); }
        });
        // The difference is compared and not the totals, so other meshes that the renderer may
        // hold do not matter.
        Assert.Equal(1, counts.before - counts.after);
        // The engine's mesh keeps its data when the device copy is freed, so a later request can
        // upload it again.
        Assert.True(counts.back);
    }

    [SkippableFact]
    public void Blit_and_clear_on_the_device_keep_row_zero_at_the_bottom()
    {
        var rows = window.Run(() =>
        {
            var renderer = new SceneRenderer();
            using var host = new HeadlessHost();
            // The result is read back through this renderer's resources, so it has to be started
            // before Graphics is asked to do anything.
            renderer.Start(new BackendContext(host.Runtime, [renderer]));
            try
            {
                var src = new Engine.Rendering.Texture2D(2, 2) { Filter = FilterMode.Point };
                // Row 0 is red and row 1 blue. Scaled up to the 4 × 4 target, each should fill two
                // rows.
                src.WritePixels([new(255, 0, 0, 255), new(255, 0, 0, 255), new(0, 0, 255, 255), new(0, 0, 255, 255)]);
                var dst = new RenderTexture(4, 4);
                // Green appears nowhere in the source, so a blit that wrote nothing, or only part
                // of the target, would show in the colours read back.
                Graphics.Clear(dst, EColor.Green);
                Graphics.Blit(src, dst);
                // Copies the texture from the device into ordinary memory, which raylib leaves to
                // the caller to free; hence the inner finally.
                var img = RL.LoadImageFromTexture(renderer.Resources.Target(dst).Texture);
                try
                {
                    // GPU memory row 0 is what the engine calls row 0.
                    var a = RL.GetImageColor(img, 0, 0);
                    var b = RL.GetImageColor(img, 0, 3);
                    return (new Rgba32(a.R, a.G, a.B, a.A), new Rgba32(b.R, b.G, b.B, b.A));
                }
                finally { RL.UnloadImage(img); }
            }
            finally { renderer.Dispose(); }
        });
        // The first value is row 0 of the target and the second row 3. A flip in the blit would
        // exchange red and blue.
        Assert.Equal(new Rgba32(255, 0, 0, 255), rows.Item1);
        Assert.Equal(new Rgba32(0, 0, 255, 255), rows.Item2);
    }
}
