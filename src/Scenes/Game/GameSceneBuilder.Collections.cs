using System.Numerics;
using Engine;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game;
using Scenes.Content;

namespace Scenes.GameWorld;

/// <summary>
/// The collections' side of the pause menu: the three catalogue pages with their scroll views and progress
/// bars, the tree and drawing detail views, the tree viewer's studio, the entry and marker templates and the
/// focus frame.
/// </summary>
public static partial class GameSceneBuilder
{
    private static readonly Color Gold = new(1f, 0.85f, 0.4f, 1f);
    // A darker parchment than the buttons and the pictures' paper, so both stand out on it.
    private static readonly Color DetailBack = new(0.80f, 0.75f, 0.64f, 1f);

    private static void BuildCatalogues(Scene scene, GameManager gm, SceneObject root, SceneObject[] pages)
    {
        gm.percentSliderForAll = ProgressBar(scene, "Barre_Total", root.Transform, new Vector2(120f, 385f), "Exploration", inPercent: true, labelLeft: true);

        // Drawings page.
        gm.contentForDessins = CataloguePage(scene, pages[1]);
        gm.percentSliderForDessins = ProgressBar(scene, "Barre_Dessins", pages[1].Transform, PageBarAt, "Dessins", inPercent: false, labelLeft: true);
        BuildDrawingDetail(scene, gm, pages[1]);

        // Trees page.
        gm.contentForTrees = CataloguePage(scene, pages[2]);
        gm.percentSliderForTrees = ProgressBar(scene, "Barre_Arbres", pages[2].Transform, PageBarAt, "Arbres", inPercent: false, labelLeft: true);
        BuildTreeDetail(scene, gm, pages[2]);
        FrameTreesInViewer(gm);

        // Sculptures page.
        gm.contentForSculpt = CataloguePage(scene, pages[3]);
        gm.percentSliderForSculpt = ProgressBar(scene, "Barre_Sculptures", pages[3].Transform, PageBarAt, "Sculptures", inPercent: false, labelLeft: true);

        gm.treeBtnPrefab = TreeEntryTemplate();
        // Start-up doubles the map's markers on a phone: the phone's template is drawn smaller to begin with,
        // so the doubled markers and their names stay clear of one another.
        var app = scene.Runtime.App;
        bool phone = app.IsMobilePlatform && !app.IsHeadset;
        gm.buttonScluptForMap = phone
            ? SculptureEntryTemplate("T_MarqueurCarte", new Vector2(40f, 40f), marker: true, markerScale: 0.6f)
            : SculptureEntryTemplate("T_MarqueurCarte", new Vector2(48f, 48f), marker: true);
        gm.sculptBtnPrefab = SculptureEntryTemplate("T_EntreeSculpture", new Vector2(280f, 330f), marker: false);
        gm.dessinBtnPrefab = DrawingEntryTemplate();
        gm.dessinTrigger = DrawingTriggerTemplate();
        gm.selectorForHover = FocusFrameTemplate();
        gm.iconDiscoveredPrefab = TreeIconTemplate("T_IconeArbreConnu", "");
        gm.iconUndiscoveredPrefab = TreeIconTemplate("T_IconeArbreInconnu", "?");
    }

    /// <summary>
    /// The label a headset hand shows over a pointed tree: a small world canvas (about 40 × 12 cm) with a panel
    /// and one text, which the hub fills with the tree's name for a known tree.
    /// </summary>
    private static SceneObject TreeIconTemplate(string name, string text)
    {
        var icon = SceneObject.Create<RectTransform>(name);
        icon.Layer = Layers.UI;
        var canvas = icon.AddComponent<Canvas>();
        canvas.renderMode = CanvasRenderMode.World;
        var r = (RectTransform)icon.Transform;
        r.SizeDelta = new Vector2(400f, 120f);
        icon.Transform.LocalScale = new Vector3(0.001f, 0.001f, 0.001f);
        var panel = UiBuilder.Child(icon, "Fond", Vector2.Zero, new Vector2(400f, 120f));
        var img = panel.AddComponent<Image>();
        img.color = new Color(0.08f, 0.12f, 0.16f, 0.8f);
        img.raycastTarget = false;
        var label = UiBuilder.Child(panel, "Nom", Vector2.Zero, new Vector2(380f, 100f));
        UiBuilder.Label(label, text, 44f, Color.White);
        return icon;
    }

