/*
 * Exercises the part of start-up that goes through the terrain's tree instances, making a detector
 * for each recognised instance and one list entry per kind. AddTrees plants the scene in configure
 * from a count of instances per kind; start-up does the work, and the tests read it back from the
 * terrain's children, from m_Arbres or by object name. The first class covers pacing, saved flags,
 * layout and devices, the second the exact pose of a mesh detector under nested rotations and
 * scales.
 */
using System.Numerics;
using Engine;
using Engine.Headset;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.Shared;
using Game.Tests.title;

namespace Game.Tests.core;

[Collection(ProcessStateCollection.Name)]
public class TreeCollectionTests
{
    /// <summary>
    /// Counts all children of the terrain, so anything else parented there is included. The pacing
    /// test compares differences, which cancels a constant share.
    /// </summary>
    private static int Detectors(HubFixture f) => f.GM.terrain!.Transform.ChildCount;

    [Fact]
    public void Forty_five_instances_take_20_then_21_then_4_per_frame_and_the_next_step_follows_a_frame_later()
    {
        using var f = new HubFixture(configure: gm => HubFixture.AddTrees(gm, [45]));
        f.Host.StepUntil(() => f.GM.lastSteps >= 8f, 50); // step 9 done: the next frame is step 10
        var perFrame = new List<int>();
        int before = Detectors(f);
        // The work is spread over frames, 20 + 21 + 4 = 45. The fourth adds none, and the counter
        // at 30 shows that it already ran the next step.
        for (int frame = 0; frame < 4; frame++)
        {
            f.Host.Step();
            perFrame.Add(Detectors(f) - before);
            before = Detectors(f);
        }
        Assert.Equal(new[] { 20, 21, 4, 0 }, perFrame);
        Assert.Equal(30f, f.GM.lastSteps); // the fourth frame is the sculptures' step
        Assert.True(f.Host.LogCapture.Contains("Nombre d'arbres sur le terrain : 45", LogLevel.Info));
    }

    [Fact]
    public void A_kind_with_three_instances_gets_three_detectors_one_entry_and_its_saved_flag_once()
    {
        // Kind 0 has two instances and kind 1 three, so 2 + 3 = 5 detectors are due. The garlands
        // and the unknown prefab add none, and only the unknown one may warn.
        using var f = new HubFixture(
            prepare: dir => TitleFixture.WriteSave(dir, 0, new SaveData { arbres = [false, true] }),
            configure: gm => HubFixture.AddTrees(gm, [2, 3], garlands: 2, unknown: 1));
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        var t = f.GM.terrain!.Transform;
        var detectors = Enumerable.Range(0, t.ChildCount).Select(c => t.GetChild(c).Object).ToList();
        Assert.Equal(5, detectors.Count);
        Assert.Equal(3, detectors.Count(d => d.GetComponent<treeInfo>()!.number == 1));
        Assert.All(detectors, d => Assert.Equal(Layers.NameToIndex("TreeInfo"), d.Layer));
        Assert.Equal(2, f.GM.contentForTrees!.Transform.ChildCount);
        // Both counters go by kind, not by instance: three trees of the saved kind are one
        // discovery.
        Assert.Equal(2, f.GM.nbTrees);
        Assert.Equal(1, f.GM.discoveredTrees);
        Assert.True(f.GM.m_Arbres[1].isDiscovered);
        Assert.Equal(1, f.Host.LogCapture.Messages(LogLevel.Warning).Count(m => m.StartsWith("Arbre non trouvé dans listTrees : ")));
        Assert.True(f.Host.LogCapture.Contains("Arbre non trouvé dans listTrees : Prefab_Rocher", LogLevel.Warning));

        var entry = f.GM.m_Arbres[1].btnTree!;
        Assert.Equal("Arbre 1", entry.FindInChildren<Text>(includeInactive: true)!.text);
        Assert.Equal(15f, entry.Transform.LocalPosition.Z);
        Assert.Equal(5, entry.Layer);
        Assert.True(entry.GetComponent<Button>()!.Interactable);
        var hidden = f.GM.m_Arbres[0].btnTree!;
        Assert.Equal("?", hidden.FindInChildren<Text>(includeInactive: true)!.text);
        Assert.Equal(new Color(0, 0, 0, 0.25f), hidden.Transform.GetChild(0).Object.GetComponent<Image>()!.color);
        Assert.False(hidden.GetComponent<Button>()!.Interactable);
    }

    [Fact]
    public void Twelve_kinds_fill_rows_of_five_and_the_content_is_700_high()
    {
        using var f = new HubFixture(configure: gm => HubFixture.AddTrees(gm, Enumerable.Repeat(1, 12).ToArray()));
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        // Row is index / 5 and column the remainder, both 230 apart. Index 11 is row 2, column 1:
        // x 125 + 230 = 355, y -120 - 460 = -580. The height works out as 240 + 2 × 230 = 700.
        var entries = f.GM.m_Arbres.Select(a => a.btnTree!.Transform.LocalPosition).ToArray();
        Assert.Equal(new Vector3(125f, -120f, 25f), entries[0]);
        Assert.Equal(new Vector3(1045f, -120f, 25f), entries[4]);
        Assert.Equal(new Vector3(125f, -350f, 25f), entries[5]);
        Assert.Equal(new Vector3(355f, -580f, 25f), entries[11]);
        Assert.Equal(700f, ((RectTransform)f.GM.contentForTrees!.Transform).Rect.Height, 3);
    }

