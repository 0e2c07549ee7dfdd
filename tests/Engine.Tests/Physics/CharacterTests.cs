/*
 * Moves a capsule character through small physics scenes and checks where it ends up and which
 * collision flags it reports. Stage builds the usual floor and character, and tests with another
 * ground build their own. Walk issues one Move per frame, combining horizontal travel with a small
 * downward push, and Foot turns the resulting centre height into the height of the soles. Expected
 * positions come from obstacle faces less the character's radius, or half height, and its skin
 * width.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Terrain;

namespace Engine.Tests.Physics;

public class CharacterTests
{
    /// <summary>A flat box floor with its top at y = 0 and a character standing on it at the origin.</summary>
    private static (PhysicsFixture F, CharacterCollider C) Stage(bool terrainFloor = false)
    {
        var f = new PhysicsFixture();
        if (terrainFloor)
        {
            // The 33 by 33 zero samples make a flat surface at y = 0, and the -32 offset centres
            // the 64 m square on the origin, so both floor kinds suit the same assertions.
            var data = new TerrainData { Size = new Vector3(64, 20, 64) };
            data.SetHeights(new float[33, 33]);
            f.Add<TerrainCollider>("ground", new Vector3(-32, 0, -32), c => c.TerrainData = data, layer: Layers.Terrain);
        }
        else f.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        // The centre starts at 1.1 with a half height of 1, so the soles begin 0.1 m above the
        // floor and the first frames have to settle it.
        var c = f.Add<CharacterCollider>("player", new Vector3(0, 1.1f, 0), c => { c.Radius = 0.4f; c.Height = 2f; }, layer: Layers.Player);
        return (f, c);
    }

    /// <summary>Walks along a direction at 4 m/s with gravity for some frames.</summary>
    private static void Walk(CharacterCollider c, Vector3 dir, int frames, float dt = 1f / 60f)
    {
        // The downward part is the same in each frame, about 0.08 m at 60 frames per second, and
        // does not build up like a real fall. It keeps the character pressed to the ground while
        // it walks about 0.067 m per frame.
        for (int i = 0; i < frames; i++) c.Move(dir * 4f * dt + new Vector3(0, -9.81f * dt * 0.5f, 0));
    }

    /// <summary>
    /// Subtracts half of the 2 m height, so it holds only for characters set up with that height.
    /// </summary>
    private static float Foot(CharacterCollider c) => c.Transform.Position.Y - 1f;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Standing_is_grounded_at_skin_height(bool terrain)
    {
        var (f, c) = Stage(terrain);
        using var owner = f;
        // Thirty frames without horizontal travel close the 0.1 m starting gap before the height
        // is measured.
        Walk(c, Vector3.Zero, 30);
        Assert.True(c.IsGrounded);
        Assert.Equal(c.SkinWidth, Foot(c), 2);
        // Sixty frames at 4 m/s cover 4 m, so full travel also shows that the floor does not slow
        // the walk.
        Walk(c, Vector3.UnitZ, 60);
        Assert.Equal(4f, c.Transform.Position.Z, 1);
        Assert.Equal(c.SkinWidth, Foot(c), 2);
        Assert.Equal(CollisionFlags.Below, c.Flags);
    }

    [Theory]
    [InlineData(20f, true)]
    [InlineData(40f, true)]
    [InlineData(60f, false)]
    public void Slopes_up_to_the_limit_are_walked_up(float degrees, bool climbs)
    {
        var (f, c) = Stage();
        using var owner = f;
        // A long ramp rising toward +z from z = 2.
        float len = 20f;
        var rot = Rotations.Euler(-degrees, 0, 0);
        // Places the box so that the near edge of its top face passes through y = 0 at z = 2: the
        // turned offset of half the thickness down and half the length forward leads from that
        // edge to the box centre.
        var centre = new Vector3(0, 0, 2) + Vector3.Transform(new Vector3(0, -0.5f, len / 2), rot);
        f.Box("ramp", centre, new Vector3(10, 1, len), rot);
        Walk(c, Vector3.UnitZ, 120);
        // Height of the ramp surface under the character's centre, measured from where the ramp
        // leaves the floor at z = 2.
        float expectedRise = (c.Transform.Position.Z - 2f) * MathF.Tan(degrees * Mathx.Deg2Rad);
        if (climbs)
        {
            Assert.True(c.Transform.Position.Z > 4f, $"z = {c.Transform.Position.Z}");
            Assert.True(Foot(c) > expectedRise - 0.3f, $"foot {Foot(c)} rise {expectedRise}");
            Assert.True(c.IsGrounded);
        }
        else
        {
            // The walk asked for 8 m, so staying below 2.6 means the ramp acted as a wall.
            Assert.True(c.Transform.Position.Z < 2.6f, $"z = {c.Transform.Position.Z}");
            Assert.True(Foot(c) < 0.6f, $"foot {Foot(c)}");
        }
    }

    [Fact]
    public void A_wall_stops_the_walk_and_sliding_keeps_the_sideways_part()
    {
        var (f, c) = Stage();
        using var owner = f;
        f.Box("wall", new Vector3(0, 1.5f, 3), new Vector3(20, 3, 1));
        Walk(c, Vector3.UnitZ, 90);
        // The wall's near face is at 3 - 0.5 = 2.5, and the capsule's centre stops one radius and
        // one skin width short of it.
        Assert.Equal(2.5f - c.Radius - c.SkinWidth, c.Transform.Position.Z, 2);
        Assert.True((c.Flags & CollisionFlags.Sides) != 0);
        // The diagonal asks for 4 m, about 2.83 m of it along x, so passing 2.5 means that nearly
        // all the sideways part survived the contact.
        Walk(c, Vector3.Normalize(new Vector3(1, 0, 1)), 60);
        Assert.Equal(2.5f - c.Radius - c.SkinWidth, c.Transform.Position.Z, 2);
        Assert.True(c.Transform.Position.X > 2.5f);
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.28f, true)]
    [InlineData(0.5f, false)]
    public void Low_steps_are_climbed_and_high_ones_block(float height, bool climbs)
    {
        var (f, c) = Stage();
        using var owner = f;
        // The box is 4 m deep around z = 4, so its front face stands at z = 2 and its top lies at
        // the given height.
        f.Box("step", new Vector3(0, height / 2, 4), new Vector3(10, height, 4));
        Walk(c, Vector3.UnitZ, 90);
        if (climbs)
        {
            Assert.True(c.Transform.Position.Z > 3f, $"z = {c.Transform.Position.Z}");
            Assert.Equal(height + c.SkinWidth, Foot(c), 1);
        }
        else
        {
            // A blocked step behaves like a wall with its face at z = 2.
            Assert.Equal(2f - c.Radius - c.SkinWidth, c.Transform.Position.Z, 2);
            Assert.True(Foot(c) < 0.15f);
        }
    }

    [Fact]
    public void A_ceiling_stops_a_jump()
    {
        var (f, c) = Stage();
        using var owner = f;
        f.Box("ceiling", new Vector3(0, 3.5f, 0), new Vector3(10, 1, 10));
        // The head starts at 2.1 and the ceiling's underside is at 3, so only about 0.9 m of the 2
        // m jump is available.
        var flags = c.Move(new Vector3(0, 2f, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        Assert.Equal(3f - 1f - c.SkinWidth, c.Transform.Position.Y, 2);
    }

    [Fact]
    public void A_disabled_character_does_not_move_collide_or_show_and_its_transform_teleports_it()
    {
        var (f, c) = Stage();
        using var owner = f;
        c.Enabled = false;
        Assert.Equal(CollisionFlags.None, c.Move(new Vector3(0, 0, 5)));
        Assert.Equal(new Vector3(0, 1.1f, 0), c.Transform.Position);
        // The ray runs straight through the character's place, and the mask leaves the floor out,
        // so a hit could only be the disabled character.
        Assert.False(f.World.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out _, 10f, Layers.MaskOf(Layers.Player)));
        // Moved while disabled, so enabling it again must register it at the new place for the ray
        // and overlap queries below.
        c.Transform.Position = new Vector3(10, 5, 10);
        c.Enabled = true;
        Assert.True(f.World.Raycast(new Vector3(10, 5, 0), Vector3.UnitZ, out var hit, 20f, Layers.MaskOf(Layers.Player)));
        Assert.Same(c, hit.Collider);
        Assert.Contains(c, f.World.OverlapBox(new Vector3(10, 5, 10), Vector3.One, Quaternion.Identity));
    }

    [Fact]
    public void The_layer_matrix_lets_the_player_walk_through_detectors_but_not_triggers_or_other_layers()
    {
        var (f, c) = Stage();
        using var owner = f;
        // The detector at z = 3 is solid and in the path; only this switched-off layer pair lets
        // the player through.
        f.World.SetLayerCollision(Layers.Player, Layers.TreeInfo, false);
        f.Add<CapsuleCollider>("detector", new Vector3(0, 2, 3), d => { d.Radius = 0.5f; d.Height = 4; }, layer: Layers.TreeInfo);
        f.Sphere("zone", new Vector3(0, 1, 6), 1f, trigger: true);
        f.Box("wall", new Vector3(0, 1.5f, 9), new Vector3(10, 3, 1));
        Walk(c, Vector3.UnitZ, 150);
        // Ten metres were asked for, so stopping at the wall's face at 8.5 shows that both the
        // detector and the trigger sphere at z = 6 let the player pass.
        Assert.Equal(8.5f - c.Radius - c.SkinWidth, c.Transform.Position.Z, 2);
    }

    [Fact]
    public void A_mesh_ground_is_walked_on()
    {
        var f = new PhysicsFixture();
        using var owner = f;
        var floor = f.Add<MeshCollider>("floor", new Vector3(0, 0, 0), m => m.Mesh = Engine.Rendering.Primitives.Plane(20f));
        // Moved after the mesh was assigned, so the character must meet the floor at y = 1 and
        // rest with its centre near 2.
        floor.Transform.Position = new Vector3(0, 1, 0);
        var c = f.Add<CharacterCollider>("player", new Vector3(0, 2.5f, 0), c => { c.Radius = 0.4f; c.Height = 2f; });
        Walk(c, Vector3.UnitX, 60);
        Assert.True(c.IsGrounded);
        Assert.Equal(2f + c.SkinWidth, c.Transform.Position.Y, 2);
        Assert.Equal(4f, c.Transform.Position.X, 1);
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(55f, false)]
    public void Terrain_hills_follow_the_slope_limit(float degrees, bool climbs)
    {
        var f = new PhysicsFixture();
        using var owner = f;
        // Flat for z < 4, then rising at the given angle.
        var data = new TerrainData { Size = new Vector3(32, 40, 32) };
        var h = new float[33, 33];
        float tan = MathF.Tan(degrees * Mathx.Deg2Rad);
        // Samples are 1 m apart from z = -16, so row 20 lies at z = 4. Heights are stored as a
        // fraction of the 40 m vertical size, hence the division; one metre further on, the 25
        // degree hill stores about 0.466 / 40.
        for (int j = 0; j < 33; j++)
            for (int i = 0; i < 33; i++) h[j, i] = MathF.Min(1f, MathF.Max(0f, (j - 20) * tan) / 40f);
        data.SetHeights(h);
        f.Add<TerrainCollider>("ground", new Vector3(-16, 0, -16), c => c.TerrainData = data);
        var c = f.Add<CharacterCollider>("player", new Vector3(0, 1.1f, 0), c => { c.Radius = 0.4f; c.Height = 2f; });
        Walk(c, Vector3.UnitZ, 150);
        float z = c.Transform.Position.Z;
        if (climbs)
        {
            Assert.True(z > 7f, $"z = {z}");
            // Converts z back to the terrain's 0 to 1 range; 0.5 is the middle, where x = 0. The
            // tolerance is coarse because a round capsule on a slope touches beside its lowest
            // point.
            Assert.Equal(data.GetInterpolatedHeight(0.5f, (z + 16) / 32), Foot(c) - c.SkinWidth, 0);
        }
        else Assert.True(z < 4.6f && Foot(c) < 1.5f, $"z = {z}, foot = {Foot(c)}");
    }

    [Fact]
    public void A_fast_fall_lands_on_a_thin_floor_instead_of_passing_through()
    {
        var f = new PhysicsFixture();
        using var owner = f;
        f.Box("plank", new Vector3(0, 0, 0), new Vector3(4, 0.1f, 4));
        var c = f.Add<CharacterCollider>("player", new Vector3(0, 6, 0), c => { c.Radius = 0.4f; c.Height = 2f; });
        // One single move takes the soles from 5 towards -3, right across a plank only 0.1 m
        // thick, so testing the end position alone would miss it.
        var flags = c.Move(new Vector3(0, -8, 0));
        Assert.Equal(CollisionFlags.Below, flags);
        Assert.Equal(0.05f + c.SkinWidth, Foot(c), 2);
    }
}
