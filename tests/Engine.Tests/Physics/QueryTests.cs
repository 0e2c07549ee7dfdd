/*
 * Checks ray, overlap and touch queries of the physics world against shapes whose surfaces can be
 * worked out by hand. Each test creates its own fixture, places colliders, queries, and often
 * moves or edits something and queries again without a host step, since changes have to count at
 * once. Layers, triggers, enabled state and join order are varied to see which collider is
 * reported. One test compares the normal grid with one of huge cells on random scenes, which
 * guards the broad phase as a whole.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;

namespace Engine.Tests.Physics;

public class QueryTests
{
    [Theory]
    [InlineData(4f, 4.6f, false)]   // a detector 4.1 m away is out of a 4 m ray
    [InlineData(4f, 4.5f, true)]    // a hit at exactly the ray's length counts
    [InlineData(4f, 3.0f, true)]
    [InlineData(0f, 0.5f, true)]    // zero length: only a surface at the origin
    [InlineData(10f, 20f, false)]
    public void Ray_length_limits_hits(float length, float sphereZ, bool expected)
    {
        using var f = new PhysicsFixture();
        // The near surface lies 0.5 m before the centre: a centre at 4.6 puts it at 4.1, beyond a
        // 4 m ray, and one at 0.5 puts it right on the origin.
        f.Sphere("s", new Vector3(0, 0, sphereZ), 0.5f);
        bool hit = f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, length);
        Assert.Equal(expected, hit);
        if (hit) Assert.Equal(sphereZ - 0.5f, h.Distance, 4);
    }

    public static TheoryData<string> InsideShapes => new() { "sphere", "box", "capsule" };

    [Theory]
    [MemberData(nameof(InsideShapes))]
    public void A_ray_starting_inside_a_shape_skips_it_and_sees_what_lies_beyond(string kind)
    {
        using var f = new PhysicsFixture();
        // The ray below starts 0.1 m above the centre, which is inside all three shapes.
        Collider own = kind switch
        {
            "sphere" => f.Sphere("own", Vector3.Zero, 1f),
            "box" => f.Box("own", Vector3.Zero, new Vector3(2, 2, 2), Rotations.Euler(0, 30, 10)),
            _ => f.Add<CapsuleCollider>("own", Vector3.Zero, c => { c.Radius = 0.5f; c.Height = 2f; }),
        };
        var ground = f.Box("ground", new Vector3(0, -3, 0), new Vector3(10, 1, 10));
        Assert.True(f.World.Raycast(new Vector3(0, 0.1f, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(ground, hit.Collider);
        // The ground's top is at -3 + 0.5 = -2.5, so a start at 0.1 gives 2.6.
        Assert.Equal(2.6f, hit.Distance, 4);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // From outside the same shape is hit.
        Assert.True(f.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f));
        // Shows that the first ray skipped the shape because it began inside, not because the
        // shape cannot be hit.
        Assert.Same(own, hit.Collider);
    }

    [Fact]
    public void Each_shape_reports_point_normal_and_distance()
    {
        using var f = new PhysicsFixture();
        // The three shapes stand 5 m apart along x, so each ray below can meet only one of them.
        var box = f.Box("box", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var cap = f.Add<CapsuleCollider>("cap", new Vector3(5, 0, 10), c => { c.Radius = 0.5f; c.Height = 3f; c.Direction = CapsuleAxis.Y; });
        var mesh = f.Add<MeshCollider>("mesh", new Vector3(-5, 0, 10), c => c.Mesh = Primitives.Cube());
        // Scaled after the mesh was assigned, so the query must use the current transform: half of
        // 2 m puts the near face at z = 9.
        mesh.Transform.LocalScale = new Vector3(2, 2, 2);

        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Same(box, h.Collider);
        Assert.Equal(new Vector3(0, 0, 9), h.Point);
        Assert.Equal(-Vector3.UnitZ, h.Normal);

        // Down onto the capsule's top cap: height 3 means the top is 1.5 above the centre.
        Assert.True(f.World.Raycast(new Vector3(5, 5, 10), -Vector3.UnitY, out h, 20f));
        Assert.Same(cap, h.Collider);
        Assert.Equal(3.5f, h.Distance, 4);

        // The mesh cube is 2 m wide after scaling.
        Assert.True(f.World.Raycast(new Vector3(-5, 0, 0), Vector3.UnitZ, out h, 20f));
        Assert.Same(mesh, h.Collider);
        Assert.Equal(9f, h.Distance, 4);
        Assert.Equal(-Vector3.UnitZ, h.Normal);
    }

    [Fact]
    public void Disabled_colliders_and_colliders_of_inactive_objects_are_invisible_until_back()
    {
        using var f = new PhysicsFixture();
        var s = f.Sphere("s", new Vector3(0, 0, 5));
        // Casts a new ray on each call, so each check sees the state left by the line before it.
        bool Hit() => f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f);
        Assert.True(Hit());
        s.Enabled = false;
        Assert.False(Hit());
        // The point is the sphere's own centre, so only the disabled state can keep it from
        // touching.
        Assert.False(f.World.SphereTouches(new Vector3(0, 0, 5), 0.1f));
        s.Enabled = true;
        Assert.True(Hit());
        // Here the collider itself stays enabled; it is the inactive object that hides it.
        s.Object.SetActive(false);
        Assert.False(Hit());
        s.Object.SetActive(true);
        Assert.True(Hit());
        f.Host.Step();
        Runtime.DestroyObject(s.Object);
        Assert.True(Hit()); // destruction takes effect at the end of the frame
        f.Host.Step();
        Assert.False(Hit());
        // The count shows that the collider has left the world and is not merely skipped by rays.
        Assert.Equal(0, f.World.ColliderCount);
    }

    [Theory]
    [InlineData(false, TriggerMode.Global, false)]
    [InlineData(true, TriggerMode.Global, true)]
    [InlineData(false, TriggerMode.Include, true)]
    [InlineData(true, TriggerMode.Ignore, false)]
    public void Trigger_visibility_follows_the_global_setting_or_the_explicit_mode(bool global, TriggerMode mode, bool seen)
    {
        using var f = new PhysicsFixture();
        f.Sphere("zone", new Vector3(0, 0, 5), 1f, trigger: true);
        // A solid sphere behind the trigger gives the ray a hit in each case, so the name tells
        // whether the trigger was seen.
        var behind = f.Sphere("wall", new Vector3(0, 0, 9), 1f);
        f.World.QueriesHitTriggers = global;
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, Layers.Everything, mode));
        Assert.Equal(seen ? "zone" : "wall", h.Collider.Name);
        // The solid sphere begins at z = 8, far from this point, so the answer depends on the
        // trigger alone.
        Assert.Equal(seen, f.World.SphereTouches(new Vector3(0, 0, 5), 0.2f, Layers.Everything, mode));
        // The box spans z = 4 to 10 and covers both spheres, so the count is 2 with the trigger
        // and 1 without.
        Assert.Equal(seen ? 2 : 1, f.World.OverlapBox(new Vector3(0, 0, 7), new Vector3(1, 1, 3), Quaternion.Identity, Layers.Everything, mode).Count);
        Assert.NotNull(behind);
    }

    [Fact]
    public void Masks_select_layers_and_the_default_mask_skips_ignore_raycast()
    {
        using var f = new PhysicsFixture();
        // The three spheres line up on one ray, so the nearest one whose layer is in the mask is
        // what First returns.
        f.Sphere("ignored", new Vector3(0, 0, 3), 0.5f, layer: Layers.IgnoreRaycast);
        f.Sphere("tree", new Vector3(0, 0, 6), 0.5f, layer: Layers.TreeInfo);
        f.Sphere("plain", new Vector3(0, 0, 9), 0.5f);
        string? First(int mask) => f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f, mask) ? h.Collider.Name : null;
        Assert.Equal("tree", First(Layers.DefaultRaycastMask));
        Assert.Equal("ignored", First(Layers.Everything));
        Assert.Equal("plain", First(Layers.MaskOf(Layers.Default)));
        // No collider here is on that layer, so the ray finds nothing at all.
        Assert.Null(First(Layers.Mask("Terrain")));
    }

    [Fact]
    public void Queries_see_moves_made_earlier_in_the_same_frame()
    {
        using var f = new PhysicsFixture();
        var parent = f.Object("parent", Vector3.Zero);
        var child = f.Add<SphereCollider>("child", new Vector3(0, 0, 5), c => c.Radius = 0.5f, parent: parent.Transform);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        // Only the parent is moved; the child's world position follows to (100, 0, 5), and the
        // query must notice that without a host step.
        parent.Transform.Position = new Vector3(100, 0, 0);          // far away, in other grid cells
        Assert.False(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 10f));
        Assert.True(f.World.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out var h, 10f));
        Assert.Same(child, h.Collider);
        child.Radius = 2f;                                           // settings count at once too
        // The centre is 5 m away and the radius now 2, which leaves 3; a miss gives -1 and fails
        // the comparison.
        Assert.Equal(3f, f.World.Raycast(new Vector3(100, 0, 0), Vector3.UnitZ, out h, 10f) ? h.Distance : -1f, 4);
        parent.Transform.LocalScale = new Vector3(1, 3, 1);          // world radius = radius × largest scale
        // X is scaled by 1 and Y by 3, yet the X extent is 2 × 3 = 6, because a sphere stays round
        // and takes the largest factor.
        Assert.Equal(6f, child.Bounds.Extents.X, 4);
    }

    [Fact]
    public void Repeated_moves_of_an_ancestor_between_queries_are_all_seen()
    {
        using var f = new PhysicsFixture();
        var root = f.Object("root", Vector3.Zero);
        // Sphere a hangs two levels below root and b only one, so reading b can bring root up to
        // date while the branch through mid is still stale.
        var mid = f.Object("mid", Vector3.Zero, root.Transform);
        var a = f.Add<SphereCollider>("a", new Vector3(0, 0, 5), parent: mid.Transform);
        var b = f.Add<SphereCollider>("b", new Vector3(0, 0, -5), parent: root.Transform);
        // The spheres lie on opposite sides of the x axis, so the sign of the direction chooses
        // which one the ray can meet.
        string? At(float x, float dir) => f.World.Raycast(new Vector3(x, 0, 0), new Vector3(0, 0, dir), out var h, 10f) ? h.Collider.Name : null;
        foreach (var x in new[] { 30f, 60f, 90f })
        {
            root.Transform.Position = new Vector3(x - 10, 0, 0);
            root.Transform.Position = new Vector3(x, 0, 0);    // second move while still dirty
            Assert.Equal("b", At(x, -1));                       // reading b refreshes root, not the a branch
            // Writes the value mid already has; the next root move must still reach a through it.
            mid.Transform.LocalPosition = Vector3.Zero;
            root.Transform.Position = new Vector3(x + 5, 0, 0);
            Assert.Equal("a", At(x + 5, 1));
            Assert.Equal("b", At(x + 5, -1));
            // Nothing may be left behind at the earlier place, 5 m to the side.
            Assert.Null(At(x, 1));
        }
        Assert.NotNull(a); Assert.NotNull(b);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(50_000f)]   // too far for one dense grid with the origin
    [InlineData(-3_000f)]
    public void Colliders_are_found_wherever_they_are(float far)
    {
        using var f = new PhysicsFixture();
        var home = f.Sphere("home", new Vector3(0, 0, 5));
        var away = f.Sphere("away", new Vector3(far, 0, far + 5));
        Assert.True(f.World.Raycast(new Vector3(far, 0, far), Vector3.UnitZ, out var h, 10f));
        // With far at 0 both spheres coincide, and the tie goes to home because it was added
        // first.
        Assert.Same(far == 0f ? home : away, h.Collider);
        away.Transform.Position = new Vector3(-far, 0, 10);            // moves from a far cell to a near one or the reverse
        // The two spheres swap regions, so a stale entry would show either as away in the far
        // place or as a miss.
        home.Transform.Position = new Vector3(far, 0, far + 5);
        Assert.True(f.World.Raycast(new Vector3(far, 0, far), Vector3.UnitZ, out h, 10f));
        Assert.Same(home, h.Collider);
        // The box spans 1 m each way around away's new place. With far at 0, home is then at z =
        // 5, still outside it.
        Assert.Single(f.World.OverlapBox(new Vector3(-far, 0, 10), Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void Distance_ties_go_to_the_collider_that_joined_first()
    {
        using var f = new PhysicsFixture();
        // Two identical boxes in one place give equal distances, so only the join order can decide
        // between them.
        var first = f.Box("first", new Vector3(0, 0, 5), Vector3.One);
        f.Box("second", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(f.World.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 10f));
        Assert.Same(first, h.Collider);
    }

    [Fact]
    public void A_height_field_is_hit_from_above_only()
    {
        using var f = new PhysicsFixture();
        var data = new TerrainData { Size = new Vector3(10, 10, 10) };
        // Four samples at the corners of the 10 m square, in fractions of the 10 m height: three
        // corners at 1 m and one at 3 m.
        data.SetHeights(new float[,] { { 0.1f, 0.1f }, { 0.1f, 0.3f } });
        var terrain = f.Add<TerrainCollider>("terrain", new Vector3(-5, 0, -5), c => c.TerrainData = data, layer: Layers.Terrain);
        Assert.True(f.World.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var h, 30f, Layers.Mask("Terrain")));
        Assert.Same(terrain, h.Collider);
        // The expected height comes from the terrain data itself, so the collider's surface must
        // agree with what GetInterpolatedHeight returns.
        Assert.Equal(data.GetInterpolatedHeight(0.5f, 0.5f), h.Point.Y, 4);
        // The ground rises at most 2 m over 10 m along each axis, which keeps the normal's Y at
        // about 0.96 or more.
        Assert.True(h.Normal.Y > 0.9f);
        // The ray goes up through the same spot from y = -5, and its length would be enough to
        // reach the surface.
        Assert.False(f.World.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, out _, 30f));
        // Slanted ray from above across several cells.
        Assert.True(f.World.Raycast(new Vector3(-4.9f, 8, -4.9f), Vector3.Normalize(new Vector3(1, -1, 1)), out h, 30f));
        // Adding 5 and dividing by 10 undoes the terrain's offset and size, turning the hit point
        // into the 0 to 1 coordinates the data expects.
        Assert.Equal(data.GetInterpolatedHeight((h.Point.X + 5) / 10, (h.Point.Z + 5) / 10), h.Point.Y, 3);
        // Out of the terrain's footprint: nothing.
        Assert.False(f.World.Raycast(new Vector3(6, 20, 0), -Vector3.UnitY, out _, 30f));
    }

    [Fact]
    public void Editing_a_terrain_in_place_moves_its_collider_surface()
    {
        using var f = new PhysicsFixture();
        // No heights are set yet, so the first ray finds the surface at 0.
        var data = new TerrainData { Size = new Vector3(8, 10, 8) };
        f.Add<TerrainCollider>("terrain", Vector3.Zero, c => c.TerrainData = data);
        Assert.True(f.World.Raycast(new Vector3(4, 20, 4), -Vector3.UnitY, out var h, 50f));
        Assert.Equal(0f, h.Point.Y, 4);
        // The collider is not told of the edit; the next ray must find the new surface at 0.5 × 10
        // = 5 by itself.
        data.SetHeights(new float[,] { { 0.5f, 0.5f }, { 0.5f, 0.5f } });
        Assert.True(f.World.Raycast(new Vector3(4, 20, 4), -Vector3.UnitY, out h, 50f));
        Assert.Equal(5f, h.Point.Y, 4);
    }

    [Fact]
    public void The_rotated_overlap_box_reaches_beyond_the_zone_it_was_taken_from()
    {
        using var f = new PhysicsFixture();
        var rot = Rotations.Euler(0, 45, 0);
        // Turned by 45 degrees, the 2 m box reaches √2, about 1.414, along x and z, while its Y
        // extent stays 1.
        var zone = f.Box("zone", Vector3.Zero, new Vector3(2, 2, 2), rot, trigger: true);
        var near = f.Sphere("near", new Vector3(1.7f, 0, 0), 0.1f);      // outside the zone, inside the turned bounds box
        f.Sphere("far", new Vector3(2.3f, 0, 0), 0.1f);
        var corner = f.Sphere("corner", new Vector3(1.3f, 0, 1.3f), 0.1f); // inside the axis-aligned bounds, outside the turned box
        var (center, extents) = zone.Bounds;
        Assert.Equal(MathF.Sqrt(2f), extents.X, 4);
        Assert.Equal(1f, extents.Y, 4);

        var found = new List<Collider>();
        // Using the axis-aligned extents together with the rotation turns a box that is already
        // enlarged, so it reaches √2 × √2 = 2 along x. That takes in near at 1.7 but not far,
        // whose surface starts at 2.2. Corner lies about 1.84 along the diagonal, beyond 1.414
        // plus its radius.
        f.World.OverlapBox(center, extents, rot, found, Layers.Everything, TriggerMode.Include);
        Assert.Equal(["zone", "near"], found.Select(c => c.Name));
        // Without the turn the box ends at 1.414 on both axes: corner at 1.3 is inside, while near
        // begins at 1.6. The list is reused, so the query must replace its earlier contents.
        f.World.OverlapBox(center, extents, Quaternion.Identity, found, Layers.Everything, TriggerMode.Include);
        Assert.Equal(["zone", "corner"], found.Select(c => c.Name));
        Assert.DoesNotContain(near, found);
        Assert.Contains(corner, found);
    }

    [Fact]
    public void Sphere_touch_covers_every_shape()
    {
        using var f = new PhysicsFixture();
        var data = new TerrainData { Size = new Vector3(10, 10, 10) };
        // Without heights the terrain is flat at y = 0, and it covers x from 100 to 110, clear of
        // the other shapes.
        f.Add<TerrainCollider>("terrain", new Vector3(100, 0, 0), c => c.TerrainData = data);
        f.Box("box", new Vector3(0, 0, 0), Vector3.One, Rotations.Euler(0, 45, 0));
        f.Add<CapsuleCollider>("cap", new Vector3(20, 0, 0), c => c.Direction = CapsuleAxis.X);
        f.Add<MeshCollider>("mesh", new Vector3(40, 0, 0), c => c.Mesh = Primitives.Cube());
        Assert.True(f.World.SphereTouches(new Vector3(0.9f, 0, 0), 0.2f));     // box corner reaches 0.707
        // The sphere reaches down to x = 0.75, just short of the corner at 0.707; the one before
        // reached 0.7.
        Assert.False(f.World.SphereTouches(new Vector3(0.95f, 0, 0), 0.2f));
        Assert.True(f.World.SphereTouches(new Vector3(21.4f, 0, 0), 0.5f));    // capsule end at 21
        // Above the middle only the capsule's radius counts, not its length, so the same sphere
        // 1.1 m away does not touch.
        Assert.False(f.World.SphereTouches(new Vector3(20, 1.1f, 0), 0.5f));
        // The unit cube's top is at 0.5, so a gap of 0.4 is less than the radius of 0.5.
        Assert.True(f.World.SphereTouches(new Vector3(40, 0.9f, 0), 0.5f));
        Assert.True(f.World.SphereTouches(new Vector3(105, 0.3f, 5), 0.4f));   // flat ground at 0
        Assert.False(f.World.SphereTouches(new Vector3(105, 0.5f, 5), 0.4f));
        Assert.True(f.World.SphereTouches(new Vector3(105, -3f, 5), 0.4f));    // under the ground counts as touching
    }

    [Fact]
    public void The_grid_finds_the_same_hits_as_a_single_cell()
    {
        using var grid = new PhysicsFixture();
        // Cells this much larger than the scene leave the grid next to nothing to sort out, so
        // this world serves as the reference answer.
        using var flat = new PhysicsFixture(cellSize: 100000f);
        // Fixed seeds make a failure repeatable. This generator drives the queries and is separate
        // from the one that places shapes.
        var rng = new Random(7);
        foreach (var f in new[] { grid, flat })
        {
            // Created anew for each fixture, so both worlds receive the same 400 shapes in the
            // same order. The number of draws differs by shape, so the sequences match only while
            // both runs take the same branches.
            var r = new Random(3);
            for (int i = 0; i < 400; i++)
            {
                var p = new Vector3(r.NextSingle() * 120 - 60, r.NextSingle() * 4, r.NextSingle() * 120 - 60);
                switch (i % 3)
                {
                    case 0: f.Sphere("s" + i, p, 0.2f + r.NextSingle()); break;
                    // Boxes up to 6.5 m long at random angles can reach across several cells,
                    // which is where a grid can miss or repeat a collider.
                    case 1: f.Box("b" + i, p, new Vector3(0.5f + r.NextSingle() * 6, 1, 0.5f + r.NextSingle()), Rotations.Euler(0, r.NextSingle() * 360, 0)); break;
                    default: f.Add<CapsuleCollider>("c" + i, p, c => { c.Radius = 0.3f; c.Height = 5f; }); break;
                }
            }
        }
        for (int i = 0; i < 500; i++)
        {
            // Origins range over 70 m each way, beyond the 60 m of the shapes, so some rays start
            // outside the filled area.
            var o = new Vector3(rng.NextSingle() * 140 - 70, rng.NextSingle() * 6 - 1, rng.NextSingle() * 140 - 70);
            // The vertical part is damped to at most 0.15 before normalising, which keeps most
            // rays near the low layer of shapes.
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() - 0.5f, (rng.NextSingle() - 0.5f) * 0.3f, rng.NextSingle() - 0.5f));
            float len = rng.NextSingle() * 40;
            bool a = grid.World.Raycast(o, d, out var ha, len);
            bool b = flat.World.Raycast(o, d, out var hb, len);
            Assert.Equal(b, a);
            // The worlds hold different collider objects, so hits are matched by name, which the
            // index makes unique.
            if (a) { Assert.Equal(hb.Collider.Name, ha.Collider.Name); Assert.Equal(hb.Distance, ha.Distance, 4); }
            var c = o + d * len * 0.5f;
            // The arrays are compared element by element, so the two worlds must agree on the
            // order of results as well as on their content. The box sits halfway along the ray and
            // turns by one more degree in each round.
            Assert.Equal(flat.World.OverlapBox(c, new Vector3(3, 2, 5), Rotations.Euler(0, i, 0)).Select(x => x.Name).ToArray(),
                         grid.World.OverlapBox(c, new Vector3(3, 2, 5), Rotations.Euler(0, i, 0)).Select(x => x.Name).ToArray());
        }
    }

    [Theory]
    [InlineData(3.5f, true)]
    [InlineData(4.7f, false)] // its surface 4.1 m from the ray origin on the near plane
    public void The_camera_centre_ray_finds_tree_detectors_within_the_distance(float z, bool found)
    {
        using var f = new PhysicsFixture();
        var camObj = f.Object("camera", new Vector3(0, 1.7f, 0));
        var cam = camObj.AddComponent<Camera>();
        // The capsule stands from y = 0 to 4, so its straight side crosses the eye height of 1.7
        // and its surface is 0.5 m nearer than z.
        f.Add<CapsuleCollider>("detector", new Vector3(0, 2, z), c => { c.Radius = 0.5f; c.Height = 4f; }, layer: Layers.TreeInfo);
        // This wall stands between the camera and the detector from z = 1.5 to 2.5, and would be
        // the first hit if the mask were ignored.
        f.Box("wall", new Vector3(0, 1.7f, 2), Vector3.One);   // not on the layer asked for
        var ray = cam.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Assert.Equal(found, f.World.Raycast(ray, out var hit, 4f, Layers.Mask("TreeInfo")));
        if (found) Assert.Equal("detector", hit.Collider.Name);
    }
}
