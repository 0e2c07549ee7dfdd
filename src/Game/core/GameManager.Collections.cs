using System.Numerics;
using Engine;
using Engine.Kit;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    /// <summary>Layer of the user interface: catalogue entries and markers.</summary>
    public const int UiLayer = 5;

    /// <summary>Terrain trees of this kind are garlands, not trees: skipped without a warning.</summary>
    public const string GarlandTemplateName = "Prefab_Ribanbelle";

    /// <summary>Puts an object and its whole hierarchy on a layer.</summary>
    public void SetLayerRecursively(SceneObject obj, int newLayer) => obj.SetLayerRecursively(newLayer);

    /// <summary>
    /// Steps 10 and 11 of start-up: a detector for every tree instance on the terrain and, for each kind's
    /// first instance, its catalogue entry with its saved flag. 20 instances in the first frame, 21 in each later one.
    /// </summary>
    private IEnumerator<Wait> BuildTrees(SaveData? data)
    {
        lastSteps += 1f;
        float moveY = treeDetector != null ? treeDetector.Transform.LocalScale.Y * 0.5f - 0.25f : 0f;
        var terrainData = terrain?.terrainData;
        var prototypes = terrainData?.TreePrototypes ?? [];
        int gridX = 0, gridY = 0, limitGroup = 0;
        discoveredTrees = 0;
        var instances = terrainData?.TreeInstances ?? [];
        int n = instances.Length;
        float increment = (30f - lastSteps) / n;
        Log.Info("Nombre d'arbres sur le terrain : " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

        for (int k = 0; k < n; k++)
        {
            lastSteps += increment;
            limitGroup += 1;
            if (limitGroup == 21)
            {
                limitGroup = 0;
                yield return Wait.Frame;
            }
            OneTree(instances[k], prototypes, terrainData!, data, moveY, ref gridX, ref gridY);
        }

        SetContentHeight(contentForTrees, 230f * gridY + 240f);
    }

    private void OneTree(Engine.Terrain.TreeInstance tree, Engine.Terrain.TreePrototype[] prototypes, Engine.Terrain.TerrainData terrainData,
        SaveData? data, float moveY, ref int gridX, ref int gridY)
    {
        var p = tree.PrototypeIndex >= 0 && tree.PrototypeIndex < prototypes.Length ? prototypes[tree.PrototypeIndex]?.Template : null;
        int i = -1;
        if (p != null)
            for (int a = 0; a < m_Arbres.Length; a++)
                if (ReferenceEquals(m_Arbres[a].arbre, p)) { i = a; break; }
        if (i < 0)
        {
            if (p?.Name != GarlandTemplateName) Log.Warning("Arbre non trouvé dans listTrees : " + (p?.Name ?? "(aucun modèle)"));
            return;
        }

        if (m_Arbres[i].btnTree == null && treeBtnPrefab != null && contentForTrees != null)
        {
            if (gridX >= 5) { gridX = 0; gridY += 1; }
            if (GetSafe(data?.arbres, i))
            {
                m_Arbres[i].isDiscovered = true;
                discoveredTrees += 1;
            }
            var entry = Instantiate(treeBtnPrefab, contentForTrees.Transform);
            entry.Transform.LocalPosition = new Vector3(125f + 230f * gridX, -120f - 230f * gridY, 25f);
            entry.Transform.LocalRotation = Quaternion.Identity;
            entry.Transform.LocalScale = Vector3.One;
            var btn = entry.GetComponent<BtnTree>();
            if (btn != null) { btn.treeId = i; btn.GM = this; }
            if (entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).Object.GetComponent<Image>() is { } icon)
                icon.sprite = m_Arbres[i].miniature;
            SetLayerRecursively(entry, UiLayer);
            m_Arbres[i].btnTree = entry;
            btn?.activateBtn();
            nbTrees += 1;
            gridX += 1;
        }

        var s = terrainData.Size;
        var origin = terrain!.Transform.Position;
        var yaw = Rotations.Yaw(tree.Rotation * (180f / MathF.PI));
        SceneObject detector;
        var mesh = p!.FindInChildren<MeshCollider>(includeInactive: true);
        if (mesh != null)
        {
            var c = mesh.Object.Transform;
            var r = yaw * p.Transform.LocalRotation;
            var ps = p.Transform.LocalScale;
            var k = new Vector3(ps.X * tree.WidthScale, ps.Y * tree.HeightScale, ps.Z * tree.WidthScale);
            detector = Instantiate(mesh.Object, terrain.Transform);
            var dt = detector.Transform;
            var ground = new Vector3(s.X * tree.Position.X, terrainData.GetInterpolatedHeight(tree.Position.X, tree.Position.Z), s.Z * tree.Position.Z);
            dt.LocalPosition = ground + Vector3.Transform(k * c.LocalPosition, r);
            dt.LocalRotation = r * c.LocalRotation;
            dt.LocalScale = k * c.LocalScale;
            detector.Name = "TreeDetector_Mesh_" + p.Name;
            if (detector.GetComponent<Renderer>() is { } renderer) renderer.Enabled = false;
            if (isVR)
            {
                var interactable = detector.AddComponent<SimpleInteractable>();
                interactable.InteractionLayers = interactionLayerMask;
                Collider? col = detector.FindInChildren<MeshCollider>(includeInactive: true);
                col ??= detector.FindInChildren<Collider>(includeInactive: true);
                if (col != null) { interactable.Colliders.Clear(); interactable.Colliders.Add(col); }
                else Log.Warning("Aucun collider trouvé pour XR sur " + detector.Name);
            }
            detector.Layer = Layers.NameToIndex("TreeInfo");
        }
        else
        {
            if (treeDetector == null) return;
            var world = new Vector3(origin.X + s.X * tree.Position.X, origin.Y + s.Y * tree.Position.Y + moveY, origin.Z + s.Z * tree.Position.Z);
            detector = Instantiate(treeDetector, world, yaw, terrain.Transform);
            detector.Name = "TreeDetector_Capsule_" + p.Name;
            detector.Layer = isVR ? Layers.Default : Layers.NameToIndex("TreeInfo");
        }
        detector.AddComponent<treeInfo>().number = i;
    }

    /// <summary>The height of a catalogue's scroll content (its width is kept).</summary>
    private static void SetContentHeight(SceneObject? content, float height)
    {
        if (content?.Transform is RectTransform r) r.SetSizeKeepingAnchors(RectAxis.Vertical, height);
    }
}
