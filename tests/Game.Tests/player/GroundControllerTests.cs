using System.Numerics;
using Engine;
using Engine.FirstPerson;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;

namespace Game.Tests.player;

/// <summary>Hears which clips the one-shot sources start, frame by frame.</summary>
internal sealed class Ears(HeadlessHost host)
{
    private readonly Dictionary<AudioSource, int> _seen = new();

    public List<string> Played { get; } = new();

    /// <summary>Runs frames, noting every clip that began playing in them.</summary>
    public void Step(int frames = 1, float dt = 1f / 60f)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step(dt);
            foreach (var s in host.Runtime.Audio().Sources)
            {
                if (_seen.TryGetValue(s, out int g) && g == s.Generation) continue;
                _seen[s] = s.Generation;
                if (s.IsPlaying && s.Object.Name == "One shot audio") Played.Add(s.Clip!.Name);
            }
        }
    }

    public List<string> Take()
    {
        var heard = Played.ToList();
        Played.Clear();
        return heard;
    }
}

public class GroundControllerTests
{
    private static AudioClip Clip(string name) => AudioClip.FromSamples(name, new float[1000], 1, 1000);

    private static groundController.TextureFootstepList Entry(string name, params Texture2D[] textures) => new()
    {
        name = name,
        textures = textures,
        footstepSounds = [Clip(name)],
        footstepJump = Clip(name + "_saut"),
        footstepGround = Clip(name + "_reception"),
    };

    private sealed class Rig
    {
        public required HeadlessHost Host;
        public required Ears Ears;
        public required GameManager GM;
        public required SceneObject Body;
        public required FirstPersonMover Mover;
        public required groundController Ground;
        public required Texture2D Grass;
        public Vector3 Position { set => Body.Transform.Position = value; }
    }

    /// <summary>
    /// A body whose mover is switched off (so the test says whether it is grounded) over a row of 8 m pads along
    /// x, one every 10 m, each named by a surface (null: a pad without one), with a hub past its start-up.
    /// </summary>
    private static Rig Build(params string?[] pads)
    {
        var host = new HeadlessHost();
        GameManager gm = null!;
        SceneObject body = null!;
        var grass = new Texture2D(2, 2, name: "T_Herbe");
        host.Load(s =>
        {
            var hub = s.CreateObject("hub");
            hub.SetActive(false);
            gm = hub.AddComponent<GameManager>();
            gm.isInit = false;
            gm.volumeGlobal = 0.8f;
            gm.volumeFx = 0.5f;
            s.CreateObject("oreille").AddComponent<AudioListener>();
            for (int i = 0; i < pads.Length; i++)
            {
                var pad = s.CreateObject("Pad_" + i);
                pad.Transform.Position = new Vector3(10f * i, -0.5f, 0f);
                pad.AddComponent<BoxCollider>().Size = new Vector3(8f, 1f, 8f);
                if (pads[i] != null) pad.AddComponent<SurfaceType>().surfaceName = pads[i];
            }
            body = s.CreateObject("Joueur");
            body.Layer = Layers.Player;
            body.AddComponent<CharacterCollider>();
            var mover = body.AddComponent<FirstPersonMover>();
            mover.Enabled = false;
            var ground = body.AddComponent<groundController>();
            ground.GM = gm;
            ground.footstepList = [Entry("herbe", grass), Entry("bois"), Entry("splash"), Entry("nage")];
        });
        var rig = new Rig
        {
            Host = host, Ears = new Ears(host), GM = gm, Body = body, Mover = body.GetComponent<FirstPersonMover>()!,
            Ground = body.GetComponent<groundController>()!, Grass = grass,
        };
        rig.Ears.Step();
        rig.Ears.Take();
        return rig;
    }