    /// <summary>
    /// A catalogue page's bar, at the foot of the 800-unit page with its label on its left, so that the
    /// catalogue above it can show two rows of sculptures (765 units) whole.
    /// </summary>
    private static readonly Vector2 PageBarAt = new(0f, -383f);

    /// <summary>A detail view covers its page's catalogue exactly, above the bar.</summary>
    private static readonly Vector2 DetailAt = new(0f, 16f), DetailSize = new(1400f, 768f);

    /// <summary>"Scroll" (first child, so the gamepad starts on the first entry) / "Viewport" / "Content", top-left pivoted. Returns the content.</summary>
    private static SceneObject CataloguePage(Scene scene, SceneObject page)
    {
        var scroll = UiBuilder.Rect(scene, "Scroll", page.Transform, new Vector2(0f, 16f), new Vector2(1200f, 766f));
        scroll.Transform.SetSiblingIndex(0);
        UiBuilder.Image(scroll, new Color(1f, 1f, 1f, 0.04f));
        var viewport = UiBuilder.Fill(scene, "Viewport", scroll.Transform);
        var content = scene.CreateObject<RectTransform>("Content", viewport.Transform);
        content.Layer = Layers.UI;
        var rect = (RectTransform)content.Transform;
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(0f, 1f);
        rect.Pivot = new Vector2(0f, 1f);
        rect.SizeDelta = new Vector2(1200f, 620f);
        rect.AnchoredPosition = Vector2.Zero;
        var view = scroll.AddComponent<ScrollView>();
        view.viewport = (RectTransform)viewport.Transform;
        view.content = rect;
        view.vertical = true;
        view.horizontal = false;
        return content;
    }

    /// <summary>A progress bar from 0 (its maximum comes from the code) with its end caps and its label.</summary>
    private static Slider ProgressBar(Scene scene, string name, Transform parent, Vector2 at, string word, bool inPercent, bool labelLeft = false)
    {
        var bar = UiBuilder.Bar(scene, name, parent, at, new Vector2(700f, 22f), 0f, 1f, Gold, interactable: false);
        // The left cap closes the track's start; the right one rides on the fill's end.
        var left = EndCap(scene, "Embout_Gauche", bar.Transform, new Vector2(0f, 0.5f), -6f);
        var right = EndCap(scene, "Embout_Droit", bar.fillRect!, new Vector2(1f, 0.5f), 6f);
        var label = labelLeft
            ? UiBuilder.Text(scene, "Libelle", bar.Transform, word, new Vector2(-500f, 0f), new Vector2(260f, 30f), 22f, TextAnchor.MiddleRight)
            : UiBuilder.Text(scene, "Libelle", bar.Transform, word, new Vector2(0f, 26f), new Vector2(700f, 30f), 22f);
        var patch = bar.Object.AddComponent<ProgressPatch>();
        patch.left = left;
        patch.right = right;
        patch.textValue = label;
        patch.labelToAdd = word;
        patch.inPercent = inPercent;
        return bar;
    }

    private static SceneObject EndCap(Scene scene, string name, Transform parent, Vector2 anchor, float x)
    {
        var cap = UiBuilder.Rect(scene, name, parent, Vector2.Zero, new Vector2(12f, 22f));
        var r = (RectTransform)cap.Transform;
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.AnchoredPosition = new Vector2(x, 0f);
        UiBuilder.Image(cap, Gold, raycastTarget: false);
        return cap;
    }

    /// <summary>Where the tree viewer's camera looks from, its field of view, and how much of the view a tree fills.</summary>
    private static readonly Vector3 ViewerCamera = new(0f, 1.5f, -5f);
    private const float ViewerFieldOfView = 35f;
    private const float ViewerFill = 0.8f;

