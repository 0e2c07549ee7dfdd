/*
 * Starts a headless host with an empty scene and fetches its physics world, so that collider tests
 * need only place shapes and query. Sphere and Box go through Add, which has Object create and
 * adopt the scene object before the collider is attached. Whoever creates the fixture must dispose
 * it, which disposes the host.
 */
using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>A loaded empty scene and its physics world, with shortcuts to place colliders.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    public PhysicsFixture(float? cellSize = null)
    {
        Host = new HeadlessHost();
        Scene = Host.Load(_ => { });
        World = Host.Runtime.Service<PhysicsWorld>();
        if (cellSize is { } size) World.GridCellSize = size;
    }

    public HeadlessHost Host { get; }
    public Engine.Scene Scene { get; }
    public PhysicsWorld World { get; }

    public SceneObject Object(string name, Vector3 position, Transform? parent = null, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        Scene.Adopt(o, parent);
        // Set again once the parent is in place, so the argument stays a world position wherever
        // the parent is.
        if (parent != null) o.Transform.Position = position;
        return o;
    }

    public T Add<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0, Transform? parent = null) where T : Collider, new()
    {
        var c = Object(name, position, parent, layer).AddComponent<T>();
        // Setup runs on a collider that is already attached, so its settings count as changes to a
        // live collider.
        setup?.Invoke(c);
        return c;
    }

    public SphereCollider Sphere(string name, Vector3 position, float radius = 0.5f, bool trigger = false, int layer = 0) =>
        Add<SphereCollider>(name, position, c => { c.Radius = radius; c.IsTrigger = trigger; }, layer);

    public BoxCollider Box(string name, Vector3 position, Vector3 size, Quaternion? rotation = null, bool trigger = false, int layer = 0)
    {
        var c = Add<BoxCollider>(name, position, c => { c.Size = size; c.IsTrigger = trigger; }, layer);
        // The rotation is likewise applied after the box has joined the scene.
        if (rotation is { } r) c.Transform.Rotation = r;
        return c;
    }

    public void Dispose() => Host.Dispose();
}
