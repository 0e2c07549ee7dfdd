/*
 * Measures two menu operations on top of the hub scene from HubScene.Start: moving the focus
 * through a long drawings list, and opening a tree in the detail viewer. Each class adds the
 * interface objects it needs to the running scene and assigns them to the GameManager's fields
 * before calling into it. Both set-ups then call their own benchmark method, so first-time work is
 * done before timing, and the _next index they advance carries over into the measured calls. Each
 * class keeps its own host and disposes it in Cleanup.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.Media;
using Engine.Rendering;
using Engine.UI;
using Game;

namespace Bench.Game;

/// <summary>
/// The pause menu open on a drawings catalogue of 120 entries in a scroll view, with the four progress bars,
/// the save button and a focus frame per entry; the gamepad moves the focus to the next entry every frame
/// (the list scrolls to it). One runtime frame per operation.
/// </summary>
[MemoryDiagnoser]
public class CollectionMenuBench
{
    private const int Entries = 120;
    private HeadlessHost _host = null!;
    private EventSystem _events = null!;
    private readonly SceneObject[] _entries = new SceneObject[Entries];
    /// <summary>
    /// Index of the entry the next Frame selects; it wraps at Entries, so the step from 119 back to
    /// 0 is measured too.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        (_host, var gm, _) = HubScene.Start(MiniMap.MapResolution._128);
        _host.Input().Gamepad(true);
        var s = _host.Scene!;
        var pause = gm.CanvasPause!.Transform;
        gm.selectorForHover = SceneObject.Create<RectTransform>("T_SelecteurFocus");
        for (int i = 0; i < 4; i++) SceneObject.Create<RectTransform>("Coin" + i).Transform.SetParent(gm.selectorForHover.Transform);
        gm.selectorForHover.AddComponent<HoverSelectorAnim>();

        // Builds one progress bar with its ProgressPatch fully wired. The name serves both as the
        // object's name and as the label, and only the overall bar asks for percent.
        Slider Bar(string name, bool percent)
        {
            var o = s.CreateObject<RectTransform>(name, pause);
            var slider = o.AddComponent<Slider>();
            var patch = o.AddComponent<ProgressPatch>();
            patch.left = s.CreateObject<RectTransform>("Gauche", o.Transform);
            patch.right = s.CreateObject<RectTransform>("Droite", o.Transform);
            patch.textValue = s.CreateObject<RectTransform>("Texte", o.Transform).AddComponent<Text>();
            patch.labelToAdd = name;
            patch.inPercent = percent;
            return slider;
        }
        gm.percentSliderForTrees = Bar("Arbres", false);
        gm.percentSliderForSculpt = Bar("Sculptures", false);
        gm.percentSliderForDessins = Bar("Dessins", false);
        gm.percentSliderForAll = Bar("Exploration", true);
        var save = s.CreateObject<RectTransform>("Btn_Sauvegarder", pause);
        save.AddComponent<Button>();
        s.CreateObject<RectTransform>("Texte", save.Transform).AddComponent<Text>();
        save.AddComponent<activateSaveBtn>().GM = gm;

        var scroll = s.CreateObject<RectTransform>("Scroll", pause);
        ((RectTransform)scroll.Transform).Size = new Vector2(1200f, 620f);
        var view = scroll.AddComponent<ScrollView>();
        var viewport = (RectTransform)s.CreateObject<RectTransform>("Viewport", scroll.Transform).Transform;
        viewport.Fill();
        var content = (RectTransform)s.CreateObject<RectTransform>("Content", viewport).Transform;
        // Anchors and pivot share the top-left corner, so the rows below are laid out with
        // negative y and scrolling down raises AnchoredPosition.Y.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        // Seven entries a row: 120 / 7 is 17 in whole numbers, and the added one holds the last,
        // partial row, giving 18 rows and a height of 3,060. That is far more than the 620 of the
        // scroll view, so the list has to scroll.
        content.Size = new Vector2(1200f, 170f * (Entries / 7 + 1));
        view.viewport = viewport;
        view.content = content;
        gm.detailViewDessin = s.CreateObject<RectTransform>("Detail", pause);
        gm.detailViewDessin.SetActive(false);
        gm.m_Dessins = new GameManager.listDessins[Entries];
        var sprite = Sprite.Create(new Texture2D(64, 48));
        for (int i = 0; i < Entries; i++)
        {
            var entry = s.CreateObject<RectTransform>("Entree_" + i, content);
            ((RectTransform)entry.Transform).Size = new Vector2(150f, 150f);
            // Column is i % 7 and row is i / 7: entry 118 falls in column 6, row 16, at x = 1120
            // and y = -2820.
            entry.Transform.LocalPosition = new Vector3(100f + 170f * (i % 7), -100f - 170f * (i / 7), 25f);
            entry.AddComponent<Image>();
            entry.AddComponent<Button>();
            entry.AddComponent<HoverSelectorShow>();
            entry.AddComponent<AutoScrollToSelected>();
            s.CreateObject<RectTransform>("Cadre", entry.Transform).AddComponent<Image>();
            var thumb = s.CreateObject<RectTransform>("Vignette", entry.Transform);
            var picture = s.CreateObject<RectTransform>("Image", thumb.Transform);
            picture.AddComponent<Image>().sprite = sprite;
            picture.AddComponent<fillImageAuto>();
            var btn = entry.AddComponent<BtnDessin>();
            btn.GM = gm;
            btn.dessinId = i;
            // Each third entry, starting with 0, stays undiscovered: 40 of the 120. The check at
            // the end of Setup relies on entry 0 being one of them.
            gm.m_Dessins[i] = new GameManager.listDessins { isDiscovered = i % 3 != 0, btnDessin = entry };
            _entries[i] = entry;
        }
        _host.Step(2);
        // Called on all entries, undiscovered ones included, after m_Dessins is filled, since each
        // button finds its record through GM and dessinId.
        foreach (var e in _entries) e.GetComponent<BtnDessin>()!.activateBtn();
        // Set by hand to 80, the number of entries marked discovered above, before updateSliders
        // runs. Change it together with the i % 3 rule.
        gm.discoveredDessins = Entries * 2 / 3;
        gm.updateSliders(true);
        gm.setPause(true);
        gm.isControllerMaster = true;
        _events = _host.Runtime.Service<UiSystem>().EventSystem!;
        // Every entry has made its focus frame; the list has been scrolled both ways.
        for (int i = 0; i < 2 * Entries; i++) Frame();
        // The 240 warm-up frames are two whole laps, so _next is back at 0 and this frame selects
        // entry 0. The offset read next is therefore that of the top of the list.
        Frame();
        float top = content.AnchoredPosition.Y;
        // Selects entries 1 to 118 in order, which makes Entries - 2 the selected entry when the
        // check looks for its focus frame.
        for (int i = 1; i < Entries - 1; i++) Frame();
        // The scene does what it claims: entries tick (an undiscovered one is not clickable), the list scrolls
        // down to the selected entry and the selected entry shows its focus frame.
        if (_entries[0].GetComponent<Button>()!.Interactable || content.AnchoredPosition.Y <= top
            || _entries[Entries - 2].FindInChildren<HoverSelectorAnim>() == null)
            throw new InvalidOperationException("The catalogue bench scene is not running as intended.");
        // Selects entry 119, the last one, so _next wraps to 0 and measurement starts at the
        // beginning of a lap.
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame()
    {
        var entry = _entries[_next];
        _next = (_next + 1) % Entries;
        _events.SetSelected(entry);
        // The hover handler is called directly, with no event data, so OnSelect has to accept null
        // for this benchmark to run.
        entry.GetComponent<HoverSelectorShow>()!.OnSelect(null);
        _host.Step(1f / 60f);
    }
}

/// <summary>Opening a tree's detail view from the catalogue: the copy of a two-level tree (12 renderers a level) into the viewer, and the frame that ends it.</summary>
[MemoryDiagnoser]
public class TreeViewerBench
{
    private HeadlessHost _host = null!;
    private GameManager _gm = null!;
    /// <summary>
    /// Index into m_Arbres, 0 or 1, of the tree that the next Open shows.
    /// </summary>
    private int _next;

    [GlobalSetup]
    public void Setup()
    {
        (_host, _gm, _) = HubScene.Start(MiniMap.MapResolution._128);
        var s = _host.Scene!;
        var studio = s.CreateObject("Studio_Visualiseur");
        _gm.treeLoader = s.CreateObject("TreeLoader", studio.Transform);
        _gm.treeLoader.Layer = Layers.TreeViewer;
        _gm.treeVisualizer = s.CreateObject<RectTransform>("Visualiseur");
        _gm.detailView = s.CreateObject<RectTransform>("Detail");
        _gm.arbreDessin = s.CreateObject<RectTransform>("Image", _gm.detailView.Transform).AddComponent<Image>();
        _gm.arbreNom = s.CreateObject<RectTransform>("Nom", _gm.detailView.Transform).AddComponent<Text>();
        _gm.arbreAuteur = s.CreateObject<RectTransform>("Auteur", _gm.detailView.Transform).AddComponent<Text>();
        _gm.btnTreeRetour = s.CreateObject<RectTransform>("Btn_RetourListe");
        _gm.btnTreeRetourListe = s.CreateObject<RectTransform>("Btn_RetourJeu");
        var mesh = Primitives.Cylinder(16);
        _gm.m_Arbres = [Tree("Chene", mesh), Tree("Pin", mesh)];
        // Opens each of the two trees twice and leaves _next at 0.
        for (int i = 0; i < 4; i++) Open();
    }

    /// <summary>
    /// Builds a catalogue record whose template has 24 parts, 12 for each level, all sharing one
    /// mesh. The parts of a level are stacked 0.5 apart, from y = 0 to 5.5.
    /// </summary>
    private static GameManager.listTrees Tree(string name, Mesh mesh)
    {
        var template = new SceneObject("Prefab_" + name);
        var levels = new Lod[2];
        for (int l = 0; l < 2; l++)
        {
            var renderers = new Renderer[12];
            for (int k = 0; k < 12; k++)
            {
                var part = new SceneObject(name + "_LOD" + l + "_" + k);
                part.Transform.SetParent(template.Transform);
                part.Transform.LocalPosition = new Vector3(0f, k * 0.5f, 0f);
                part.AddComponent<MeshFilter>().mesh = mesh;
                renderers[k] = part.AddComponent<MeshRenderer>();
            }
            // Gives 0.5 for the first level and 0.25 for the second, so the values fall as the
            // level index rises.
            levels[l] = new Lod(0.5f / (l + 1), renderers);
        }
        template.AddComponent<LodGroup>().levels = levels;
        return new GameManager.listTrees { arbre = template, name = name, author = "Auteur", scaleIntoVisualizer = 0.3f, translateIntoVisualizer = -1f };
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Open()
    {
        _gm.showTreeIntoMenu(_next);
        // Flips between 0 and 1, so consecutive operations never ask for the same tree.
        _next ^= 1;
        _host.Step(1f / 60f);
    }
}
