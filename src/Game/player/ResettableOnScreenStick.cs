using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Beside an on-screen stick: lets the game release it, so no stick stays held after a pause or a menu.</summary>
public sealed class ResettableOnScreenStick : Component
{
    public GameManager? GM;
    /// <summary>The on-screen stick of the same object, taken at start.</summary>
    [NotStored] public OnScreenStick? uivj;

    protected override void OnStarted() => uivj = GetComponent<OnScreenStick>();

    /// <summary>Recentres the handle and outputs zero; nothing while the scene is still being built.</summary>
    public void ResetJoystick()
    {
        if (GM == null || GM.isInit) return;
        if (uivj?.handle != null) uivj.handle.AnchoredPosition = Vector2.Zero;
        if (uivj != null) SimulatePointerUp();
    }

    /// <summary>Delivers a pointer-up to the stick.</summary>
    public void SimulatePointerUp() => uivj?.OnPointerUp(new PointerEventData(EventSystem.Current));
}
