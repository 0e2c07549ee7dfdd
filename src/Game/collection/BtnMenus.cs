using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// A tab button of the pause menu: switching to it closes the detail views, shows its page and, under
/// gamepad control, selects a first control there. Its object also carries a button whose first child
/// shows the tab's icon.
/// </summary>
public sealed class BtnMenus : Component
{
    /// <summary>The tab's page.</summary>
    public SceneObject? layer;
    private Image? icon;
    private Color colorEnabled;
    private Color colorDisabled;
    public GameManager? GM;
    /// <summary>The control selected when the tab opens under gamepad control.</summary>
    public Button? firstSelected;

    protected override void OnStarted()
    {
        var button = GetComponent<Button>();
        if (Transform.ChildCount > 0) icon = Transform.GetChild(0).Object.GetComponent<Image>();
        if (button != null)
        {
            colorEnabled = button.colors.normalColor;
            colorDisabled = button.colors.disabledColor;
        }
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit || icon == null) return;
        var button = GetComponent<Button>();
        if (button == null) return;
        // The open tab (not clickable) shows its icon in the normal colour, the others in the disabled one.
        icon.color = button.Interactable ? colorDisabled : colorEnabled;
    }

    /// <summary>Opens this tab.</summary>
    public void clickBtn()
    {
        if (GM == null || GM.isInit) return;
        GM.hideTreeIntoMenu();
        GM.hideDessin();
        foreach (var page in GM.layersMenus) page?.SetActive(false);
        foreach (var tab in GM.btnMenus)
            if (tab?.GetComponent<Button>() is { } b) b.Interactable = true;
        if (GetComponent<Button>() is { } own) own.Interactable = false;
        layer?.SetActive(true);

        if (!GM.isVR && GM.isControllerMaster)
        {
            var target = firstSelected ?? (layer != null ? FirstActiveButton(layer) : null);
            target?.Select();
        }
    }

    /// <summary>Depth first, the object itself first, buttons on active objects only.</summary>
    private static Button? FirstActiveButton(SceneObject obj)
    {
        if (!obj.IsActiveInHierarchy) return null;
        if (obj.GetComponent<Button>() is { } b) return b;
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            if (FirstActiveButton(t.GetChild(i).Object) is { } found) return found;
        return null;
    }
}