    /// <summary>
    /// Gives each tree kind the scale and height at which the viewer shows the whole of its shown level, trunk
    /// to crown top, from the bounds of its meshes.
    /// </summary>
    private static void FrameTreesInViewer(GameManager gm)
    {
        float tan = MathF.Tan(ViewerFieldOfView * 0.5f * Mathx.Deg2Rad);
        float distance = -ViewerCamera.Z;
        for (int i = 0; i < gm.m_Arbres.Length; i++)
        {
            if (gm.m_Arbres[i].arbre is not { } template || !ShownBounds(template, out var min, out var max)) continue;
            var size = max - min;
            float half = MathF.Max(size.Y, size.X) * 0.5f;
            // Measured on the bounds' face nearest the camera, which looks the largest: half × s fills
            // ViewerFill of the view's half height at the distance (distance + min.Z × s) of that face.
            float denominator = half - ViewerFill * tan * MathF.Min(min.Z, 0f);
            if (denominator <= 1e-4f) continue;
            float scale = ViewerFill * tan * distance / denominator;
            gm.m_Arbres[i].scaleIntoVisualizer = scale;
            gm.m_Arbres[i].translateIntoVisualizer = ViewerCamera.Y - (min.Y + max.Y) * 0.5f * scale;
        }
    }

    /// <summary>The bounds, in the template's own space, of the meshes the viewer keeps: level 0, or everything without levels.</summary>
    private static bool ShownBounds(SceneObject template, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        var group = template.FindInChildren<LodGroup>();
        IEnumerable<Renderer> renderers = group is { levels.Length: > 0 }
            ? group.levels[0].renderers.Where(r => r != null).Select(r => r!)
            : template.FindAllInChildren<Renderer>(includeInactive: true);
        var toTemplate = Matrix4x4.Identity;
        if (Matrix4x4.Invert(template.Transform.LocalToWorldMatrix, out var inv)) toTemplate = inv;
        bool any = false;
        foreach (var r in renderers)
        {
            if (r.GetComponent<MeshFilter>()?.mesh is not { } mesh) continue;
            var (lo, hi) = mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix * toTemplate;
            for (int c = 0; c < 8; c++)
            {
                var p = Vector3.Transform(new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z), m);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            any = true;
        }
        return any;
    }

    private static SceneObject BackButton(Scene scene, GameManager gm, Transform parent, string name, string label, Vector2 at, string method, int? arg = null)
    {
        var b = UiBuilder.Button(scene, name, parent, label, at, new Vector2(300f, 56f));
        if (arg is { } a) b.onClick.AddPersistent(gm, method, a);
        else b.onClick.AddPersistent(gm, method);
        b.Object.AddComponent<HoverSelectorShow>();
        return b.Object;
    }

