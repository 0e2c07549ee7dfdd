using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A sculpture's catalogue entry or map marker, or the starting-point marker (id 999). Clickable once the
/// sculpture is discovered and while the confirmation box is closed; a go-there label shows under the pointer.
/// </summary>
public sealed class BtnSculpt : Component, IPointerEnterReceiver, IPointerExitReceiver
{
    /// <summary>The id of the starting point where a sculpture id is expected.</summary>
    public const int StartPointId = 999;

    public GameManager? GM;
    public int sculptId = -1;
    /// <summary>The go-there label (child 2), when the entry has one.</summary>
    [NotStored] public SceneObject? syrendre;
    [NotStored] public bool isHover;
    [NotStored] public bool isInteractable;
    private int posZEnabled = 15;
    private int posZDisabled = 25;

    protected override void OnCreated()
    {
        if (Transform.ChildCount >= 3)
        {
            if (Transform.Parent?.Object.Name == "carte_vide_pour_player")
            {
                posZEnabled = -10;
                posZDisabled = -10;
            }
            syrendre = Transform.GetChild(2).Object;
            activateBtn();
        }
        else if (sculptId == StartPointId)
        {
            isInteractable = true;
            if (Icon is { } icon) icon.color = new Color(1f, 1f, 1f, 1f);
        }
    }

    private Image? Icon => Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<Image>() : null;

    /// <summary>Redraws the entry from its record; the starting-point marker is never redrawn.</summary>
    public void activateBtn()
    {
        if (sculptId == StartPointId) return;
        bool discovered = GM != null && sculptId >= 0 && sculptId < GM.m_Sculptures.Length && GM.m_Sculptures[sculptId].isDiscovered;
        isInteractable = discovered;
        if (Icon is { } icon) icon.color = discovered ? new Color(1f, 1f, 1f, 1f) : new Color(0f, 0f, 0f, 0.25f);
        if (syrendre != null && Transform.ChildCount > 1 && Transform.GetChild(1).Object.GetComponent<Text>() is { } label)
            label.text = discovered ? GM!.m_Sculptures[sculptId].name ?? "" : "?";
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(p.X, p.Y, discovered ? posZEnabled : posZDisabled);
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit) return;
        if (sculptId == StartPointId) isInteractable = true;
        if (syrendre != null)
        {
            syrendre.SetActive(false);
            if (isInteractable && isHover) syrendre.SetActive(true);
            activateBtn();
        }
        else if (sculptId >= 0 && sculptId != StartPointId)
        {
            activateBtn();
        }
        if (GetComponent<Button>() is { } b)
            b.Interactable = isInteractable && !(GM.confirmBox != null && GM.confirmBox.IsActiveSelf);
    }

    public void OnPointerEnter(PointerEventData data)
    {
        if (isInteractable) isHover = true;
    }

    public void OnPointerExit(PointerEventData data) => isHover = false;
}