    [Fact]
    public void A_step_comes_only_once_the_body_is_more_than_the_footstep_distance_from_the_last()
    {
        var r = Build("bois");
        using var _ = r.Host;
        r.Position = new Vector3(2f, 0f, 0f);          // exactly 2 m from the first step's (0, 0, 0)
        r.Ears.Step();
        Assert.Empty(r.Ears.Take());
        r.Position = new Vector3(2.001f, 0f, 0f);
        r.Ears.Step();
        Assert.Equal(["bois"], r.Ears.Take());
        r.Position = new Vector3(0.002f, 0f, 0f);      // 1.999 m back: the distance counts from the last step
        r.Ears.Step();
        Assert.Empty(r.Ears.Take());
        r.Position = new Vector3(0f, 0f, 0f);
        r.Ears.Step();
        Assert.Equal(["bois"], r.Ears.Take());
        // Where the body stood, at the global × effects volume.
        var shots = r.Host.Runtime.Audio().Sources.Where(s => s.Object.Name == "One shot audio").ToArray();
        Assert.Equal([2.001f, 0f], shots.Select(s => s.Transform.Position.X));
        Assert.All(shots, s => Assert.Equal(0.8f * 0.5f, s.Volume, 5));
        Assert.Empty(r.Host.Errors);
    }

    [Fact]
    public void Take_off_and_landing_sounds_wait_half_a_second_and_a_take_off_keeps_the_last_surface()
    {
        var r = Build("bois", "herbe");
        using var _ = r.Host;
        void Air(bool up) { r.Mover.Grounded = !up; r.Ears.Step(); }
        Air(true);                       // no step or landing yet: no surface, no sound
        Air(false);
        Assert.Equal(["bois_reception"], r.Ears.Take());
        r.Ears.Step(40);
        Air(true);
        Air(false);
        Assert.Equal(["bois_saut", "bois_reception"], r.Ears.Take());
        // Again within 0.5 s: neither sounds, though the landing over the other pad finds that pad.
        Air(true);
        r.Position = new Vector3(10f, 0f, 0f);
        Air(false);
        Assert.Empty(r.Ears.Take());
        Assert.Equal("herbe", r.Ground.entry?.name);
        r.Ears.Step(40);
        r.Ears.Take();
        // Taking off over the wood again: the grass of the last landing is heard.
        r.Position = new Vector3(0.5f, 0f, 0f);
        Air(true);
        Assert.Equal(["herbe_saut"], r.Ears.Take());
        Assert.Empty(r.Host.Errors);
    }

    public static TheoryData<string?, string?> Grounds => new()
    {
        { "bois", "bois" },
        { "inconnu", null },        // a name no entry has: a silent step
        { "", null },               // an empty name is a name too
        { "mesh:T_Herbe", "herbe" }, // the listed texture
        { "mesh:copy", "herbe" },   // another texture bearing a listed texture's name
        { "mesh:none", null },      // a material without a texture
        { "mesh:render", null },    // not a 2D texture
        { "bare", null },           // no renderer
    };

    [Theory, MemberData(nameof(Grounds))]
    public void The_surface_comes_from_the_colliders_name_or_else_its_texture(string? ground, string? expected)
    {
        var r = Build(ground is null or "bare" || ground.StartsWith("mesh:") ? null : ground);
        using var _ = r.Host;
        var pad = r.Host.Scene!.Roots.First(o => o.Name == "Pad_0");
        if (ground?.StartsWith("mesh:") == true)
        {
            var material = new Material();
            material.SetTexture(Material.BaseMap, ground switch
            {
                "mesh:T_Herbe" => r.Grass,
                "mesh:copy" => new Texture2D(2, 2, name: "T_Herbe"),
                "mesh:render" => new RenderTexture(4, 4),
                _ => null,
            });
            pad.AddComponent<MeshRenderer>().sharedMaterial = material;
        }
        r.Ground.entry = r.Ground.footstepList[1];
        r.Ground.UpdateSurface();
        Assert.Equal(expected, r.Ground.entry?.name);
        Assert.Empty(r.Host.Errors);
    }

