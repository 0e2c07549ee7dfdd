using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>An entry of the drawings catalogue: its thumbnail shows once the drawing is found; clickable then, while no drawing is shown.</summary>
public sealed class BtnDessin : Component
{
    public GameManager? GM;
    public int dessinId = -1;
    private bool visible;
    private int posZEnabled = 15;
    private int posZDisabled = 25;

    internal bool Visible => visible;

    /// <summary>Redraws the entry from its record.</summary>
    public void activateBtn()
    {
        // An id outside the drawings is none: drawn as not found.
        bool discovered = GM != null && dessinId >= 0 && dessinId < GM.m_Dessins.Length && GM.m_Dessins[dessinId].isDiscovered;
        visible = discovered;
        if (Transform.ChildCount > 1) Transform.GetChild(1).Object.SetActive(discovered);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, discovered ? posZEnabled : posZDisabled);
    }

    protected override void OnFrame()
    {
        if (GetComponent<Button>() is { } b)
            b.Interactable = visible && !(GM?.detailViewDessin != null && GM.detailViewDessin.IsActiveSelf);
    }

    public void clickBtn()
    {
        if (GM == null || dessinId < 0 || dessinId >= GM.m_Dessins.Length) return;
        GM.showDessin(dessinId, true);
    }
}
