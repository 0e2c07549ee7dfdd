using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- discoveries ----

    /// <summary>A drawing was walked into: discovered, counted, and shown over the paused game on the drawings tab.</summary>
    public void activateDessin(int id)
    {
        // An id outside the drawings is none, like -1.
        if (id < 0 || id >= m_Dessins.Length) return;
        m_Dessins[id].isDiscovered = true;
        m_Dessins[id].btnDessin?.GetComponent<BtnDessin>()?.activateBtn();
        discoveredDessins = CountDessins();
        updateSliders(false);
        setPause(true);
        ShowPauseMenu(1);
        showDessin(id, false);
        isSaved = false;
    }

    /// <summary>A sculpture was approached: notice, clickable marker, teleport point where the player stands. No pause.</summary>
    public void activateSculpt(int id)
    {
        if (id < 0 || id >= m_Sculptures.Length || m_Sculptures[id].isDiscovered) return;
        sculptureNota?.Play(isVR ? "newsculpt_vr" : "newsculpt");
        m_Sculptures[id].isDiscovered = true;
        if (m_Sculptures[id].btnMap?.GetComponent<Button>() is { } marker) marker.Interactable = true;
        discoveredSculptures = CountSculptures();
        updateSliders(false);
        if (PlayerBody is { } body) m_Sculptures[id].teleporterCollider = body.Position;
        isSaved = false;
    }

    /// <summary>
    /// The four progress bars from the counts; with <paramref name="updateAll"/> their maxima first, so that a
    /// restored count is never cut to a smaller maximum the slider held before.
    /// </summary>
    public void updateSliders(bool updateAll)
    {
        int sculptures = m_Sculptures.Length, dessins = m_Dessins.Length;
        SetBar(percentSliderForTrees, discoveredTrees, nbTrees, updateAll);
        SetBar(percentSliderForSculpt, discoveredSculptures, sculptures, updateAll);
        SetBar(percentSliderForDessins, discoveredDessins, dessins, updateAll);
        SetBar(percentSliderForAll, discoveredDessins + discoveredSculptures + discoveredTrees, nbTrees + sculptures + dessins, updateAll);
    }

    private static void SetBar(Slider? bar, int value, int max, bool updateAll)
    {
        if (bar == null) return;
        if (updateAll) bar.MaxValue = max;
        bar.Value = value;
        bar.GetComponent<ProgressPatch>()?.setValue();
    }

    private int CountDessins()
    {
        int n = 0;
        for (int i = 0; i < m_Dessins.Length; i++) if (m_Dessins[i].isDiscovered) n++;
        return n;
    }

    private int CountSculptures()
    {
        int n = 0;
        for (int i = 0; i < m_Sculptures.Length; i++) if (m_Sculptures[i].isDiscovered) n++;
        return n;
    }

    /// <summary>The player reached the gallery's door: its teleport point is recorded the first time only.</summary>
    public void activateKelmoraTP()
    {
        if (kelmoraTP.LengthSquared() >= 1e-10f || PlayerBody is not { } body) return;
        kelmoraTP = body.Position;
        isSaved = false;
    }

    // ---- debug commands (through cheatCodes) ----

    internal void DiscoverAllTrees()
    {
        for (int i = 0; i < m_Arbres.Length; i++)
        {
            m_Arbres[i].isDiscovered = true;
            m_Arbres[i].btnTree?.GetComponent<BtnTree>()?.activateBtn();
        }
        // Kinds absent from the terrain count too: the count may pass the bar's maximum.
        discoveredTrees = m_Arbres.Length;
        updateSliders(false);
    }

    internal void DiscoverAllDessins()
    {
        for (int i = 0; i < m_Dessins.Length; i++)
        {
            m_Dessins[i].isDiscovered = true;
            m_Dessins[i].btnDessin?.GetComponent<BtnDessin>()?.activateBtn();
        }
        discoveredDessins = m_Dessins.Length;
        updateSliders(false);
    }

    internal void DiscoverAllSculpt()
    {
        var here = PlayerBody?.Position;
        for (int i = 0; i < m_Sculptures.Length; i++)
        {
            m_Sculptures[i].isDiscovered = true;
            m_Sculptures[i].btnMap?.GetComponent<BtnSculpt>()?.activateBtn();
            if (here is { } p) m_Sculptures[i].teleporterCollider = p;
        }
        discoveredSculptures = m_Sculptures.Length;
        updateSliders(false);
    }

    // ---- tree detail view and viewer ----

    /// <summary>Opens a tree's detail view from its catalogue entry.</summary>
    public void showTreeIntoMenu(int id)
    {
        if (id < 0 || id >= m_Arbres.Length) return;
        btnTreeRetourListe?.SetActive(false);
        btnTreeRetour?.SetActive(true);
        fillCanvasTree(id);
        sourceBtnTree = m_Arbres[id].btnTree?.GetComponent<Button>();
        if (!isVR && GamepadConnected() && btnTreeRetour?.FindInChildren<Button>() is { } back)
        {
            back.Select();
            btnTreeRetour.FindInChildren<HoverSelectorShow>()?.OnSelect(null);
        }
    }

    /// <summary>Fills the tree detail view and puts a copy of the tree, its most detailed level only, in the viewer.</summary>
    public void fillCanvasTree(int id)
    {
        if (id < 0 || id >= m_Arbres.Length) return;
        var rec = m_Arbres[id];
        if (arbreDessin != null) arbreDessin.sprite = rec.dessin;
        if (arbreNom != null) arbreNom.text = rec.name ?? "";
        if (arbreAuteur != null) arbreAuteur.text = rec.author ?? "";
        if (treeLoader != null)
        {
            var t = treeLoader.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).Object);
            if (rec.arbre != null)
            {
                var copy = Instantiate(rec.arbre, Transform.Position, Transform.Rotation, t);
                copy.Transform.LocalPosition = new Vector3(0f, rec.translateIntoVisualizer, 0f);
                copy.Transform.LocalScale = new Vector3(rec.scaleIntoVisualizer);
                copy.Layer = treeLoader.Layer;
                ExtractLOD0Only(copy, t, treeLoader.Layer);
            }
        }
        treeVisualizer?.SetActive(true);
        detailView?.SetActive(true);
    }

    /// <summary>
    /// Keeps only the renderers of the copy's most detailed level, moved under the viewer on its layer and lit by
    /// the viewer's light alone; a copy without levels of detail stays whole on the viewer's layer.
    /// </summary>
    public void ExtractLOD0Only(SceneObject newTree, Transform targetParent, int targetLayer)
    {
        var group = newTree.FindInChildren<LodGroup>();
        if (group == null)
        {
            SetLayerRecursive(newTree, targetLayer);
            return;
        }
        var levels = group.levels;
        if (levels.Length > 0)
        {
            foreach (var r in levels[0].renderers)
            {
                if (r == null || r.IsDestroyed) continue;
                r.Transform.SetParent(targetParent, keepWorldPose: true);
                SetLayerRecursive(r.Object, targetLayer);
                SetRenderingLayerMaskRecursive(r.Object, LIGHT_LAYER_1);
                r.castShadows = false;
                r.useLightProbes = false;
            }
        }
        Destroy(newTree);
    }

    /// <summary>Puts an object and all its descendants on a layer (the same operation as <see cref="SetLayerRecursively"/>).</summary>
    public void SetLayerRecursive(SceneObject obj, int layer) => SetLayerRecursively(obj, layer);

    /// <summary>Gives every renderer of an object's hierarchy, inactive ones included, a rendering-layer mask.</summary>
    public void SetRenderingLayerMaskRecursive(SceneObject obj, uint mask)
    {
        foreach (var r in obj.FindAllInChildren<Renderer>(includeInactive: true)) r.renderingLayerMask = mask;
    }

    // ---- drawing detail view ----

    /// <summary>Opens a drawing's detail view: from the catalogue (<paramref name="btnlist"/>) or from the world.</summary>
    public void showDessin(int id, bool btnlist)
    {
        if (id < 0 || id >= m_Dessins.Length) return;
        detailViewDessin?.SetActive(true);
        btnDessinRetour?.SetActive(btnlist);
        btnDessinRetourListe?.SetActive(!btnlist);
        var d = m_Dessins[id];
        if (dessinImage != null) dessinImage.sprite = d.dessinHD;
        if (dessinAuteur != null) dessinAuteur.text = "Dessiné par : " + d.author;
        if (d.audio == null)
        {
            audioPlayerDessin?.SetActive(false);
        }
        else
        {
            audioPlayerDessin?.SetActive(true);
            if (audioPlayerDessin?.GetComponent<audioDessinPlayer>() is { } player) player.clip = d.audio;
        }
        if (!isVR && GamepadConnected())
        {
            var back = btnlist ? btnDessinRetour : btnDessinRetourListe;
            if (back?.FindInChildren<Button>() is { } button)
            {
                button.Select();
                back.FindInChildren<HoverSelectorShow>()?.OnSelect(null);
            }
        }
        sourceBtnDessin = d.btnDessin?.GetComponent<Button>();
    }
}
