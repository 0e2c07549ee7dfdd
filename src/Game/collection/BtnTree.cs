using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>An entry of the trees catalogue: drawn as discovered or not, clickable only once discovered and while no tree is shown.</summary>
public sealed class BtnTree : Component
{
    public GameManager? GM;
    public int treeId = -1;
    private bool visible;
    private int posZEnabled = 15;
    private int posZDisabled = 25;

    internal bool Visible => visible;

    /// <summary>Redraws the entry from its record.</summary>
    public void activateBtn()
    {
        bool discovered = GM != null && treeId >= 0 && treeId < GM.m_Arbres.Length && GM.m_Arbres[treeId].isDiscovered;
        visible = discovered;
        var icon = Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<Image>() : null;
        if (icon != null) icon.color = discovered ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0.25f);
        if (Label() is { } label) label.text = discovered ? GM!.m_Arbres[treeId].name ?? "" : "?";
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, discovered ? posZEnabled : posZDisabled);
    }

    /// <summary>
    /// The name label: the text on child 1, where the entry keeps it, or else the first text below the entry.
    /// Found whether or not the entry is shown, since entries are redrawn while the menu is closed.
    /// </summary>
    private Text? Label()
    {
        if (Transform.ChildCount > 1 && Transform.GetChild(1).Object.GetComponent<Text>() is { } fixedPlace) return fixedPlace;
        return Object.FindInChildren<Text>(includeInactive: true);
    }

    /// <summary>Opens the tree's detail view from the catalogue.</summary>
    public void clickBtn()
    {
        if (GM == null || treeId < 0 || treeId >= GM.m_Arbres.Length) return;
        GM.showTreeIntoMenu(treeId);
    }

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is { } b)
            b.Interactable = visible && !(GM?.detailView != null && GM.detailView.IsActiveSelf);
    }
}
