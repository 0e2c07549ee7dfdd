using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A sculpture's entry in the sculptures list, its marker on the map, or the starting-point marker (id 999).
/// Clickable once the sculpture is found (the start always) and while the confirmation box is closed; a click
/// asks for a teleport there.
/// </summary>
public sealed class BtnSculpt : Component, IPointerEnterReceiver, IPointerExitReceiver
{
    /// <summary>Id of the starting point in teleport requests.</summary>
    public const int StartId = 999;
    /// <summary>Name of the map panel that holds the markers.</summary>
    public const string MapPanelName = "carte_vide_pour_player";

    private static readonly Color Found = new(1f, 1f, 1f, 1f);
    private static readonly Color NotFound = new(0f, 0f, 0f, 0.25f);

    public GameManager? GM;
    public int sculptId = -1;
    /// <summary>The go-there label (child 2), shown under the pointer on a clickable entry.</summary>
    public SceneObject? syrendre;
    public bool isHover;
    public bool isInteractable;
    private int posZEnabled = 15;
    private int posZDisabled = 25;

    protected override void OnCreated()
    {
        if (Transform.ChildCount >= 3)
        {
            if (Transform.Parent?.Object.Name == MapPanelName)
            {
                posZEnabled = -10;
                posZDisabled = -10;
            }
            syrendre = Transform.GetChild(2).Object;
            activateBtn();
        }
        else if (sculptId == StartId)
        {
            isInteractable = true;
            SetIconColor(Found);
        }
    }

    /// <summary>Redraws the entry from its record; the starting-point marker is never redrawn.</summary>
    public void activateBtn()
    {
        if (sculptId == StartId) return;
        bool discovered = GM != null && sculptId >= 0 && sculptId < GM.m_Sculptures.Length && GM.m_Sculptures[sculptId].isDiscovered;
        isInteractable = discovered;
        SetIconColor(discovered ? Found : NotFound);
        if (syrendre != null && Transform.ChildCount > 1 && Transform.GetChild(1).Object.GetComponent<Text>() is { } label)
            label.text = discovered ? GM!.m_Sculptures[sculptId].name ?? "" : "?";
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, discovered ? posZEnabled : posZDisabled);
    }

    private void SetIconColor(Color c)
    {
        if (Transform.ChildCount > 0 && Transform.GetChild(0).Object.GetComponent<Image>() is { } icon) icon.color = c;
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit) return;
        if (sculptId == StartId) isInteractable = true;
        if (syrendre != null)
        {
            syrendre.SetActive(false);
            if (isInteractable && isHover) syrendre.SetActive(true);
            activateBtn();
        }
        else if (sculptId >= 0 && sculptId != StartId)
        {
            activateBtn();
        }
        if (GetComponent<Button>() is { } b)
            b.Interactable = isInteractable && !(GM.confirmBox != null && GM.confirmBox.IsActiveSelf);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        // A pointer that came in while the entry could not be clicked shows no label until it comes in again.
        if (isInteractable) isHover = true;
    }

    public void OnPointerExit(PointerEventData data) => isHover = false;

    public void clickBtn()
    {
        if (sculptId == -1 || GM == null) return;
        // Any other id outside the sculptures (but the start) is none.
        if (sculptId != StartId && (sculptId < 0 || sculptId >= GM.m_Sculptures.Length)) return;
        GM.confirmTeleportToSculpt(sculptId, GetComponent<Button>());
    }
}