    private static void BuildTreeDetail(Scene scene, GameManager gm, SceneObject page)
    {
        var detail = UiBuilder.Rect(scene, "Detail", page.Transform, DetailAt, DetailSize);
        UiBuilder.Image(detail, DetailBack);
        gm.detailView = detail;
        var picture = UiBuilder.Image(UiBuilder.Rect(scene, "Image", detail.Transform, new Vector2(-470f, 0f), new Vector2(420f, 560f)), Color.White, raycastTarget: false);
        picture.preserveAspect = true;
        gm.arbreDessin = picture;
        gm.arbreNom = UiBuilder.Text(scene, "Nom", detail.Transform, "", new Vector2(-60f, 180f), new Vector2(360f, 90f), 34f, color: UiBuilder.Ink);
        gm.arbreAuteur = UiBuilder.Text(scene, "Auteur", detail.Transform, "", new Vector2(-60f, 90f), new Vector2(360f, 60f), 22f, color: UiBuilder.Ink);
        gm.btnTreeRetour = BackButton(scene, gm, detail.Transform, "Btn_RetourListe", "Retour à la liste", new Vector2(-60f, -200f), nameof(GameManager.hideTreeIntoMenu));
        gm.btnTreeRetourListe = BackButton(scene, gm, detail.Transform, "Btn_RetourJeu", "Reprendre la balade", new Vector2(-60f, -280f), nameof(GameManager.PauseMenu), 0);
        detail.SetActive(false);

        // The studio far from the estate: the copy of the tree, a camera that sees only the viewer's layer, its light.
        var studio = scene.CreateObject("Studio_Visualiseur");
        studio.Transform.Position = new Vector3(-60f, 40f, -60f);
        var loader = scene.CreateObject("TreeLoader", studio.Transform);
        loader.Layer = Layers.TreeViewer;
        gm.treeLoader = loader;
        var camObj = scene.CreateObject("CameraVisualiseur", studio.Transform);
        camObj.Layer = Layers.TreeViewer;
        camObj.Transform.LocalPosition = ViewerCamera;
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = ViewerFieldOfView;
        cam.cullingMask = Layers.MaskOf(Layers.TreeViewer);
        cam.clearFlags = CameraClear.SolidColor;
        cam.backgroundColor = new Color(0.94f, 0.91f, 0.84f, 1f);
        cam.depth = -10f;
        var texture = new RenderTexture(512, 512, 24) { Name = "RT_Visualiseur" };
        cam.targetTexture = texture;
        var lightObj = scene.CreateObject("Lumiere_Visualiseur", studio.Transform);
        lightObj.Transform.Rotation = Rotations.Euler(35f, 30f, 0f);
        var light = lightObj.AddComponent<Light>();
        light.type = LightType.Directional;
        light.cullingMask = Layers.MaskOf(Layers.TreeViewer);
        light.renderingLayerMask = GameManager.LIGHT_LAYER_1;
        lightObj.AddComponent<LightPipelineData>().renderingLayers = GameManager.LIGHT_LAYER_1;

        var visualizer = UiBuilder.Rect(scene, "Visualiseur", page.Transform, DetailAt + new Vector2(380f, 0f), new Vector2(560f, 560f));
        visualizer.AddComponent<squareCcontainer>();
        var raw = UiBuilder.Fill(scene, "raw image", visualizer.Transform);
        raw.AddComponent<RawImage>().texture = texture;
        var scaler = raw.AddComponent<VisualizerScaler>();
        scaler.GM = gm;
        scaler.treeCamera = cam;
        gm.treeVisualizer = visualizer;
        visualizer.SetActive(false);
    }

    private static void BuildDrawingDetail(Scene scene, GameManager gm, SceneObject page)
    {
        var detail = UiBuilder.Rect(scene, "Detail", page.Transform, DetailAt, DetailSize);
        UiBuilder.Image(detail, DetailBack);
        gm.detailViewDessin = detail;
        var picture = UiBuilder.Image(UiBuilder.Rect(scene, "Image", detail.Transform, new Vector2(-230f, 30f), new Vector2(800f, 600f)), Color.White, raycastTarget: false);
        picture.preserveAspect = true;
        gm.dessinImage = picture;
        gm.dessinAuteur = UiBuilder.Text(scene, "Auteur", detail.Transform, "", new Vector2(430f, 220f), new Vector2(420f, 60f), 28f, color: UiBuilder.Ink);
        gm.btnDessinRetour = BackButton(scene, gm, detail.Transform, "Btn_RetourListe", "Retour à la liste", new Vector2(430f, -200f), nameof(GameManager.hideDessin));
        gm.btnDessinRetourListe = BackButton(scene, gm, detail.Transform, "Btn_RetourJeu", "Reprendre la balade", new Vector2(430f, -280f), nameof(GameManager.PauseMenu), 0);

        // The commentary player: the play/pause button first (two icons, no text), the position bar, the time.
        var player = UiBuilder.Rect(scene, "Lecteur", detail.Transform, new Vector2(430f, 40f), new Vector2(420f, 120f));
        UiBuilder.Image(player, new Color(0f, 0f, 0f, 0.08f), raycastTarget: false);
        var source = player.AddComponent<AudioSource>();
        source.PlayOnStart = false;
        player.AddComponent<audioDessinPlayer>().GM = gm;
        var play = UiBuilder.Rect(scene, "Btn_PlayPause", player.Transform, new Vector2(-160f, 0f), new Vector2(72f, 72f));
        var playImage = UiBuilder.Image(play, UiBuilder.ButtonColor);
        var playButton = play.AddComponent<Button>();
        playButton.targetGraphic = playImage;
        play.AddComponent<HoverSelectorShow>();
        UiBuilder.Image(UiBuilder.Fill(scene, "Icone_Play", play.Transform), Color.White, Pictures.PlayIcon(), raycastTarget: false);
        var pause = UiBuilder.Fill(scene, "Icone_Pause", play.Transform);
        UiBuilder.Image(pause, Color.White, Pictures.PauseIcon(), raycastTarget: false);
        pause.SetActive(false);
        UiBuilder.Bar(scene, "Slider_Position", player.Transform, new Vector2(50f, 12f), new Vector2(300f, 14f), 0f, 1f, Gold, interactable: false);
        UiBuilder.Text(scene, "Temps", player.Transform, "00:00", new Vector2(50f, -24f), new Vector2(300f, 30f), 22f, color: UiBuilder.Ink);
        gm.audioPlayerDessin = player;
    }

