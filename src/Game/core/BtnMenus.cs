using Engine.UI;
using Engine;

namespace Game;

/// <summary>A tab button of the pause menu: opens its page. Its object also carries a button whose first child shows the tab's icon.</summary>
public sealed class BtnMenus : Component
{
    /// <summary>The tab's page.</summary>
    public SceneObject? layer;
    public GameManager? GM;
    /// <summary>The control selected when the tab opens under gamepad control.</summary>
    public Button? firstSelected;
}
