using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Input;
using Game.Tests.Shared;
using static Game.Tests.Shared.GameSceneFixture;

namespace Game.Tests.core;

/// <summary>Opening a tree with each hand of the headset, in the real headset scene.</summary>
[Collection(ProcessStateCollection.Name)]
public class HeadsetTreeOpeningTests
{
    /// <summary>
    /// Stands the rig (its gravity off) so that one hand's ray runs through the centre of a tree crown 2 m
    /// ahead, and lets the simulated headset hover it. Returns the tree's id.
    /// </summary>
    private static int AimAtCrown(HeadlessHost host, GameManager gm, HeadsetRayInteractor hand)
    {
        var crown = host.Scene!.AllObjects().First(o => o.Name.StartsWith("TreeDetector_Mesh_", StringComparison.Ordinal) && o.IsActiveInHierarchy);
        var origin = gm.XROrigin!.Transform;
        gm.playerVR!.FindInChildren<GravityProvider>()!.Enabled = false;
        origin.Rotation = Quaternion.Identity;
        host.Step(2, 0.02f);
        var handFromOrigin = hand.Transform.Position - origin.Position;
        origin.Position = crown.Transform.Position - handFromOrigin - new Vector3(0f, 0f, 2f);
        host.Step(2, 0.02f);
        return crown.GetComponent<treeInfo>()!.number;
    }

    [Theory]
    [InlineData(true, Key.F)]  // the right trigger
    [InlineData(false, Key.G)] // the left trigger
    public void Releasing_a_hands_trigger_on_a_pointed_tree_opens_it(bool right, Key trigger)
    {
        var (host, gm) = Start(DeviceKind.Headset);
        using var _ = host;
        host.Step(120, 0.02f);
        var hand = right ? gm.interactorRight! : gm.interactorLeft!;
        int id = AimAtCrown(host, gm, hand);
        Assert.Equal(id, right ? gm.treePointedRight : gm.treePointedLeft);
        Assert.False(gm.m_Arbres[id].isDiscovered);

        host.Input().Press(trigger);
        host.Step();
        Assert.False(gm.isPause); // a press alone opens nothing
        host.Input().Release(trigger);
        host.Step();

        Assert.True(gm.isPause);
        Assert.True(gm.m_Arbres[id].isDiscovered);
        Assert.True(gm.detailView!.IsActiveSelf);
        Assert.Equal(gm.m_Arbres[id].name, gm.arbreNom!.text);
        Assert.Empty(host.Errors);
    }
}