    [Fact]
    public void A_ray_that_hits_nothing_keeps_the_surface_and_an_empty_entry_plays_nothing()
    {
        var r = Build("bois");
        using var _ = r.Host;
        r.Position = new Vector3(3f, 0f, 0f);
        r.Ears.Step();
        r.Position = new Vector3(50f, 0f, 0f);
        r.Ears.Step();
        Assert.Equal("bois", r.Ground.entry?.name);
        Assert.Equal(["bois", "bois"], r.Ears.Take());
        r.Ground.footstepList[1].footstepSounds = [];
        r.Position = new Vector3(0f, 0f, 0f);
        r.Ears.Step();
        Assert.Empty(r.Ears.Take());
        Assert.Empty(r.Host.Errors);
    }

    [Theory]
    [InlineData("bois", 4f / 1.5f, 3f, 1.2f, "splash")]   // wading over any surface but the swim floor's
    [InlineData("nage", 4f / 3f, 6f / 5f, 0.1f, "nage")]  // swimming
    public void In_water_a_step_cuts_the_movement_values_and_the_next_frame_on_land_restores_them(
        string floor, float move, float sprint, float jump, string heard)
    {
        var r = Build(floor);
        using var _ = r.Host;
        r.Ground.isInWater = true;
        r.Ears.Step(3);   // standing still: the land values stay until a step is due
        Assert.Equal((4f, 6f, 1.2f), (r.Mover.MoveSpeed, r.Mover.SprintSpeed, r.Mover.JumpHeight));
        r.Position = new Vector3(0f, 0f, 2.5f);
        r.Ears.Step();
        Assert.Equal([heard], r.Ears.Take());
        Assert.Equal(move, r.Mover.MoveSpeed, 4);
        Assert.Equal(sprint, r.Mover.SprintSpeed, 4);
        Assert.Equal(jump, r.Mover.JumpHeight, 4);
        r.Ears.Step();
        Assert.Equal(move, r.Mover.MoveSpeed, 4);
        r.Ground.isInWater = false;
        r.Ears.Step();
        Assert.Equal((4f, 6f, 1.2f), (r.Mover.MoveSpeed, r.Mover.SprintSpeed, r.Mover.JumpHeight));
        Assert.Empty(r.Host.Errors);
    }

    [Fact]
    public void Wading_without_a_splash_entry_still_slows_the_body_and_plays_nothing()
    {
        var r = Build("bois");
        using var _ = r.Host;
        r.Ground.footstepList.RemoveAt(2);
        r.Ground.isInWater = true;
        r.Position = new Vector3(0f, 0f, 2.5f);
        r.Ears.Step();
        Assert.Empty(r.Ears.Take());
        Assert.Equal(4f / 1.5f, r.Mover.MoveSpeed, 4);
    }

    [Fact]
    public void The_default_entries_add_the_two_water_surfaces_once_at_the_end()
    {
        var r = Build();
        using var _ = r.Host;
        r.Ground.footstepList = [Entry("herbe", r.Grass), Entry("nage")];
        r.Ground.EnsureDefaultEntries();
        r.Ground.EnsureDefaultEntries();
        Assert.Equal(["herbe", "nage", "splash"], r.Ground.footstepList.Select(e => e.name));
        Assert.Empty(r.Ground.footstepList[2].footstepSounds);
    }

    /// <summary>A 10 m terrain of 2 × 2 cells and five layers, each with its own texture.</summary>
    private static (HeadlessHost Host, groundController Ground, TerrainCollider Collider, TerrainData Data) TerrainRig()
    {
        var host = new HeadlessHost();
        groundController ground = null!;
        TerrainCollider collider = null!;
        var data = new TerrainData { Size = new Vector3(10f, 5f, 10f) };
        data.SetHeights(new float[9, 9]);
        data.Layers = Enumerable.Range(0, 5).Select(i => new TerrainLayer { DiffuseTexture = new Texture2D(1, 1, name: "T_" + i) }).ToArray();
        var w = new float[2, 2, 5];
        w[0, 0, 1] = 0.5f; w[0, 0, 2] = 0.5f;                          // cell (0, 0): a tie between 1 and 2
        /* cell (1, 0): all zero */
        w[1, 0, 0] = 0.1f; w[1, 0, 2] = 0.3f; w[1, 0, 4] = 0.3f;       // cell (0, 1): 2 and 4 tie at the top
        w[1, 1, 4] = 1f;                                               // cell (1, 1): the fifth layer
        data.SetAlphamaps(w);
        host.Load(s =>
        {
            var t = s.CreateObject("Terrain");
            t.Transform.Position = new Vector3(-20f, 0f, 30f);
            t.AddComponent<Engine.Terrain.Terrain>().terrainData = data;
            collider = t.AddComponent<TerrainCollider>();
            collider.TerrainData = data;
            ground = s.CreateObject("Joueur").AddComponent<groundController>();
        });
        return (host, ground, collider, data);
    }