    // ---- templates (outside the scene, active, cloned by start-up) ----

    /// <summary>A tree entry: child 0 its thumbnail, child 1 its name (the first text).</summary>
    private static SceneObject TreeEntryTemplate()
    {
        var entry = SceneObject.Create<RectTransform>("T_EntreeArbre");
        UiBuilder.TopLeft(entry);
        ((RectTransform)entry.Transform).SizeDelta = new Vector2(210f, 210f);
        entry.Layer = Layers.UI;
        var card = entry.AddComponent<Image>();
        card.color = UiBuilder.ButtonColor;
        var button = entry.AddComponent<Button>();
        button.targetGraphic = card;
        var btn = entry.AddComponent<BtnTree>();
        button.onClick.AddPersistent(btn, nameof(BtnTree.clickBtn));
        entry.AddComponent<HoverSelectorShow>();
        entry.AddComponent<AutoScrollToSelected>();
        var thumb = UiBuilder.Child(entry, "Icone", new Vector2(0f, 12f), new Vector2(180f, 180f)).AddComponent<Image>();
        thumb.raycastTarget = false;
        thumb.preserveAspect = true;
        UiBuilder.Label(UiBuilder.Child(entry, "Nom", new Vector2(0f, -92f), new Vector2(205f, 26f)), "?", 17f, UiBuilder.Ink);
        return entry;
    }

    /// <summary>
    /// A sculpture entry or map marker: child 0 the icon, child 1 the name, child 2 the go-there label. A
    /// marker's texts and their distances from the icon are scaled by <paramref name="markerScale"/>.
    /// </summary>
    private static SceneObject SculptureEntryTemplate(string name, Vector2 size, bool marker, float markerScale = 1f)
    {
        var entry = SceneObject.Create<RectTransform>(name);
        if (!marker) UiBuilder.TopLeft(entry);
        ((RectTransform)entry.Transform).SizeDelta = size;
        entry.Layer = Layers.UI;
        var back = entry.AddComponent<Image>();
        back.sprite = marker ? Pictures.Ring() : null;
        back.color = marker ? Color.White : new Color(0f, 0f, 0f, 0.25f);
        var button = entry.AddComponent<Button>();
        button.targetGraphic = back;
        var btn = entry.AddComponent<BtnSculpt>();
        button.onClick.AddPersistent(btn, nameof(BtnSculpt.clickBtn));
        entry.AddComponent<HoverSelectorShow>();
        if (!marker)
        {
            entry.AddComponent<Shadow>();
            entry.AddComponent<AutoScrollToSelected>();
        }
        float k = marker ? markerScale : 1f;
        float iconSide = marker ? size.X * 0.75f : 240f;
        var icon = UiBuilder.Child(entry, "Icone", marker ? Vector2.Zero : new Vector2(0f, 30f), new Vector2(iconSide, iconSide)).AddComponent<Image>();
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        icon.sprite = marker ? Pictures.Statue() : null;
        UiBuilder.Label(UiBuilder.Child(entry, "Nom", marker ? new Vector2(0f, -14f - 24f * k) : new Vector2(0f, -125f), new Vector2(260f * k, 28f * k)), "?", marker ? 16f * k : 22f, Color.White);
        var go = UiBuilder.Child(entry, "SyRendre", marker ? new Vector2(0f, 20f + 24f * k) : new Vector2(0f, -155f), new Vector2(150f * k, 30f * k));
        go.AddComponent<Image>().color = new Color(0.1f, 0.14f, 0.18f, 0.9f);
        go.GetComponent<Image>()!.raycastTarget = false;
        UiBuilder.Label(UiBuilder.Child(go, "Texte", Vector2.Zero, new Vector2(150f * k, 30f * k)), "S'y rendre", 16f * k, Gold);
        go.SetActive(false);
        return entry;
    }

