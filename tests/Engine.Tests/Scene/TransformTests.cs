/*
 * Checks how a transform relates its local pose to its world pose: for a root, under a moved,
 * turned and scaled parent, and after that parent moves. The objects are detached, so no host or
 * frame is needed. Exact equality is used where a value must come back unchanged, and a small
 * tolerance where it passes through the parent's rotation and scale.
 */
using System.Numerics;

namespace Engine.Tests.Scene;

public class TransformTests
{
    [Fact]
    public void A_root_keeps_the_exact_world_pose_it_is_given()
    {
        var t = new SceneObject("root").Transform;
        var p = new Vector3(0.1f, -123.456f, 1e-7f);
        // The squared length is about 1.05, so normalising on the way in or out would change the
        // components and fail the exact comparison.
        var q = new Quaternion(0.1f, 0.7071068f, 0.2f, 0.7071068f); // deliberately not unit length
        t.Position = p;
        t.Rotation = q;
        Assert.Equal(p, t.Position);
        Assert.Equal(q, t.Rotation);
    }

    [Fact]
    public void Reparenting_keeps_the_world_pose_or_the_local_pose_as_asked()
    {
        var parent = new SceneObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = Rotations.Yaw(90);
        parent.LocalScale = new Vector3(2, 2, 2);

        var a = new SceneObject("a").Transform;
        a.Position = new Vector3(10, 0, 4);
        a.SetParent(parent, keepWorldPose: true);
        Assert.True((a.Position - new Vector3(10, 0, 4)).Length() < 1e-5f);
        // Keeping the world size under a parent scaled by 2 needs a local scale of 0.5. Likewise
        // the world offset of 4 along z becomes a local offset of 2.
        Assert.True((a.LossyScale - Vector3.One).Length() < 1e-5f);

        var b = new SceneObject("b").Transform;
        b.LocalPosition = new Vector3(0, 0, 1);
        b.SetParent(parent, keepWorldPose: false);
        Assert.Equal(new Vector3(0, 0, 1), b.LocalPosition);
        // Yaw 90 turns +z toward +x, and the parent's scale doubles the offset.
        Assert.True((b.Position - new Vector3(12, 0, 0)).Length() < 1e-5f);
        // Children are listed in the order in which they were attached, so b has sibling index 1.
        Assert.Equal([a, b], Enumerable.Range(0, parent.ChildCount).Select(parent.GetChild));
        Assert.Equal(1, b.SiblingIndex);
    }

    [Fact]
    public void Moving_a_parent_moves_its_children_and_changes_their_stamp()
    {
        var parent = new SceneObject("parent").Transform;
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(1, 0, 0);
        long before = child.ChangeStamp;
        // Reads the world position before the parent moves, so a value remembered from this read
        // would show up as stale below.
        _ = child.Position;
        parent.Position = new Vector3(0, 5, 0);
        Assert.NotEqual(before, child.ChangeStamp);
        Assert.Equal(new Vector3(1, 5, 0), child.Position);
        Assert.True(child.IsUnder(parent));
        // The child already hangs under the parent, so attaching the parent to it would close a
        // loop. That is refused with an exception.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }
}