    [Theory]
    [InlineData(DeviceKind.Desktop)]
    [InlineData(DeviceKind.Headset)]
    public void Detectors_stand_where_their_instances_are_mesh_copies_hidden_and_capsules_lifted(DeviceKind device)
    {
        // Kind 0 gets a mesh detector and kind 1 a capsule, so one run covers both forms.
        using var f = new HubFixture(device, configure: gm => HubFixture.AddTrees(gm, [1, 1], meshKinds: [0]));
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        var mesh = f.Obj("TreeDetector_Mesh_Prefab_0");
        Assert.Equal(new Vector3(25.6f, 4f, 51.2f), mesh.Transform.Position);
        Assert.False(mesh.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(Layers.NameToIndex("TreeInfo"), mesh.Layer);
        var capsule = f.Obj("TreeDetector_Capsule_Prefab_1");
        Assert.True(Vector3.Distance(new Vector3(25.6f, 2.25f, 58.88f), capsule.Transform.Position) < 1e-3f);
        bool headset = device == DeviceKind.Headset;
        // The capsule changes layer with the device, while the mesh detector is on TreeInfo in
        // both cases.
        Assert.Equal(headset ? Layers.Default : Layers.NameToIndex("TreeInfo"), capsule.Layer);
        var interactable = mesh.GetComponent<SimpleInteractable>();
        Assert.Equal(headset, interactable != null);
        // Single fails on an empty list or a second entry, so the mesh collider must be the only
        // one registered.
        if (headset) Assert.Same(mesh.GetComponent<MeshCollider>(), Assert.Single(interactable!.Colliders));
    }
}

/// <summary>
/// Compares a detector with a tree built by hand from the same nested poses. Sharing the collection
/// keeps xUnit from running this class alongside the one above, since tests of one collection run
/// one after another.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class TreeDetectorPlacementTests
{
    [Fact]
    public void A_mesh_detector_under_a_rotated_and_scaled_tree_lies_where_the_trees_own_collider_would()
    {
        using var f = new HubFixture(configure: gm =>
        {
            HubFixture.AddTrees(gm, [1], meshKinds: [0]);
            // The poses are uneven on purpose of the check: a factor left out or applied in the
            // wrong order moves the result. They must be set in configure, before start-up reads
            // them.
            var template = gm.m_Arbres[0].arbre!.Transform;
            template.LocalRotation = Rotations.Euler(10f, 25f, 0f);
            template.LocalScale = new Vector3(2f, 3f, 1.5f);
            var crown = template.GetChild(0);
            crown.LocalPosition = new Vector3(1f, 4f, 0.5f);
            crown.LocalRotation = Rotations.Yaw(20f);
            crown.LocalScale = new Vector3(1f, 2f, 0.5f);
            var data = gm.terrain!.terrainData!;
            var instances = data.TreeInstances;
            instances[0] = new Engine.Terrain.TreeInstance(instances[0].Position, 0, widthScale: 1.5f, heightScale: 0.8f, rotation: MathF.PI / 2f);
            // Assigning the array back makes the change land whether the getter hands out the
            // stored array or a copy.
            data.TreeInstances = instances;
        });
        f.Host.StepUntil(() => !f.GM.isInit, 200, 0.02f);
        var detector = f.Obj("TreeDetector_Mesh_Prefab_0").Transform;

        // The tree as the terrain would stand it: at its ground point, turned by the instance, scaled by its
        // width and height on top of the template's own pose; its collider is the crown inside it.
        var terrain = f.GM.terrain!;
        var instance = terrain.terrainData!.TreeInstances[0];
        var size = terrain.terrainData.Size;
        var template = f.GM.m_Arbres[0].arbre!.Transform;
        var standing = f.Scene.CreateObject("Arbre debout", terrain.Transform).Transform;
        standing.LocalPosition = new Vector3(size.X * instance.Position.X, terrain.terrainData.GetInterpolatedHeight(instance.Position.X, instance.Position.Z), size.Z * instance.Position.Z);
        // The instance's π/2 radians are this 90° yaw. In a System.Numerics product the right
        // factor turns first, so the template's own tilt comes before the instance's turn;
        // swapped, the crown would end up elsewhere.
        standing.LocalRotation = Rotations.Yaw(90f) * template.LocalRotation;
        standing.LocalScale = template.LocalScale * new Vector3(1.5f, 0.8f, 1.5f);
        var crown = f.Scene.CreateObject("Couronne debout", standing).Transform;
        // The crown's own scale is left out, as it affects neither its position nor its rotation;
        // the detector's scale is checked apart.
        crown.LocalPosition = template.GetChild(0).LocalPosition;
        crown.LocalRotation = template.GetChild(0).LocalRotation;

        Assert.True(Vector3.Distance(crown.Position, detector.Position) < 1e-4f, $"{detector.Position} is not {crown.Position}");
        // A quaternion and its negative are the same turn, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(crown.Rotation, detector.Rotation)) > 0.99999f);
        // Scales multiply down the chain on each axis: x 2 × 1.5 × 1 = 3, y 3 × 0.8 × 2 = 4.8, z
        // 1.5 × 1.5 × 0.5 = 1.125.
        Assert.Equal(new Vector3(3f, 4.8f, 1.125f), detector.LocalScale);
        Assert.Equal(0, detector.Object.GetComponent<treeInfo>()!.number);
    }
}
