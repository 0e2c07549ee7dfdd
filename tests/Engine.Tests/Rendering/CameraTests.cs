/*
 * Checks how a camera turns viewport and screen points into rays and back, which camera counts as
 * the main one, and in what order cameras draw. The projection tests place a single camera through
 * MakeCamera and compare rays or points with values worked out by hand. The selection and ordering
 * tests build scenes with several cameras and toggle, tag or reorder them between checks.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Creates the camera inside the load callback and hands it out through a captured local, so it
    /// already belongs to the host's scene on return. The host must outlive the camera's use in the
    /// test.
    /// </summary>
    private static Camera MakeCamera(HeadlessHost host, Vector3 pos, Quaternion rot, float fov = 60f)
    {
        Camera cam = null!;
        host.Load(s =>
        {
            var o = s.CreateObject("cam");
            o.Transform.SetPositionAndRotation(pos, rot);
            cam = o.AddComponent<Camera>();
            cam.fieldOfView = fov;
        });
        return cam;
    }

    [Fact]
    public void Viewport_centre_ray_runs_along_forward_from_the_near_plane()
    {
        using var host = new HeadlessHost();
        // A yaw of 90 degrees turns forward from +Z to +X, so the ray should point along X and
        // start nearClip further along X than the camera.
        var cam = MakeCamera(host, new Vector3(1, 2, 3), Rotations.Euler(0, 90, 0));
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.True(Vector3.Distance(Vector3.UnitX, ray.Direction) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(1 + cam.nearClip, 2, 3), ray.Origin) < 1e-5f);
    }

    [Theory]
    // Viewport (0, 0) is the bottom-left corner: the ray leans left and down by the half field of view.
    [InlineData(0f, 0f, -1f, -1f)]
    [InlineData(1f, 1f, 1f, 1f)]
    [InlineData(1f, 0.5f, 1f, 0f)]
    [InlineData(0.5f, 0f, 0f, -1f)]
    public void Viewport_corner_rays_span_the_field_of_view(float vx, float vy, float sx, float sy)
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, Vector3.Zero, Quaternion.Identity, fov: 90f);
        float aspect = cam.Aspect;
        var d = cam.ViewportPointToRay(new Vector2(vx, vy)).Direction;
        // Dividing by Z makes the length of the direction irrelevant. With a vertical field of
        // view of 90 degrees the half angle is 45 and its tangent 1, so Y / Z reaches ±1 at the
        // edges and X / Z reaches ±aspect.
        Assert.Equal(sx * aspect, d.X / d.Z, 4);
        Assert.Equal(sy, d.Y / d.Z, 4);
    }

    [Fact]
    public void World_to_screen_and_back_round_trip_and_screen_points_count_from_the_bottom_left()
    {
        using var host = new HeadlessHost();
        var cam = MakeCamera(host, new Vector3(0, 1, -5), Rotations.Euler(10, 30, 0));
        var p = new Vector3(0.7f, 1.4f, 2f);
        // The Z of the screen point carries the depth, which ScreenToWorldPoint needs to find the
        // same point again.
        var screen = cam.WorldToScreenPoint(p);
        Assert.True(Vector3.Distance(p, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects p onto the ray to find the nearest point on it. This holds only for a ray
        // direction of unit length.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(p - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(p, closest) < 1e-3f);

        // The point lies 4 forward and 1 up in the camera's own axes, so its viewport Y must
        // exceed 0.5, as Y grows upwards, and its Z must be the depth of 4.
        var above = cam.WorldToViewportPoint(cam.Transform.Position + cam.Transform.Forward * 4 + cam.Transform.Up);
        Assert.True(above.Y > 0.5f);
        Assert.Equal(4f, above.Z, 3);
    }

    /// <summary>
    /// Builds one camera for each reason to be passed over (no tag, inactive parent, disabled
    /// component), followed by two that qualify, and then changes which of them qualify step by
    /// step.
    /// </summary>
    [Fact]
    public void Main_camera_is_the_first_enabled_one_on_an_active_object_tagged_main_in_scene_order()
    {
        using var host = new HeadlessHost();
        Camera untagged = null!, inactive = null!, disabled = null!, nested = null!, later = null!;
        host.Load(s =>
        {
            untagged = s.CreateObject("tree camera").AddComponent<Camera>();
            var rig = s.CreateObject("rig");
            // Only the parent is switched off. The head's own flag stays on, so this covers
            // inactivity inherited from above.
            rig.SetActive(false);
            var head = s.CreateObject("head", rig.Transform);
            head.Tag = Tags.MainCamera;
            inactive = head.AddComponent<Camera>();
            var d = s.CreateObject("disabled");
            d.Tag = Tags.MainCamera;
            disabled = d.AddComponent<Camera>();
            disabled.Enabled = false;
            var holder = s.CreateObject("holder");
            var n = s.CreateObject("screen camera", holder.Transform);
            n.Tag = Tags.MainCamera;
            nested = n.AddComponent<Camera>();
            var l = s.CreateObject("later");
            l.Tag = Tags.MainCamera;
            later = l.AddComponent<Camera>();
        });
        host.Step();
        Assert.Same(nested, Camera.Main(host.Scene));
        // The runtime's shortcut must agree with the search on the loaded scene.
        Assert.Same(nested, host.Runtime.MainCamera());

        inactive.Object.Transform.Parent!.Object.SetActive(true);
        Assert.Same(inactive, Camera.Main(host.Scene));   // the rig comes first in scene order
        // Takes the first two candidates out in different ways, one by its component and one by
        // its object, which leaves later as the next in order.
        inactive.Enabled = false;
        nested.Object.SetActive(false);
        Assert.Same(later, Camera.Main(host.Scene));
        later.Enabled = false;
        Assert.Null(Camera.Main(host.Scene));
        Assert.Null(Camera.Main(null));

        // Made last, but moved before the others: scene order wins over the order cameras were made in.
        later.Enabled = true;
        var scene = host.Scene!;
        // The new camera sits under a root that was created last, so later still wins until that
        // root is moved to the front.
        var deep = scene.CreateObject("deep", scene.CreateObject("front").Transform);
        deep.Tag = Tags.MainCamera;
        var moved = deep.AddComponent<Camera>();
        Assert.Same(later, Camera.Main(host.Scene));
        deep.Transform.Parent!.SetSiblingIndex(0);
        Assert.Same(moved, Camera.Main(host.Scene));
        // Nested qualifies again but comes after the moved root in scene order, so the result must
        // not change.
        nested.Object.SetActive(true);
        Assert.Same(moved, Camera.Main(host.Scene));
    }

    [Fact]
    public void Cameras_draw_target_textures_first_then_the_screen_by_depth()
    {
        using var host = new HeadlessHost();
        Camera a = null!, b = null!, c = null!, t = null!, off = null!;
        host.Load(s =>
        {
            a = s.CreateObject("a").AddComponent<Camera>(); a.depth = 5;
            b = s.CreateObject("b").AddComponent<Camera>(); b.depth = -1;
            c = s.CreateObject("c").AddComponent<Camera>(); c.depth = 5;
            t = s.CreateObject("t").AddComponent<Camera>(); t.depth = 9; t.targetTexture = new RenderTexture(8, 8);
            off = s.CreateObject("off").AddComponent<Camera>();
            off.Object.SetActive(false);
        });
        var list = new List<Camera>();
        host.Runtime.Service<RenderWorld>().CamerasToDraw(list);
        // The texture camera t comes first despite having the highest depth, 9. The screen cameras
        // follow by rising depth: b at -1, then a and c, which tie at 5 and keep the order they
        // were created in. The inactive one is left out.
        Assert.Equal(new[] { t, b, a, c }, list);
    }
}