    [Theory]
    [InlineData(2f, 2f, 1)]     // half layer 1, half layer 2: the lower one
    [InlineData(7f, 2f, 0)]     // nothing painted: layer 0
    [InlineData(2f, 7f, 2)]
    [InlineData(7f, 7f, 4)]
    [InlineData(10f, 10f, 4)]   // the far edge: the last cell, not one past it
    [InlineData(-0.5f, 10.5f, 2)] // a little outside: kept to the nearest cell
    public void The_terrain_gives_its_strongest_painted_layer_at_the_hit(float x, float z, int layer)
    {
        var (host, ground, collider, data) = TerrainRig();
        using var _ = host;
        var hit = new RayHit(collider, new Vector3(-20f + x, 0f, 30f + z), Vector3.UnitY, 1f);
        Assert.Same(data.Layers[layer].DiffuseTexture, ground.GetTerrainTexture(hit));
        data.Layers = [];
        Assert.Null(ground.GetTerrainTexture(hit));
        Assert.Empty(host.Errors);
    }
}

public class WaterTriggerTests
{
    /// <summary>Two overlapping water volumes, A over x 0..4 and B over x 2..6, and a body of a layer at the origin's west.</summary>
    private static (HeadlessHost Host, groundController Ground, SceneObject Body) Build(int layer)
    {
        var host = new HeadlessHost();
        groundController ground = null!;
        SceneObject body = null!;
        host.Load(s =>
        {
            ground = s.CreateObject("Joueur_Ecran").AddComponent<groundController>();
            foreach (var (name, x) in new[] { ("A", 2f), ("B", 4f) })
            {
                var v = s.CreateObject(name);
                v.Layer = Layers.Water;
                v.Transform.Position = new Vector3(x, 0f, 0f);
                var box = v.AddComponent<BoxCollider>();
                box.Size = new Vector3(4f, 2f, 4f);
                box.IsTrigger = true;
                v.AddComponent<WaterTrigger>().GC = ground;
            }
            body = s.CreateObject("Corps");
            body.Layer = layer;
            body.Transform.Position = new Vector3(-3f, 0f, 0f);
            var cc = body.AddComponent<CharacterCollider>();
            cc.Radius = 0.3f;
            cc.Height = 1.8f;
        });
        return (host, ground, body);
    }

    [Theory]
    [InlineData(Layers.Player, true)]
    [InlineData(Layers.Controllers, false)]   // a headset controller changes nothing
    public void Only_the_players_body_coming_in_puts_it_in_water(int layer, bool inWater)
    {
        var (host, ground, body) = Build(layer);
        using var _ = host;
        host.Step(3);
        body.Transform.Position = new Vector3(1f, 0f, 0f);
        host.Step(3);
        Assert.Equal(inWater, ground.isInWater);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_volumes_clears_the_single_flag()
    {
        var (host, ground, body) = Build(Layers.Player);
        using var _ = host;
        body.Transform.Position = new Vector3(3f, 0f, 0f);   // in both
        host.Step(3);
        Assert.True(ground.isInWater);
        body.Transform.Position = new Vector3(5f, 0f, 0f);   // out of A, still in B
        host.Step(3);
        Assert.False(ground.isInWater);
    }
}
