/*
 * Times three physics paths on headless worlds: short rays against many detectors, the trigger
 * pass, and a character collider's move. PhysicsScenes supplies the empty world, the terrain and
 * the detector mesh that the benchmark classes build on. Each Setup fills its world from a fixed
 * random seed, so runs compare the same layout, and ends by exercising the measured path before
 * timing starts. The benchmarks then step a counter that picks the next ray or position, so
 * successive calls do different but repeatable work. Each class owns its host and disposes it in
 * Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Physics;
using Engine.Rendering;
using Engine.Terrain;

namespace Bench.Physics;

/// <summary>Scenes shared by the physics benchmarks.</summary>
internal static class PhysicsScenes
{
    /// <summary>
    /// The caller takes ownership of the host and must dispose it; the scene and the world belong
    /// to that host's runtime.
    /// </summary>
    public static (HeadlessHost Host, Scene Scene, PhysicsWorld World) Empty()
    {
        var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        return (host, scene, host.Runtime.Service<PhysicsWorld>());
    }

    /// <summary>A gently rolling 512 m terrain at the origin.</summary>
    public static TerrainCollider Terrain(Scene scene, int resolution = 513)
    {
        var data = new TerrainData { Size = new Vector3(512, 40, 512) };
        // Heights are indexed [z, x] and are fractions of Size.Y. They stay within 0.05 to 0.15,
        // which over 40 m gives ground between 2 m and 6 m.
        var h = new float[resolution, resolution];
        for (int z = 0; z < resolution; z++)
            for (int x = 0; x < resolution; x++)
                h[z, x] = 0.1f + 0.05f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
        data.SetHeights(h);
        var o = scene.CreateObject("terrain");
        o.Layer = Layers.Terrain;
        var c = o.AddComponent<TerrainCollider>();
        c.TerrainData = data;
        return c;
    }

    /// <summary>A tree-sized pointing mesh: a narrow box 6 m tall.</summary>
    public static Mesh DetectorMesh()
    {
        var m = Primitives.Cube();
        // Adding 0.5 before scaling stands the box on its origin: for a unit cube, y = −0.5
        // becomes 0 and y = 0.5 becomes 6. It then spans the same height as the capsule detectors,
        // whose centre is at 3 m.
        m.Vertices = m.Vertices.Select(v => new Vector3(v.X * 1.2f, (v.Y + 0.5f) * 6f, v.Z * 1.2f)).ToArray();
        return m;
    }
}

/// <summary>The pointing ray: 4 m against the tree detectors only, among N detectors over 512 × 512 m.</summary>
[MemoryDiagnoser, MedianColumn]
public class RaycastAmongDetectors
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    /// <summary>
    /// The rays are made in advance so that random numbers and trigonometry stay out of the timing.
    /// The length must stay 256 to match the &amp; 255 mask in the benchmarks.
    /// </summary>
    private readonly Vector3[] _origins = new Vector3[256];
    private readonly Vector3[] _dirs = new Vector3[256];
    private int _next;
    private int _mask;
    private Transform _player = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Detectors;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var scene, _world) = PhysicsScenes.Empty();
        PhysicsScenes.Terrain(scene);
        var mesh = PhysicsScenes.DetectorMesh();
        // One generator gives first the detectors and then the rays, so the rays repeat between
        // runs of one Detectors value but differ from one value to another.
        var rng = new Random(11);
        for (int i = 0; i < Detectors; i++)
        {
            var o = scene.CreateObject("detector");
            o.Layer = Layers.TreeInfo;
            o.Transform.Position = new Vector3(rng.NextSingle() * 512, 4, rng.NextSingle() * 512);
            // Alternating shapes make half of the detectors capsules and half mesh colliders, so
            // the query meets both narrow tests. The mesh instance is shared by the mesh
            // detectors.
            if (i % 2 == 0)
            {
                var c = o.AddComponent<CapsuleCollider>();
                c.Radius = 0.6f; c.Height = 6f; c.Center = new Vector3(0, 3, 0);
            }
            else o.AddComponent<MeshCollider>().Mesh = mesh;
        }
        for (int i = 0; i < _origins.Length; i++)
        {
            _origins[i] = new Vector3(rng.NextSingle() * 512, 5.7f, rng.NextSingle() * 512);
            float a = rng.NextSingle() * MathF.Tau;
            // The −0.1 tips each ray about 5.7° below the horizontal, and normalising makes the 4
            // passed to Raycast a length in metres.
            _dirs[i] = Vector3.Normalize(new Vector3(MathF.Sin(a), -0.1f, MathF.Cos(a)));
        }
        _mask = Layers.Mask("TreeInfo");
        var p = scene.CreateObject("player");
        p.Layer = Layers.Player;
        p.AddComponent<CharacterCollider>();
        _player = p.Transform;
        // One query during setup, so that work left until the first query is not charged to the
        // measurement.
        _world.Raycast(_origins[0], _dirs[0], out _, 4f, _mask);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public bool Raycast4m()
    {
        // The mask wraps the counter over the 256 rays: 255 is followed by 0. It also keeps the
        // index in range if the counter overflows to a negative number, which % would not.
        int i = _next++ & 255;
        return _world.Raycast(_origins[i], _dirs[i], out _, 4f, _mask);
    }

    /// <summary>As in a frame: the player has moved since the last query, then the pointing ray.</summary>
    [Benchmark]
    public bool MoveThenRaycast4m()
    {
        int i = _next++ & 255;
        // Puts the player's origin 1.7 m under the ray's start, so 5.7 becomes 4. The player's
        // layer is outside the mask, so the move can cost time without the player being hit.
        _player.Position = _origins[i] - new Vector3(0, 1.7f, 0);
        return _world.Raycast(_origins[i], _dirs[i], out _, 4f, _mask);
    }
}

/// <summary>One physics step's trigger pass: 500 volumes, 3 moving bodies.</summary>
[MemoryDiagnoser, MedianColumn]
public class TriggerPass
{
    private HeadlessHost _host = null!;
    private PhysicsWorld _world = null!;
    private readonly Transform[] _bodies = new Transform[3];
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var scene, _world) = PhysicsScenes.Empty();
        var rng = new Random(5);
        // The zones fill a 60 × 60 m square that contains the bodies' whole path. Even ones are
        // spheres, odd ones are boxes turned by i degrees, so axis-aligned and rotated boxes are
        // both tested.
        for (int i = 0; i < 500; i++)
        {
            var o = scene.CreateObject("zone");
            o.Transform.Position = new Vector3(rng.NextSingle() * 60, 1, rng.NextSingle() * 60);
            if (i % 2 == 0) { var s = o.AddComponent<SphereCollider>(); s.Radius = 1.5f; s.IsTrigger = true; }
            else { var b = o.AddComponent<BoxCollider>(); b.Size = new Vector3(3, 2, 4); b.IsTrigger = true; o.Transform.Rotation = Rotations.Euler(0, i, 0); }
            o.AddComponent<Counter>();
        }
        var player = scene.CreateObject("player");
        player.Layer = Layers.Player;
        player.AddComponent<CharacterCollider>();
        _bodies[0] = player.Transform;
        // Two small kinematic spheres on the controllers' layer join the player, giving the three
        // moving bodies.
        for (int k = 1; k < 3; k++)
        {
            var hand = scene.CreateObject("hand");
            hand.Layer = Layers.Controllers;
            hand.AddComponent<KinematicBody>();
            hand.AddComponent<SphereCollider>().Radius = 0.1f;
            _bodies[k] = hand.Transform;
        }
        // Warm-up also advances _frame, so measuring begins from step 100 with some overlaps
        // already entered.
        for (int i = 0; i < 100; i++) Step();
    }

    /// <summary>
    /// Implements the three receiver interfaces so that enters, stays and exits each lead to a real
    /// call, whose cost is then part of the pass.
    /// </summary>
    private sealed class Counter : Component, ITriggerEnterReceiver, ITriggerStayReceiver, ITriggerExitReceiver
    {
        public int calls;
        public void OnTriggerEntered(Collider other) => calls++;
        public void OnTriggerStaying(Collider other) => calls++;
        public void OnTriggerExited(Collider other) => calls++;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Step()
    {
        // The bodies wander across the volumes, so enters, stays and exits all happen.
        float t = (_frame++ % 3000) * 0.02f;
        // With t from 0 to 59.98 the player stays between 5 and 55 on both axes, inside the zones'
        // square. When the counter wraps at 3000 the bodies jump back to the start, (30, 1, 55),
        // leaving and entering zones at once. The hands follow at fixed offsets.
        _bodies[0].Position = new Vector3(30 + 25 * MathF.Sin(t * 0.3f), 1, 30 + 25 * MathF.Cos(t * 0.2f));
        _bodies[1].Position = _bodies[0].Position + new Vector3(0.4f, 0.3f, 0.3f);
        _bodies[2].Position = _bodies[0].Position + new Vector3(-0.4f, 0.3f, 0.3f);
        _world.StepTriggers();
    }
}

/// <summary>Character collider walking with gravity over a height field among 200 boxes.</summary>
[MemoryDiagnoser, MedianColumn]
public class CharacterMove
{
    private HeadlessHost _host = null!;
    private CharacterCollider _player = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var scene, _) = PhysicsScenes.Empty();
        PhysicsScenes.Terrain(scene);
        var rng = new Random(9);
        for (int i = 0; i < 200; i++)
        {
            var o = scene.CreateObject("crate");
            // Crates lie within 20 m of the player's start at (256, 256) on each axis, so the walk
            // below keeps meeting them.
            o.Transform.Position = new Vector3(236 + rng.NextSingle() * 40, 5 + rng.NextSingle() * 2, 236 + rng.NextSingle() * 40);
            o.Transform.Rotation = Rotations.Euler(0, rng.NextSingle() * 90, 0);
            o.AddComponent<BoxCollider>().Size = new Vector3(1 + rng.NextSingle(), 0.2f + rng.NextSingle() * 2, 1 + rng.NextSingle());
        }
        var p = scene.CreateObject("player");
        p.Layer = Layers.Player;
        p.Transform.Position = new Vector3(256, 10, 256);
        _player = p.AddComponent<CharacterCollider>();
        _player.Radius = 0.4f;
        _player.Height = 1.8f;
        // The start at y = 10 is above the highest ground, 6 m. Each move falls about 0.049 m, so
        // 200 moves allow 9.8 m of descent, enough to land before measuring even where the ground
        // is at 2 m.
        for (int i = 0; i < 200; i++) Move();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public CollisionFlags Move()
    {
        // The heading turns 0.01 rad per call while the step is 4 m/s over a 60th of a second,
        // about 0.067 m. Unobstructed, that is a circle of about 6.7 m radius, closed every 628
        // calls; the heading snaps back to 0 after 2,000.
        float a = (_frame++ % 2000) * 0.01f;
        var walk = new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * (4f / 60f);
        // The fall is the same small amount on every call, with no speed built up, so the collider
        // is pressed to the ground and the contact work stays comparable between calls.
        return _player.Move(walk + new Vector3(0, -9.81f / 60f * 0.3f, 0));
    }
}
