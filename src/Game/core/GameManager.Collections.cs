/*
 * Builds the start-up content of the three collections (trees, sculptures, drawings): catalogue
 * entries, the objects the player touches or points at in the world, and the map markers. Each
 * Build method is an iterator that spreads its work over frames, advances lastSteps as progress,
 * and passes a grid cursor by reference to a One method that handles a single item. Saved flags
 * are copied into the records before the buttons are drawn from them. BuildSculptures also
 * measures the map panel, so it has to run before CreateStartMarker, which places its marker with
 * that size.
 */
using System.Numerics;
using Engine;
using Engine.Headset;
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
        // Half the detector's height less 0.25, used to raise a capsule above the ground point: a
        // Y scale of 2 gives 0.75.
        float moveY = treeDetector != null ? treeDetector.Transform.LocalScale.Y * 0.5f - 0.25f : 0f;
        var terrainData = terrain?.terrainData;
        var prototypes = terrainData?.TreePrototypes ?? [];
        int gridX = 0, gridY = 0, limitGroup = 0;
        discoveredTrees = 0;
        var instances = terrainData?.TreeInstances ?? [];
        int n = instances.Length;
        // Shares what is left up to 30 among the instances: from 10, 400 trees add 0.05 each. With
        // no trees the division gives no usable number, but the loop that would add it never runs.
        float increment = (30f - lastSteps) / n;
        Log.Info("Nombre d'arbres sur le terrain : " + n.ToString(System.Globalization.CultureInfo.InvariantCulture));

        for (int k = 0; k < n; k++)
        {
            lastSteps += increment;
            limitGroup += 1;
            if (limitGroup == 21)
            {
                // The instance handled just after the pause is not counted, which is why later
                // frames take 21 and the first only 20.
                limitGroup = 0;
                yield return Wait.Frame;
            }
            OneTree(instances[k], prototypes, terrainData!, data, moveY, ref gridX, ref gridY);
        }

        // gridY is the last row used, because a row is only opened when an entry needs it: five
        // kinds give 240, a sixth gives 470.
        SetContentHeight(contentForTrees, 230f * gridY + 240f);
    }

    /// <summary>
    /// Handles one terrain instance: finds its kind in m_Arbres, makes the catalogue entry if that
    /// kind has none yet, then places a detector carrying the kind's index. Instances of an unknown
    /// kind leave before anything is created.
    /// </summary>
    private void OneTree(Engine.Terrain.TreeInstance tree, Engine.Terrain.TreePrototype[] prototypes, Engine.Terrain.TerrainData terrainData,
        SaveData? data, float moveY, ref int gridX, ref int gridY)
    {
        // An index outside the prototype list gives a null template, which ends in the warning
        // below instead of an exception.
        var p = tree.PrototypeIndex >= 0 && tree.PrototypeIndex < prototypes.Length ? prototypes[tree.PrototypeIndex]?.Template : null;
        int i = -1;
        // Kinds are matched by reference to the template object, not by name, and the first match
        // wins.
        if (p != null)
            for (int a = 0; a < m_Arbres.Length; a++)
                if (ReferenceEquals(m_Arbres[a].arbre, p)) { i = a; break; }
        if (i < 0)
        {
            if (p?.Name != GarlandTemplateName) Log.Warning("Arbre non trouvé dans listTrees : " + (p?.Name ?? "(aucun modèle)"));
            return;
        }

        // btnTree doubles as the mark that this kind has been handled, so the saved flag is read
        // and the kind counted once, however many instances stand on the terrain.
        if (m_Arbres[i].btnTree == null && treeBtnPrefab != null && contentForTrees != null)
        {
            // Wraps before placing, so a full row of five does not open an empty one: the sixth
            // entry goes to x 125, y -350.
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
        // The instance's rotation is in radians and is converted to degrees here: π/2 becomes 90.
        var yaw = Rotations.Yaw(tree.Rotation * (180f / MathF.PI));
        SceneObject detector;
        // A template with a mesh collider gets a copy of that collider's object as detector; the
        // others get the generic capsule.
        var mesh = p!.FindInChildren<MeshCollider>(includeInactive: true);
        if (mesh != null)
        {
            var c = mesh.Object.Transform;
            // The right-hand rotation applies first: the template's own, then the instance's turn
            // about the vertical.
            var r = yaw * p.Transform.LocalRotation;
            var ps = p.Transform.LocalScale;
            // Width scales both X and Z, height only Y, each on top of the template's own scale.
            var k = new Vector3(ps.X * tree.WidthScale, ps.Y * tree.HeightScale, ps.Z * tree.WidthScale);
            detector = Instantiate(mesh.Object, terrain.Transform);
            var dt = detector.Transform;
            // Tree positions are fractions of the terrain size: 0.5 on a 500-wide terrain is 250.
            // The result is local to the terrain, the copy's parent, so the terrain's origin must
            // not be added.
            var ground = new Vector3(s.X * tree.Position.X, terrainData.GetInterpolatedHeight(tree.Position.X, tree.Position.Z), s.Z * tree.Position.Z);
            // The collider's offset inside the template is scaled, then rotated, then added to the
            // ground point, so the copy lines up with the drawn tree.
            dt.LocalPosition = ground + Vector3.Transform(k * c.LocalPosition, r);
            dt.LocalRotation = r * c.LocalRotation;
            dt.LocalScale = k * c.LocalScale;
            detector.Name = "TreeDetector_Mesh_" + p.Name;
            // Hides the copy, which would otherwise be drawn over the terrain's own tree; its
            // collider stays.
            if (detector.GetComponent<Renderer>() is { } renderer) renderer.Enabled = false;
            if (isVR)
            {
                var interactable = detector.AddComponent<SimpleInteractable>();
                interactable.InteractionLayers = interactionLayerMask;
                Collider? col = detector.FindInChildren<MeshCollider>(includeInactive: true);
                col ??= detector.FindInChildren<Collider>(includeInactive: true);
                // The list is emptied first so that the interactable answers to this one collider
                // only.
                if (col != null) { interactable.Colliders.Clear(); interactable.Colliders.Add(col); }
                else Log.Warning("Aucun collider trouvé pour XR sur " + detector.Name);
            }
            detector.Layer = Layers.NameToIndex("TreeInfo");
        }
        else
        {
            // Without a capsule prefab the tree gets no detector, but its catalogue entry has
            // already been made.
            if (treeDetector == null) return;
            // This overload takes a world position, so the terrain's origin is added here, unlike
            // in the mesh branch. The height comes from the instance's stored Y fraction, not from
            // sampling the ground.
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

    /// <summary>Width and height of the map panel, read when the sculptures are built.</summary>
    private Vector2 _mapRectSize;

    /// <summary>Steps 12 and 13: for each sculpture, one per frame, its saved state, map marker, discovery component and catalogue entry.</summary>
    private IEnumerator<Wait> BuildSculptures(SaveData? data)
    {
        lastSteps = 30f;
        // Must be read before the first marker is placed; a zero size would put every marker on
        // the panel's local origin.
        _mapRectSize = carteVidePourPlayer?.Transform is RectTransform panel ? panel.Rect.Size : Vector2.Zero;
        int gridX = 0, gridY = 0;
        discoveredSculptures = 0;
        int count = m_Sculptures.Length;
        // A whole-number share of the progress, and none at all without sculptures.
        float increment = count == 0 ? 0f : 5 / count;

        if (count == 0)
        {
            SetContentHeight(contentForSculpt, 380f);
            yield break;
        }
        for (int i = 0; i < count; i++)
        {
            // Pauses before each sculpture but the first, so the first is built in the frame the
            // step begins.
            if (i > 0) yield return Wait.Frame;
            OneSculpture(i, data, ref gridX, ref gridY);
            lastSteps += increment;
        }
        yield return Wait.Frame;
        // Four entries fit a row: five sculptures reach gridY 1 and give 765.
        SetContentHeight(contentForSculpt, 385f * gridY + 380f);
    }

    /// <summary>
    /// Restores one sculpture's saved state first, since the marker and the catalogue entry are
    /// both drawn from it. Marker, contact component and entry are independent: a missing prefab or
    /// scene object skips only its own part.
    /// </summary>
    private void OneSculpture(int i, SaveData? data, ref int gridX, ref int gridY)
    {
        // A save with fewer sculptures than the scene leaves the remaining records as they are.
        if (data?.sculptures is { Length: > 0 } saved && i < saved.Length)
        {
            m_Sculptures[i].isDiscovered = saved[i].discovered;
            m_Sculptures[i].teleporterCollider = saved[i].position;
            if (saved[i].discovered) discoveredSculptures += 1;
        }
        var sculpture = m_Sculptures[i].sculpture;
        // A missing sculpture is mapped as the world origin; without a map the result is (0, 0),
        // half a panel left of and below the panel's local origin.
        var uv = Map?.WorldToUV(sculpture?.Transform.Position ?? Vector3.Zero) ?? Vector2.Zero;

        if (buttonScluptForMap != null && carteVidePourPlayer != null)
        {
            var marker = PlaceMarker(uv);
            m_Sculptures[i].btnMap = marker;
            // Only a starting value: once GM.isInit is false, BtnSculpt sets it each frame from
            // the record and the confirmation box.
            if (marker.GetComponent<Button>() is { } mb) mb.Interactable = m_Sculptures[i].isDiscovered;
            if (marker.GetComponent<BtnSculpt>() is { } ms) { ms.GM = this; ms.sculptId = i; }
            SetLayerRecursively(marker, UiLayer);
        }

        if (sculpture != null)
        {
            // Added to discovered sculptures too, because every entry into the trigger holds the
            // countdown. Contact is ignored until both the id and GM are set.
            var info = sculpture.AddComponent<SculptureInfo>();
            info.sculptureId = i;
            info.GM = this;
        }

        if (sculptBtnPrefab != null && contentForSculpt != null)
        {
            if (gridX >= 4) { gridX = 0; gridY += 1; }
            var entry = Instantiate(sculptBtnPrefab, contentForSculpt.Transform);
            // Rows after the first are shifted right by 147.5, about half a column: the first row
            // starts at 145, the second at 292.5.
            float x = gridY == 0 ? 145f + 300f * gridX : 292.5f + 300f * gridX;
            entry.Transform.LocalPosition = new Vector3(x, -250f - 345f * gridY, 25f);
            entry.Transform.LocalRotation = Quaternion.Identity;
            entry.Transform.LocalScale = Vector3.One;
            var btn = entry.GetComponent<BtnSculpt>();
            // activateBtn looks the record up through GM and sculptId, so both are set first. It
            // also replaces the Z given above with the one for the discovered or undiscovered
            // state.
            if (btn != null) { btn.sculptId = i; btn.GM = this; btn.activateBtn(); }
            if (entry.Transform.ChildCount > 0 && entry.Transform.GetChild(0).Object.GetComponent<Image>() is { } icon)
                icon.sprite = m_Sculptures[i].miniature;
            SetLayerRecursively(entry, UiLayer);
            // Keeps the entry unclickable during start-up; BtnSculpt takes over in its frame
            // update.
            if (entry.GetComponent<Button>() is { } b) b.Interactable = false;
        }
        gridX += 1;
    }

    /// <summary>A marker under the map panel at map coordinates; drawn larger on a phone's flat screen.</summary>
    private SceneObject PlaceMarker(Vector2 uv)
    {
        var marker = Instantiate(buttonScluptForMap!, carteVidePourPlayer!.Transform);
        // Map coordinates are measured from the middle: on an 800-wide panel, 0.5 gives 0 and 0.75
        // gives 200.
        marker.Transform.LocalPosition = new Vector3(_mapRectSize.X * (uv.X - 0.5f), _mapRectSize.Y * (uv.Y - 0.5f), -10f);
        marker.Transform.LocalRotation = Quaternion.Identity;
        marker.Transform.LocalScale = isMobile && !isVR ? new Vector3(2f) : Vector3.One;
        return marker;
    }

    /// <summary>
    /// Steps 14 and 15: the drawings found under their container, numbered by sibling index (a stable sort, so
    /// saved flags always land on the same drawings), each with its record, its trigger while undiscovered and
    /// its catalogue entry. 10 in the first frame, 11 in each later one.
    /// </summary>
    private IEnumerator<Wait> BuildDrawings(SaveData? data)
    {
        lastSteps = 35f;
        int gridX = 0, gridY = 0, limitGroup = 0;
        discoveredDessins = 0;
        var found = dessinsContainer?.FindAllInChildren<DessinInfo>(includeInactive: true) ?? new List<DessinInfo>();
        // The position in this array is also the index into the saved flags, so reordering the
        // drawings in the scene would move discoveries to other drawings.
        var infos = found.OrderBy(d => d.Transform.SiblingIndex).ToArray();
        m_Dessins = new listDessins[infos.Length];
        // Integer division: four drawings add 3 each, sixteen or more add 0.
        float increment = infos.Length == 0 ? 0f : 15 / infos.Length;

        for (int i = 0; i < infos.Length; i++)
        {
            lastSteps += increment;
            limitGroup += 1;
            if (limitGroup == 11)
            {
                limitGroup = 0;
                yield return Wait.Frame;
            }
            OneDrawing(i, infos[i], data, ref gridX, ref gridY);
        }
        SetContentHeight(contentForDessins, 165f * gridY + 180f);
        detailViewDessin?.SetActive(false);
    }

    /// <summary>
    /// Turns one placed drawing into a record, a catalogue entry and, while undiscovered, something
    /// to walk into. The saved flag is applied first because the count, the trigger and the button
    /// all depend on it.
    /// </summary>
    private void OneDrawing(int i, DessinInfo d, SaveData? data, ref int gridX, ref int gridY)
    {
        // Seven entries to a row: the eighth goes to x 90, y -255.
        if (gridX >= 7) { gridX = 0; gridY += 1; }
        if (GetSafe(data?.dessins, i)) m_Dessins[i].isDiscovered = true;
        d.GM = this;
        d.dessinId = i;
        if (m_Dessins[i].isDiscovered)
        {
            discoveredDessins += 1;
        }
        else
        {
            if (dessinTrigger != null)
            {
                var marker = Instantiate(dessinTrigger, dessinTrigger.Transform.Position, dessinTrigger.Transform.Rotation, d.Transform);
                // Replaces the prefab's position with a point half a unit below the drawing, the
                // same centre as the sphere below; the prefab's world rotation is kept.
                marker.Transform.LocalPosition = new Vector3(0f, -0.5f, 0f);
                if (marker.GetComponent<SpriteLODController>() is { } lod) lod.targetCamera = isVR ? cameraXR : cameraStd;
            }
            // The trigger sits on the drawing's own object, beside its DessinInfo; a drawing
            // already discovered gets neither marker nor sphere.
            var sphere = d.Object.AddComponent<SphereCollider>();
            sphere.Radius = isVR ? 0.75f : 0.25f;
            sphere.Center = new Vector3(0f, -0.5f, 0f);
            sphere.IsTrigger = true;
        }
        // The drawing itself is recorded here, not the marker placed under it.
        m_Dessins[i].triggerDessin = d.Object;
        m_Dessins[i].author = d.nomEnfant;
        m_Dessins[i].dessin = d.dessin;
        m_Dessins[i].dessinHD = d.dessinHD;
        m_Dessins[i].audio = d.enregistrementAudio;

        if (dessinBtnPrefab != null && contentForDessins != null)
        {
            var entry = Instantiate(dessinBtnPrefab, contentForDessins.Transform);
            entry.Transform.LocalPosition = new Vector3(90f + 165f * gridX, -90f - 165f * gridY, 25f);
            entry.Transform.LocalRotation = Quaternion.Identity;
            entry.Transform.LocalScale = Vector3.One;
            var btn = entry.GetComponent<BtnDessin>();
            if (btn != null) { btn.dessinId = i; btn.GM = this; }
            // The thumbnail is the first child of the entry's second child; a prefab laid out
            // otherwise simply keeps its own picture.
            var et = entry.Transform;
            if (et.ChildCount > 1 && et.GetChild(1).ChildCount > 0 && et.GetChild(1).GetChild(0).Object.GetComponent<Image>() is { } thumb)
                thumb.sprite = d.dessin;
            if (entry.GetComponent<Button>() is { } b) b.Interactable = m_Dessins[i].isDiscovered;
            SetLayerRecursively(entry, UiLayer);
            m_Dessins[i].btnDessin = entry;
            // Called last, once the record, the id and GM are filled in.
            btn?.activateBtn();
        }
        gridX += 1;
    }

    /// <summary>The starting-point marker on the map: always clickable, the first control of the map tab for the gamepad.</summary>
    private void CreateStartMarker()
    {
        if (buttonScluptForMap == null || carteVidePourPlayer == null) return;
        // Uses the player's starting position; without a map the marker falls in the panel's
        // corner, as for sculptures.
        var uv = Map?.WorldToUV(playerStartPos) ?? Vector2.Zero;
        var marker = PlaceMarker(uv);
        var btn = marker.GetComponent<BtnSculpt>();
        if (btn != null) { btn.sculptId = BtnSculpt.StartId; btn.GM = this; btn.activateBtn(); }
        var button = marker.GetComponent<Button>();
        if (button != null) button.Interactable = true;
        SetLayerRecursively(marker, UiLayer);
        // The marker prefab is the one used for sculptures, so its own image and its child icon
        // are both given the start picture.
        if (marker.GetComponent<Image>() is { } own) own.sprite = iconStart;
        if (marker.Transform.ChildCount > 0 && marker.Transform.GetChild(0).Object.GetComponent<Image>() is { } icon) icon.sprite = iconStart;
        if (btnMap != null) btnMap.firstSelected = button;
    }
}