    /// <summary>A drawing entry: child 0 a frame showing "?", child 1 the thumbnail group (half size) whose first child shows the drawing.</summary>
    private static SceneObject DrawingEntryTemplate()
    {
        var entry = SceneObject.Create<RectTransform>("T_EntreeDessin");
        UiBuilder.TopLeft(entry);
        ((RectTransform)entry.Transform).SizeDelta = new Vector2(150f, 150f);
        entry.Layer = Layers.UI;
        var card = entry.AddComponent<Image>();
        card.color = UiBuilder.ButtonColor;
        var button = entry.AddComponent<Button>();
        button.targetGraphic = card;
        var btn = entry.AddComponent<BtnDessin>();
        button.onClick.AddPersistent(btn, nameof(BtnDessin.clickBtn));
        entry.AddComponent<HoverSelectorShow>();
        entry.AddComponent<AutoScrollToSelected>();
        var frame = UiBuilder.Child(entry, "Cadre", Vector2.Zero, new Vector2(140f, 140f));
        var frameImage = frame.AddComponent<Image>();
        frameImage.color = new Color(0.78f, 0.75f, 0.68f, 1f);
        frameImage.raycastTarget = false;
        UiBuilder.Label(UiBuilder.Child(frame, "Inconnu", Vector2.Zero, new Vector2(140f, 140f)), "?", 64f, new Color(0.45f, 0.42f, 0.38f, 1f));
        var thumb = UiBuilder.Child(entry, "Vignette", Vector2.Zero, new Vector2(280f, 280f));
        thumb.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var picture = UiBuilder.Child(thumb, "Image", Vector2.Zero, new Vector2(280f, 280f));
        var image = picture.AddComponent<Image>();
        image.raycastTarget = false;
        image.preserveAspect = true;
        picture.AddComponent<fillImageAuto>();
        return entry;
    }

    /// <summary>The focus frame: four corners that pulse, over the selected control, never catching the pointer.</summary>
    private static SceneObject FocusFrameTemplate()
    {
        var frame = SceneObject.Create<RectTransform>("T_SelecteurFocus");
        frame.Layer = Layers.UI;
        ((RectTransform)frame.Transform).SizeDelta = new Vector2(100f, 100f);
        var corner = Pictures.FocusCorner();
        Vector2[] at = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)];
        for (int i = 0; i < 4; i++)
        {
            var c = UiBuilder.Child(frame, "Coin" + i, Vector2.Zero, new Vector2(28f, 28f));
            var r = (RectTransform)c.Transform;
            r.AnchorMin = at[i];
            r.AnchorMax = at[i];
            r.AnchoredPosition = Vector2.Zero;
            r.LocalRotation = Rotations.Euler(0f, 0f, -90f * i);
            var img = c.AddComponent<Image>();
            img.sprite = corner;
            img.color = Gold;
            img.raycastTarget = false;
        }
        frame.AddComponent<HoverSelectorAnim>();
        return frame;
    }
}
