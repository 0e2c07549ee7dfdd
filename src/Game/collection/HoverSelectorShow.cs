using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// On a control that takes gamepad focus: shows a focus frame over it while it is selected and the gamepad
/// is the active device; can also keep the control unusable while the confirmation box is shown.
/// </summary>
public sealed class HoverSelectorShow : Component, ISelectReceiver, IDeselectReceiver
{
    private SceneObject? selectorObj;
    [Stored] private GameManager? GM;
    /// <summary>The control is not interactable while the confirmation box is shown.</summary>
    public bool disableIfConfirmBoxIsVisible;

    internal SceneObject? Frame => selectorObj;

    protected override void OnStarted()
    {
        GM ??= Object.Scene?.FindFirst<GameManager>();
    }

    /// <summary>Shows the focus frame (made once, covering the control) when the gamepad is in charge outside the headset.</summary>
    public void OnSelect(UiEventData? data)
    {
        // A control shown and selected in the same frame is asked before its start has run: look the hub up now.
        GM ??= Object.Scene?.FindFirst<GameManager>();
        if (GM == null || GM.selectorForHover == null && selectorObj == null) return;
        if (selectorObj == null)
        {
            selectorObj = Instantiate(GM.selectorForHover!, Transform);
            if (selectorObj.Transform is RectTransform r)
            {
                r.AnchorMin = Vector2.Zero;
                r.AnchorMax = Vector2.One;
                r.OffsetMin = Vector2.Zero;
                r.OffsetMax = Vector2.Zero;
            }
            selectorObj.Transform.LocalScale = Vector3.One;
            selectorObj.Transform.LocalRotation = Quaternion.Identity;
        }
        selectorObj.SetActive(!GM.isVR && GM.isControllerMaster);
    }

    public void OnDeselect(UiEventData? data)
    {
        if (selectorObj != null && GM != null) selectorObj.SetActive(false);
    }

    protected override void OnEnabled()
    {
        if (Runtime?.Service<UiSystem>().EventSystem is { } es && es.SelectedObject == Object) OnSelect(null);
    }

    protected override void OnDisabled()
    {
        selectorObj?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (!disableIfConfirmBoxIsVisible || GM == null) return;
        bool boxShown = GM.confirmBox != null && GM.confirmBox.IsActiveSelf;
        if (GetComponent<Button>() is { } b) b.Interactable = !boxShown;
        else if (GetComponent<Slider>() is { } s) s.Interactable = !boxShown;
    }
}
