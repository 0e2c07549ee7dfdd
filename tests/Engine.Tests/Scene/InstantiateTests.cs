/*
 * Checks what Instantiate copies, what it shares and where it places the result. Holder gathers
 * the kinds of field a component can carry, and the first test fills them on a small tree, copies
 * it and compares both sides. Templates are built with new SceneObject, outside the scene, and
 * only their copies are put into it. The other tests cover placement and inactive children.
 */
using System.Numerics;

namespace Engine.Tests.Scene;

public class InstantiateTests
{
    /// <summary>
    /// Held by value: the copy gets its own Record, and the reference inside it is remapped like a
    /// direct field.
    /// </summary>
    [Serializable]
    public sealed class Record
    {
        public int count;
        public SceneObject? target;
    }

    public sealed class Holder : Component
    {
        public SceneObject? inside;
        public SceneObject? outside;
        public Holder? sibling;
        public Transform? insideTransform;
        public List<SceneObject> list = new();
        public SceneObject[] array = [];
        public Record record = new();
        public SceneEvent clicked = new();
        /// <summary>
        /// The attribute makes this private field part of the copy. The one below lacks it, so a
        /// copy keeps the initial 7 whatever the source holds.
        /// </summary>
        [Stored] private int _stored;
        private int _notStored = 7;
        public int clicks;

        public int Stored { get => _stored; set => _stored = value; }
        public int NotStored { get => _notStored; set => _notStored = value; }
        public void Click() => clicks++;
    }

    [Fact]
    public void References_inside_the_copy_are_remapped_and_outside_ones_are_shared()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var outsider = scene.CreateObject("outsider");

        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);
        var h = root.AddComponent<Holder>();
        var h2 = child.AddComponent<Holder>();
        h.inside = child;
        h.outside = outsider;
        h.sibling = h2;
        h.insideTransform = child.Transform;
        h.list.Add(child);
        h.array = [child, outsider];
        h.record.count = 5;
        h.record.target = child;
        // The listener is kept as a target and a method name, so copying has to redirect the
        // target as well. Invoking the copied event below must raise only the copy's counter.
        h.clicked.AddPersistent(h, nameof(Holder.Click));
        h.Stored = 11;
        h.NotStored = 12;

        var copy = scene.Instantiate(root);
        var c = copy.GetComponent<Holder>()!;
        var copiedChild = copy.Transform.GetChild(0).Object;

        Assert.NotSame(child, copiedChild);
        Assert.Same(copiedChild, c.inside);
        Assert.Same(outsider, c.outside);
        Assert.Same(copiedChild.GetComponent<Holder>(), c.sibling);
        Assert.Same(copiedChild.Transform, c.insideTransform);
        Assert.NotSame(h.list, c.list);
        Assert.Same(copiedChild, c.list[0]);
        // One array mixes both cases: the child is swapped for its copy, the outsider stays the
        // same object, and the order holds.
        Assert.Equal([copiedChild, outsider], c.array);
        Assert.NotSame(h.record, c.record);
        Assert.Equal(5, c.record.count);
        Assert.Same(copiedChild, c.record.target);
        Assert.Equal(11, c.Stored);
        // The source was set to 12, which must not come across.
        Assert.Equal(7, c.NotStored);

        c.clicked.Invoke();
        Assert.Equal(1, c.clicks);
        Assert.Equal(0, h.clicks);
    }

    [Fact]
    public void Placement_by_world_pose_under_a_parent_by_local_pose_and_at_the_root()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var parent = scene.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The offset and the turn make local and world poses differ, so mistaking one for the
        // other cannot pass.
        parent.Transform.Rotation = Rotations.Yaw(90);

        var template = new SceneObject("t");
        template.Transform.LocalPosition = new Vector3(1, 2, 3);

        // With only a parent given, the template's local pose is kept and the parent's transform
        // applies on top.
        var local = scene.Instantiate(template, parent.Transform);
        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Same(parent.Transform, local.Transform.Parent);

        var world = scene.Instantiate(template, new Vector3(5, 5, 5), Quaternion.Identity, parent.Transform);
        // The world pose is converted through the rotated parent and back, which costs some
        // rounding, so an exact comparison would be too strict.
        AssertNear(new Vector3(5, 5, 5), world.Transform.Position);
        Assert.True(Rotations.Angle(Quaternion.Identity, world.Transform.Rotation) < 0.01f);

        var root = scene.Instantiate(template);
        Assert.Null(root.Transform.Parent);
        Assert.Contains(root, scene.Roots);
        Assert.Equal("t", root.Name);
    }

    [Fact]
    public void Inactive_children_stay_inactive_and_are_not_created()
    {
        using var host = new HeadlessHost();
        var scene = host.Load(_ => { });
        var template = new SceneObject("t");
        var off = new SceneObject("off");
        off.Transform.SetParent(template.Transform, false);
        // Switched off before the component is added, so the template's own probe is not created
        // either.
        off.SetActive(false);
        off.AddComponent<Probe>();

        var copy = scene.Instantiate(template);
        var probe = copy.Transform.GetChild(0).Object.GetComponent<Probe>()!;
        Assert.False(probe.Object.IsActiveSelf);
        // The component exists on the copy and can be fetched, yet −99 shows that its creation
        // step has not run.
        Assert.Equal(-99, probe.valueAtCreation);
    }

    /// <summary>
    /// Limits the length of the whole difference, not each axis by itself.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) => Assert.True((expected - actual).Length() < 1e-4f, $"{expected} != {actual}");
}
