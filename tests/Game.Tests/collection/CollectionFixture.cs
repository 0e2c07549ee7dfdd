/*
 * Builds the scene that the collection tests run on. The constructor hands Build to HubFixture as
 * its configure callback, so the manager's drawings, sculptures, trees, bars and detail views are
 * wired up on top of the hub's pause menu and pages. It then steps the host until GM.isInit is
 * false and lets the start-up menu finish closing. Tests act through GM, Player, Events and
 * objects found by name, and move time with Step. Names, child order and counts set here are read
 * back by the tests, so a change in Build usually means a change there too.
 */
using System.Numerics;
using Engine;
using Engine.Input;
using Engine.Media;
using Engine.Physics;
using Engine.Rendering;
using Engine.UI;
using Game.Tests.core;

namespace Game.Tests.collection;

/// <summary>
/// The hub's small scene plus what the catalogues need: drawings in the world with their entries, sculptures
/// with their map markers, the four progress bars, both detail views, the commentary player, the tree viewer
/// and the focus-frame template. Built so that start-up has ended when the constructor returns.
/// </summary>
public sealed class CollectionFixture : IDisposable
{
    /// <summary>
    /// Build numbers the drawings from 0, so valid ids are 0 to 2. Tests rely on this count in the
    /// label "1/3" and use the constant itself as the first id out of range.
    /// </summary>
    public const int Drawings = 3;
    public const int Sculptures = 2;
    /// <summary>
    /// Where sculpture 0 stands. The others follow at 40 units along X, so sculpture 1 is at X 190,
    /// and their trigger spheres of radius 4 do not overlap.
    /// </summary>
    public static readonly Vector3 SculpturePosition = new(150f, 0f, 150f);

    /// <summary>
    /// Owned by this fixture and disposed with it. It stays null until the HubFixture constructor
    /// returns, so code run from the configure callback must not use the properties that forward to
    /// it.
    /// </summary>
    private readonly HubFixture _hub;
    public HeadlessHost Host => _hub.Host;
    public GameManager GM => _hub.GM;
    public Scene Scene => _hub.Scene;
    public SceneObject Obj(string name) => _hub.Obj(name);
    public T Find<T>(string name) where T : class => _hub.Find<T>(name);
    public Transform Player => _hub.Map.player!;
    /// <summary>The starting-point marker that start-up made.</summary>
    public BtnSculpt StartMarker => Scene.FindAll<BtnSculpt>(includeInactive: true).Single(b => b.sculptId == BtnSculpt.StartId);

    /// <summary>
    /// Property initialisers run before the constructor body, so both clips exist when Build
    /// assigns them. Three seconds is short enough to play to the end within 150 steps of 0.02.
    /// </summary>
    public AudioClip Short { get; } = Clip("court", 3f);
    public AudioClip Long { get; } = Clip("long", 62f);

    /// <summary>
    /// The optional configure callback runs after Build, so a test can override anything Build has
    /// set. The gamepad is connected once the hub exists but before the wait for start-up, and the
    /// wait is bounded by 200.
    /// </summary>
    public CollectionFixture(DeviceKind device = DeviceKind.Desktop, bool gamepad = false, Action<GameManager>? configure = null)
    {
        _hub = new HubFixture(device, configure: gm => { Build(gm); configure?.Invoke(gm); });
        if (gamepad) Host.Input().Gamepad(true);
        // Equal to the frame time that Step passes, which is what makes one frame hold exactly one
        // physics step.
        Host.Runtime.Time.FixedStep = 0.02f;
        Host.StepUntil(() => !GM.isInit, 200);
        // Let the closing clip of the start-up's pause menu end.
        Host.Step(40);
    }

    /// <summary>
    /// Makes a silent clip with one channel at 1000 samples per second, so the sample count gives
    /// the length: 3 seconds need 3000 zeros and 62 seconds need 62000.
    /// </summary>
    public static AudioClip Clip(string name, float seconds) =>
        AudioClip.FromSamples(name, new float[(int)(seconds * 1000)], 1, 1000);

    public EventSystem Events => Host.Runtime.Service<UiSystem>().EventSystem!;

    /// <summary>One frame holding one physics step.</summary>
    public void Step(int n = 1) => Host.Step(n, 0.02f);

    private static SceneObject Ui(Scene s, string name, Transform parent) => s.CreateObject<RectTransform>(name, parent);

