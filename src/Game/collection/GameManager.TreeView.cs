using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.UI;

namespace Game;

public sealed partial class GameManager
{
    // ---- opening a tree from the world ----

    /// <summary>Opens the pointed tree: marks it discovered, pauses and shows it on the trees tab.</summary>
    public void showTree()
    {
        if (treeId < 0 || treeId >= m_Arbres.Length) return;
        m_Arbres[treeId].isDiscovered = true;
        m_Arbres[treeId].btnTree?.GetComponent<BtnTree>()?.activateBtn();
        int count = 0;
        for (int i = 0; i < m_Arbres.Length; i++) if (m_Arbres[i].isDiscovered) count++;
        discoveredTrees = count;
        updateSliders(false);
        btnTreeRetourListe?.SetActive(true);
        btnTreeRetour?.SetActive(false);
        setPause(true);
        ShowPauseMenu(2);
        // After the tab switch, which closes the detail views.
        fillCanvasTree(treeId);
        if (!isVR && GamepadConnected() && btnTreeRetourListe?.FindInChildren<Button>() is { } back)
        {
            back.Select();
            back.Object.FindInChildren<HoverSelectorShow>()?.OnSelect(null);
        }
        isSaved = false;
        sourceBtnTree = m_Arbres[treeId].btnTree?.GetComponent<Button>();
    }

    // ---- opening from the catalogue, and the viewer ----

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

    // ---- closing ----

    /// <summary>Closes the tree detail view and empties the viewer; with a gamepad the catalogue entry that opened it gets the focus back.</summary>
    public void hideTreeIntoMenu()
    {
        if (treeLoader != null)
        {
            var t = treeLoader.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) Destroy(t.GetChild(i).Object);
        }
        treeVisualizer?.SetActive(false);
        detailView?.SetActive(false);
        if (!isVR && GamepadConnected() && sourceBtnTree != null)
        {
            sourceBtnTree.Select();
            sourceBtnTree.GetComponent<HoverSelectorShow>()?.OnSelect(null);
        }
        sourceBtnTree = null;
    }
}
