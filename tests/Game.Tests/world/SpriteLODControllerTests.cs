/*
 * Checks how a drawing's picture changes with camera distance: full detail near, a version facing
 * the camera in the middle, a fade, then nothing. Build makes a small scene with a single quality
 * level, and each test places the camera and runs frames, since the controller works frame by
 * frame. Results are read from the picture's own material, its rotation, the controller's fields
 * and the log. Other tests cover the ground shadow, and a last class checks the drawings of the
 * real game scene.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Rendering;

namespace Game.Tests.world;

public class SpriteLODControllerTests
{
    private sealed class Rig : IDisposable
    {
        public required HeadlessHost Host;
        public required SpriteLODController Lod;
        public required MeshRenderer Renderer;
        public required SceneObject Drawing;
        public required Transform Camera;
        public required Texture2D Picture;

        /// <summary>
        /// Read from the renderer's own material instance, where the controller writes it, and not
        /// from the shared material.
        /// </summary>
        public float Value => Renderer.Material.GetFloat(Material.LodValue);

        /// <summary>Puts the camera at a horizontal distance from the picture (along world +x, or at a bearing from +z) and runs a frame.</summary>
        public void CameraAt(float distance, float bearing = 90f, float height = 0f)
        {
            // Measured from the controller's object, the picture itself, which sits 0.5 m below
            // the drawing.
            var p = Lod.Transform.Position;
            // In double precision, so that 90° lands exactly on +x and a distance on a threshold stays on it.
            double rad = bearing * Math.PI / 180.0;
            var dir = new Vector3((float)Math.Sin(rad), 0f, (float)Math.Cos(rad));
            Camera.Position = p + dir * distance + new Vector3(0f, height, 0f);
            Host.Step();
        }

        public void Dispose() => Host.Dispose();
    }

    /// <summary>One quality level with the given detail bias and terrain distances.</summary>
    private static QualityLevel Level(float bias = 1f, float tree = 200f, float billboard = 50f, float detail = 80f, string name = "Test") =>
        new(name, bias, tree, billboard, detail, 1, 0, 0);

    /// <summary>
    /// A drawing object 1.3 m above flat ground (a box on the "Terrain" layer), its picture 0.5 m lower with the
    /// controller, and a camera. Pass <paramref name="withPicture"/> false for a drawing that lost its picture.
    /// </summary>
    private static Rig Build(QualityLevel? level = null, bool withPicture = true, bool withShadow = true, bool ground = true,
        float factor = 1f, Quaternion? baseRotation = null)
    {
        var host = new HeadlessHost();
        // Set before the scene loads, so the controller never sees another quality level first.
        host.Runtime.Quality().SetLevels([level ?? Level()]);
        // Twice as wide as high, which gives the aspect of 2 checked further down.
        var picture = new Texture2D(40, 20);
        SpriteLODController lod = null!;
        SceneObject drawing = null!;
        Transform cam = null!;
        host.Load(s =>
        {
            if (ground)
            {
                var g = s.CreateObject("Sol");
                g.Layer = Layers.Terrain;
                // The box is 1 m high and centred at -0.5, so its top, the ground, is at height 0.
                g.Transform.Position = new Vector3(0f, -0.5f, 0f);
                g.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
            }
            drawing = s.CreateObject("Dessin");
            drawing.Transform.Position = new Vector3(0f, 1.3f, 0f);
            var info = drawing.AddComponent<DessinInfo>();
            if (withPicture) info.dessin = Sprite.Create(picture);
            var marker = s.CreateObject("Marqueur", drawing.Transform);
            marker.Layer = Layers.IgnoreRaycast;
            marker.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
            // Turned before the controller is added, so that the controller finds this as its base
            // rotation.
            if (baseRotation is { } r) marker.Transform.Rotation = r;
            marker.AddComponent<MeshFilter>().mesh = Primitives.Quad();
            marker.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Picture, "picture");
            lod = marker.AddComponent<SpriteLODController>();
            lod.lodBiasFactor = factor;
            if (withShadow) lod.shadow = new Material(ShaderKind.ShadowDecal, "shadow");
            var c = s.CreateObject("Camera");
            lod.targetCamera = c.AddComponent<Camera>();
            cam = c.Transform;
            // 500 m away, beyond the default cull distance of 200; the height of 0.8 is the
            // picture's own, 1.3 - 0.5.
            cam.Position = new Vector3(0f, 0.8f, -500f);
        });
        return new Rig
        {
            Host = host, Lod = lod, Renderer = lod.GetComponent<MeshRenderer>()!, Drawing = drawing, Camera = cam, Picture = picture,
        };
    }

    /// <summary>
    /// Culling is at the tree distance, or 10 m past the billboard start if trees end at or before
    /// it: 40 and 50 give 60. The far middle lies a quarter of the way from billboard start to
    /// culling, rounded to even: 50 + 150 / 4 = 87.5 gives 88. Full detail ends at the detail
    /// distance, or 10 m before the billboard start if that distance reaches it: 80 and 50 give 40.
    /// </summary>
    [Theory]
    [InlineData(200f, 50f, 80f, 200f, 88f, 50f, 40f)]
    [InlineData(40f, 50f, 30f, 60f, 52f, 50f, 30f)]
    [InlineData(50f, 50f, 30f, 60f, 52f, 50f, 30f)]    // tree distance equal to the billboard start
    [InlineData(300f, 90f, 80f, 300f, 142f, 90f, 80f)] // the desktop "High" level: 52.5 rounds to the even 52
    [InlineData(220f, 60f, 60f, 220f, 100f, 60f, 50f)] // the headset level: detail at the billboard start ends 10 m before
    public void The_thresholds_come_from_the_quality_levels_terrain_distances(
        float tree, float billboard, float detail, float culled, float farMiddle, float nearMiddle, float full)
    {
        using var rig = Build(Level(tree: tree, billboard: billboard, detail: detail));
        rig.Host.Step();
        Assert.Equal(culled, rig.Lod.culledDistance);
        Assert.Equal(farMiddle, rig.Lod.lod1DistanceMin);
        Assert.Equal(nearMiddle, rig.Lod.lod1DistanceMax);
        Assert.Equal(full, rig.Lod.lod0Distance);
    }

    /// <summary>
    /// With limits 40, 50, 88 and 200, the value is 2 up to 40, falls to 1 at 50, stays there to 88
    /// and falls to 0 at 200. So 45 m gives 1.5, and 144 m gives (200 - 144) / (200 - 88) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(30f, 1f, 1f, 2f)]
    [InlineData(45f, 1f, 1f, 1.5f)]
    [InlineData(60f, 1f, 1f, 1f)]
    [InlineData(144f, 1f, 1f, 0.5f)]
    [InlineData(80f, 2f, 1f, 2f)]      // a bias of 2 halves the distance: 80 m counts as 40
    [InlineData(90f, 1f, 2f, 1.5f)]    // so does a factor of 2
    [InlineData(45f, 1f, 0f, 1.5f)]    // a factor of 0 counts as 1
    [InlineData(45f, 1f, -3f, 1.5f)]
    public void The_value_follows_the_distance_divided_by_bias_and_factor(float distance, float bias, float factor, float expected)
    {
        using var rig = Build(Level(bias: bias), factor: factor);
        rig.CameraAt(distance);
        Assert.Equal(expected, rig.Value, 3);
        Assert.True(rig.Renderer.Enabled);
        Assert.Empty(rig.Host.Errors);
    }

    [Fact]
    public void At_and_beyond_the_cull_distance_the_picture_is_switched_off_and_comes_back_nearer()
    {
        using var rig = Build();
        // Exactly on the limit, which already counts as culled.
        rig.CameraAt(200f);
        Assert.False(rig.Renderer.Enabled);
        rig.CameraAt(1000f);
        Assert.False(rig.Renderer.Enabled);
        rig.CameraAt(150f);
        Assert.True(rig.Renderer.Enabled);
        // At 150 m the value is 50 / 112, about 0.45: inside the fade, so visible again but not at
        // full strength.
        Assert.InRange(rig.Value, 0.001f, 1f);
    }

    [Fact]
    public void A_factor_of_zero_warns_once_and_never_gives_nan()
    {
        using var rig = Build(factor: 0f);
        // The distances 20, 50, 80, 110 and 140 pass through the near, middle and fading ranges,
        // so the zero factor is tried in each while the warning may come only once.
        for (int i = 0; i < 5; i++) rig.CameraAt(20f + 30f * i);
        Assert.Single(rig.Host.LogCapture.Messages(LogLevel.Warning), m => m.Contains("biais", StringComparison.Ordinal));
        Assert.False(float.IsNaN(rig.Value));
        Assert.False(float.IsNaN(rig.Lod.Transform.Rotation.W));
    }

    [Fact]
    public void A_quality_change_that_keeps_the_bias_keeps_the_thresholds()
    {
        using var rig = Build();
        // Level 1 has new distances but the same bias, level 2 has new distances and a new bias;
        // only a change of bias makes the controller read the distances again.
        rig.Host.Runtime.Quality().SetLevels([Level(), Level(tree: 400f, billboard: 100f, name: "Same bias"), Level(bias: 2f, tree: 400f, billboard: 100f, name: "Other")]);
        rig.Host.Step();
        rig.Host.Runtime.Quality().SetLevel(1);
        rig.Host.Step();
        Assert.Equal(200f, rig.Lod.culledDistance);
        rig.Host.Runtime.Quality().SetLevel(2);
        rig.Host.Step();
        // The limit is the plain tree distance of 400, not scaled by the bias of 2, because the
        // bias divides the measured distance instead.
        Assert.Equal(400f, rig.Lod.culledDistance);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(225f)]
    public void At_middle_distance_the_picture_turns_its_front_toward_the_camera(float bearing)
    {
        using var rig = Build();
        rig.CameraAt(100f, bearing, height: 20f);
        var forward = rig.Lod.Transform.Forward;
        var toCamera = rig.Camera.Position - rig.Lod.Transform.Position;
        // Height is dropped because the picture turns only about the vertical axis; with the
        // camera 20 m higher it must still stand upright.
        toCamera.Y = 0f;
        // A dot product above 0.9999 allows an error of less than one degree.
        Assert.True(Vector3.Dot(forward, Vector3.Normalize(toCamera)) > 0.9999f, $"forward {forward}");
        Assert.Equal(1f, rig.Lod.Transform.Up.Y, 4);
        Assert.True(rig.Lod.wasBillboard);
    }

    [Fact]
    public void A_camera_straight_above_leaves_the_facing_picture_as_it_was()
    {
        using var rig = Build();
        rig.CameraAt(100f, 30f);
        var before = rig.Lod.Transform.Rotation;
        // There is no horizontal offset left to face, and normalising a zero vector would give
        // NaN, so the previous rotation has to be kept.
        rig.Camera.Position = rig.Lod.Transform.Position + new Vector3(0f, 100f, 0f);
        rig.Host.Step();
        Assert.Equal(before, rig.Lod.Transform.Rotation);
    }

    [Fact]
    public void Coming_near_it_turns_on_from_the_yaw_that_facing_reached()
    {
        using var rig = Build();
        rig.Lod.rotationSpeed = 30f;
        rig.CameraAt(100f, 70f);
        rig.CameraAt(20f, 70f);
        Assert.False(rig.Lod.wasBillboard);
        // A frame lasts 1/60 s, so 30° per second adds 0.5° to the 70° that facing left behind.
        // Nine more frames add 4.5° and give 75; restarting from 0 would make the picture jump.
        Assert.Equal(70.5f, rig.Lod.currentY, 2);
        rig.Host.Step(9);
        Assert.Equal(75f, rig.Lod.currentY, 2);
        Assert.Equal(75f, rig.Lod.Transform.Rotation.YawDegrees(), 2);
    }

    [Fact]
    public void Turning_from_the_first_frame_starts_from_the_base_rotation()
    {
        using var rig = Build(baseRotation: Rotations.Yaw(40f));
        rig.Lod.rotationSpeed = 60f;
        rig.Camera.Position = new Vector3(5f, 0.8f, 0f);
        rig.Host.Step();
        // One frame at 60° per second adds 1°. The field currentY counts only the turn, and the
        // base yaw of 40° is added to it for the rotation of 41°.
        Assert.Equal(1f, rig.Lod.currentY, 3);
        Assert.Equal(41f, rig.Lod.Transform.Rotation.YawDegrees(), 2);
    }

    [Fact]
    public void The_drawing_goes_on_the_pictures_own_material_with_its_aspect()
    {
        using var rig = Build();
        // Taken before the frame, because the renderer afterwards holds its own instance; the
        // shared one must stay without a texture or other pictures would show this drawing.
        var shared = rig.Renderer.sharedMaterial;
        rig.Host.Step();
        Assert.Same(rig.Picture, rig.Renderer.Material.MainTex);
        Assert.Equal(2f, rig.Renderer.Material.GetFloat(Material.Aspect));
        Assert.NotSame(shared, rig.Renderer.sharedMaterial);
        Assert.Null(shared!.MainTex);
    }

    [Fact]
    public void A_drawing_without_a_picture_logs_and_switches_its_parent_off_but_still_gets_its_shadow()
    {
        using var rig = Build(withPicture: false);
        rig.Host.Step();
        Assert.True(rig.Host.LogCapture.Contains("Dessin désactivé : il manque sa référence ou sa texture", LogLevel.Info));
        // The parent drawing is what gets switched off, yet the shadow must exist all the same, so
        // its creation cannot depend on the picture.
        Assert.False(rig.Drawing.IsActiveSelf);
        Assert.NotNull(rig.Lod.shadowQuad);
    }

    [Fact]
    public void The_shadow_lies_flat_on_the_ground_under_the_picture()
    {
        using var rig = Build();
        rig.Host.Step();
        var shadow = rig.Lod.shadowQuad!;
        var t = shadow.Transform;
        // A child of the drawing and not of the picture, so the shadow does not turn when the
        // picture does.
        Assert.Same(rig.Drawing.Transform, t.Parent);
        Assert.Equal(Layers.IgnoreRaycast, shadow.Layer);
        // It lies 2 cm above the ground at height 0, which keeps the two surfaces from coinciding.
        Assert.True(Vector3.Distance(new Vector3(0f, 0.02f, 0f), t.Position) < 1e-4f, $"at {t.Position}");
        Assert.True(Vector3.Distance(new Vector3(2f, 2f, 2f), t.LossyScale) < 1e-4f, $"scale {t.LossyScale}");
        // The quad's face (its z axis) stands along the ground's normal.
        Assert.Equal(1f, MathF.Abs(t.Forward.Y), 4);
        var r = shadow.GetComponent<MeshRenderer>()!;
        Assert.Same(rig.Lod.shadow, r.sharedMaterial);
        Assert.Null(shadow.GetComponent<Collider>());
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void No_ground_below_or_no_material_makes_no_shadow(bool ground, bool material)
    {
        using var rig = Build(ground: ground, withShadow: material);
        rig.Host.Step();
        Assert.Null(rig.Lod.shadowQuad);
        // A missing ground or material is an accepted case, so it must not log anything at all.
        Assert.Empty(rig.Host.Log);
    }

    [Fact]
    public void Without_a_camera_the_picture_keeps_its_scene_state()
    {
        using var rig = Build();
        // Removed before the first frame, so the detail value is never written; TryGetFloat
        // returning false tells that apart from a written 0.
        rig.Lod.targetCamera = null;
        rig.Host.Step(3);
        Assert.True(rig.Renderer.Enabled);
        Assert.Equal(Quaternion.Identity, rig.Lod.Transform.Rotation);
        Assert.False(rig.Renderer.Material.TryGetFloat(Material.LodValue, out _));
    }
}

[Collection(Shared.ProcessStateCollection.Name)]
public class EstateDrawingsTests
{
    [Fact]
    public void Every_undiscovered_drawing_shows_its_own_picture_with_a_shadow_on_the_ground()
    {
        string dir = Directory.CreateTempSubdirectory("estran-dessins-").FullName;
        try
        {
            var (host, gm) = Shared.GameSceneFixture.Start(dataDir: dir);
            // Disposed at the end of the try block, before the finally block deletes the data
            // directory.
            using var _ = host;
            var materials = new HashSet<Material>();
            foreach (var d in gm.m_Dessins)
            {
                var lod = d.triggerDessin!.FindInChildren<SpriteLODController>();
                Assert.NotNull(lod);
                Assert.Same(gm.cameraStd, lod.targetCamera);
                var m = lod.GetComponent<MeshRenderer>()!.Material;
                Assert.Equal(ShaderKind.Picture, m.Shader);
                Assert.Same(d.dessin!.Texture, m.MainTex);
                // Add returns false for an instance already in the set, so two drawings cannot
                // share a material and overwrite each other's picture.
                Assert.True(materials.Add(m), "two drawings share a material");
                var shadow = lod.shadowQuad;
                Assert.NotNull(shadow);
                Assert.Equal(ShaderKind.ShadowDecal, shadow.GetComponent<MeshRenderer>()!.sharedMaterial!.Shader);
                float ground = host.Scene!.FindFirst<Engine.Terrain.Terrain>()!.SampleHeight(shadow.Transform.Position);
                // The shadow may not sink below the terrain; the 10 cm above it leaves room for
                // its small lift and for differences in the sampled height.
                Assert.InRange(shadow.Transform.Position.Y - ground, 0f, 0.1f);
            }
            // Guards against an empty or shortened list, with which the loop would pass without
            // checking every drawing.
            Assert.Equal(12, materials.Count);
            Assert.Empty(host.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