    /// <summary>
    /// HoverSelectorShow gives the button the focus frame that tests read through its Frame
    /// property.
    /// </summary>
    private static SceneObject UiButton(Scene s, string name, Transform parent)
    {
        var o = Ui(s, name, parent);
        o.AddComponent<Image>();
        o.AddComponent<Button>();
        o.AddComponent<HoverSelectorShow>();
        return o;
    }

    private void Build(GameManager gm)
    {
        // The scene comes from gm, and pages are looked up with the static Obj below, because _hub
        // is not assigned while its constructor is still running.
        var s = gm.Object.Scene!;
        var pause = gm.CanvasPause!.Transform;
        // The focus-frame template: four corners under one root. Like the other templates it is
        // made with SceneObject.Create, which is given no scene, unlike the objects made through
        // s.
        var focus = SceneObject.Create<RectTransform>("T_SelecteurFocus");
        for (int i = 0; i < 4; i++) SceneObject.Create<RectTransform>("Coin" + i).Transform.SetParent(focus.Transform);
        focus.AddComponent<HoverSelectorAnim>();
        gm.selectorForHover = focus;

        // Progress bars, each with its label.
        Slider Bar(string name, string word, bool percent)
        {
            var o = Ui(s, name, pause);
            var slider = o.AddComponent<Slider>();
            var patch = o.AddComponent<ProgressPatch>();
            patch.left = Ui(s, "Gauche", o.Transform);
            patch.right = Ui(s, "Droite", o.Transform);
            patch.textValue = Ui(s, "Texte", o.Transform).AddComponent<Text>();
            patch.labelToAdd = word;
            patch.inPercent = percent;
            return slider;
        }
        gm.percentSliderForTrees = Bar("Barre_Arbres", "Arbres", false);
        gm.percentSliderForSculpt = Bar("Barre_Sculptures", "Sculptures", false);
        gm.percentSliderForDessins = Bar("Barre_Dessins", "Dessins", false);
        gm.percentSliderForAll = Bar("Barre_Total", "Exploration", true);

        // Drawings page: entries, then the detail view with its player.
        var page = Obj(s, "Page_Dessins").Transform;
        var content = Ui(s, "Content_Dessins", page);
        var detail = Ui(s, "Detail_Dessin", page);
        gm.detailViewDessin = detail;
        gm.dessinImage = Ui(s, "Image", detail.Transform).AddComponent<Image>();
        gm.dessinAuteur = Ui(s, "Auteur", detail.Transform).AddComponent<Text>();
        // The object names tell where each button leads. btnDessinRetour returns to the list and
        // is shown when the view was opened from the catalogue; btnDessinRetourListe returns to
        // the game and is shown when a drawing was found in the world.
        gm.btnDessinRetour = UiButton(s, "Btn_RetourListe", detail.Transform);
        gm.btnDessinRetourListe = UiButton(s, "Btn_RetourJeu", detail.Transform);
        var lecteur = Ui(s, "Lecteur", detail.Transform);
        var source = lecteur.AddComponent<AudioSource>();
        // Leaves it to audioDessinPlayer to start the sound.
        source.PlayOnStart = false;
        lecteur.AddComponent<audioDessinPlayer>().GM = gm;
        var play = UiButton(s, "Btn_PlayPause", lecteur.Transform);
        Ui(s, "Icone_Play", play.Transform).AddComponent<Image>();
        Ui(s, "Icone_Pause", play.Transform).AddComponent<Image>();
        // Display only: the player writes the position here as a fraction of the clip's length,
        // and the user cannot drag it.
        Ui(s, "Slider_Position", lecteur.Transform).AddComponent<Slider>().Interactable = false;
        Ui(s, "Temps", lecteur.Transform).AddComponent<Text>();
        gm.audioPlayerDessin = lecteur;
        // Closed once its children are in place; showDessin opens it.
        detail.SetActive(false);

        // The drawings in the world and their entry template: start-up numbers them and builds the catalogue.
        var world = s.CreateObject("Dessins");
        gm.dessinsContainer = world;
        for (int i = 0; i < Drawings; i++)
        {
            var d = s.CreateObject("Dessin_" + i, world.Transform);
            d.Layer = Layers.IgnoreRaycast;
            // Drawings stand 20 apart at X 100, 120 and 140, with their origin 1.3 above the
            // ground.
            d.Transform.Position = new Vector3(100f + 20f * i, 1.3f, 100f);
            var info = d.AddComponent<DessinInfo>();
            info.nomEnfant = "Enfant " + i;
            info.dessin = Sprite.Create(new Texture2D(4, 3, name: "Vignette_" + i));
            info.dessinHD = Sprite.Create(new Texture2D(8, 6, name: "HD_" + i));
            // One case per drawing: 0 has the 3-second clip, 1 has no commentary and 2 has the
            // 62-second clip. The player tests depend on this order.
            info.enregistrementAudio = i == 1 ? null : (i == 0 ? Short : Long);
        }
        var entryTemplate = SceneObject.Create<RectTransform>("T_EntreeDessin");
        entryTemplate.AddComponent<Image>();
        entryTemplate.AddComponent<Button>();
        entryTemplate.AddComponent<HoverSelectorShow>();
        entryTemplate.AddComponent<BtnDessin>();
        // Child order matters: the frame is child 0 and the thumbnail child 1, which a discovery
        // test reads by index.
        SceneObject.Create<RectTransform>("Cadre").Transform.SetParent(entryTemplate.Transform);
        var thumb = SceneObject.Create<RectTransform>("Vignette");
        thumb.Transform.SetParent(entryTemplate.Transform);
        var thumbImage = SceneObject.Create<RectTransform>("Image");
        thumbImage.AddComponent<Image>();
        thumbImage.Transform.SetParent(thumb.Transform);
        gm.dessinBtnPrefab = entryTemplate;
        gm.contentForDessins = content;

        // Sculptures with their trigger volumes, and the map-marker template.
        var nota = Ui(s, "Nota_Sculpture", gm.canvasNota!.Transform).AddComponent<ClipPlayer>();
        // Two notices, one for the headset. The desktop tests expect "newsculpt" to play.
        nota.Clips.Add(new AnimationClip("newsculpt", 3f));
        nota.Clips.Add(new AnimationClip("newsculpt_vr", 3f));
        gm.sculptureNota = nota;
        // Named from the constant in BtnSculpt, so that panel and lookup share one name.
        var map = Ui(s, BtnSculpt.MapPanelName, Obj(s, "Page_Carte").Transform);
        ((RectTransform)map.Transform).Size = new Vector2(900f, 900f);
        gm.carteVidePourPlayer = map;
        gm.m_Sculptures = new GameManager.listSculpt[Sculptures];
        for (int i = 0; i < Sculptures; i++)
        {
            var root = s.CreateObject("Sculpture_" + i);
            root.Layer = Layers.IgnoreRaycast;
            root.Transform.Position = SculpturePosition + new Vector3(40f * i, 0f, 0f);
            var sphere = root.AddComponent<SphereCollider>();
            // A test that places the player 3 units from the centre is therefore inside the
            // volume.
            sphere.Radius = 4f;
            sphere.IsTrigger = true;
            gm.m_Sculptures[i] = new GameManager.listSculpt { sculpture = root, name = "Sculpture " + i };
        }
        var markerTemplate = SceneObject.Create<RectTransform>("T_MarqueurCarte");
        markerTemplate.AddComponent<Image>();
        markerTemplate.AddComponent<Button>();
        markerTemplate.AddComponent<HoverSelectorShow>();
        // The order fixes the indices used just below: child 0 receives the icon's Image and child
        // 1 the Text of the name.
        foreach (var name in new[] { "Icone", "Nom", "SyRendre" })
            SceneObject.Create<RectTransform>(name).Transform.SetParent(markerTemplate.Transform);
        markerTemplate.Transform.GetChild(0).Object.AddComponent<Image>();
        markerTemplate.Transform.GetChild(1).Object.AddComponent<Text>();
        markerTemplate.AddComponent<BtnSculpt>();
        gm.buttonScluptForMap = markerTemplate;

        // Trees page: detail view, viewer and the studio's loader on the viewer's layer.
        var treePage = Obj(s, "Page_Arbres").Transform;
        var treeDetail = Ui(s, "Detail_Arbre", treePage);
        gm.detailView = treeDetail;
        gm.arbreDessin = Ui(s, "Image", treeDetail.Transform).AddComponent<Image>();
        gm.arbreNom = Ui(s, "Nom", treeDetail.Transform).AddComponent<Text>();
        gm.arbreAuteur = Ui(s, "Auteur", treeDetail.Transform).AddComponent<Text>();
        gm.btnTreeRetour = UiButton(s, "Btn_RetourListe_Arbre", treeDetail.Transform);
        gm.btnTreeRetourListe = UiButton(s, "Btn_RetourJeu_Arbre", treeDetail.Transform);
        treeDetail.SetActive(false);
        var visualizer = Ui(s, "Visualiseur", treePage);
        gm.treeVisualizer = visualizer;
        visualizer.SetActive(false);
        var studio = s.CreateObject("Studio_Visualiseur");
        // Keeps the viewer's trees far from the drawings and sculptures, which stand at positive
        // coordinates.
        studio.Transform.Position = new Vector3(-500f, 0f, -500f);
        var loader = s.CreateObject("TreeLoader", studio.Transform);
        loader.Layer = Layers.TreeViewer;
        gm.treeLoader = loader;
        // Three shapes of template: a level-of-detail group with two levels, no group at all, and
        // a group whose level list is empty.
        gm.m_Arbres =
        [
            Tree(s, "Chene", withLod: true, levels: 2),
            Tree(s, "Bouleau", withLod: false, levels: 0),
            Tree(s, "Olivier", withLod: true, levels: 0),
        ];
        var treeContent = Ui(s, "Content_Arbres", treePage);
        for (int i = 0; i < gm.m_Arbres.Length; i++)
        {
            var entry = UiButton(s, "Entree_Arbre_" + i, treeContent.Transform);
            Ui(s, "Icone", entry.Transform).AddComponent<Image>();
            Ui(s, "Nom", entry.Transform).AddComponent<Text>();
            var btn = entry.AddComponent<BtnTree>();
            btn.GM = gm;
            // The id must equal the index in m_Arbres, since the entry and the tree refer to each
            // other through it.
            btn.treeId = i;
            gm.m_Arbres[i].btnTree = entry;
        }
    }

    /// <summary>A tree template: a trunk and a crown per level, with or without a level-of-detail group.</summary>
    private static GameManager.listTrees Tree(Scene s, string name, bool withLod, int levels)
    {
        var template = new SceneObject("Prefab_" + name);
        var lods = new List<Lod>();
        // At least one trunk and crown are built in every case: levels 2 gives two parts, while
        // levels 0 gives one, even with a group.
        int parts = withLod ? Math.Max(levels, 1) : 1;
        for (int l = 0; l < parts; l++)
        {
            var trunk = new SceneObject(name + "_LOD" + l + "_Tronc");
            trunk.Transform.SetParent(template.Transform);
            trunk.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
            var crown = new SceneObject(name + "_LOD" + l + "_Couronne");
            crown.Transform.SetParent(template.Transform);
            crown.Transform.LocalPosition = new Vector3(0f, 4f, 0f);
            // An inactive renderer under the crown that belongs to no level, so picking a level's
            // renderers and picking every child renderer give different results.
            var leaves = new SceneObject(name + "_LOD" + l + "_Feuilles");
            leaves.Transform.SetParent(crown.Transform);
            leaves.SetActive(false);
            leaves.AddComponent<MeshRenderer>();
            // Thresholds fall with the level, 0.5 then 0.25. The null between trunk and crown
            // makes readers of the list cope with an empty slot.
            lods.Add(new Lod(0.5f / (l + 1), trunk.AddComponent<MeshRenderer>(), null, crown.AddComponent<MeshRenderer>()));
        }
        // With levels 0 the group exists but lists nothing, although the template still has
        // renderers.
        if (withLod) template.AddComponent<LodGroup>().levels = levels == 0 ? [] : lods.ToArray();
        return new GameManager.listTrees
        {
            arbre = template,
            name = name,
            author = "Auteur " + name,
            dessin = Sprite.Create(new Texture2D(4, 4, name: "Planche_" + name)),
            scaleIntoVisualizer = 0.5f,
            translateIntoVisualizer = -2f,
        };
    }

    /// <summary>
    /// Takes the first object of that name and throws when there is none, so the hub's pages must
    /// exist before Build runs.
    /// </summary>
    private static SceneObject Obj(Scene s, string name) => s.AllObjects().First(o => o.Name == name);

    public void Dispose() => _hub.Dispose();
}
