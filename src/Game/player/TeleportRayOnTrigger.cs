using Engine;
using Engine.Input;

namespace Game;

/// <summary>Which hand a headset component serves.</summary>
public enum TriggerSide
{
    TriggerLeft = 0,
    TriggerRight = 1,
}

/// <summary>
/// One hand's teleport ray, shown only while that hand's teleport input is held, and never while the hand points
/// at a tree, while the game is paused or while it starts up. It owns the ray's active state: it is set every frame.
/// </summary>
public sealed class TeleportRayOnTrigger : Component
{
    public GameManager? GM;
    public TriggerSide triggerSide;
    public InputActionRef triggerTeleport = new();
    /// <summary>The hand's teleport ray interactor.</summary>
    public SceneObject? teleportInteractor;

    protected override void OnEnabled()
    {
        if (Runtime != null) triggerTeleport.Get(Runtime).Enable();
        teleportInteractor?.SetActive(false);
    }

    protected override void OnDisabled()
    {
        if (Runtime != null) triggerTeleport.Get(Runtime).Disable();
    }

    protected override void OnFrame()
    {
        if (GM == null || teleportInteractor == null || Runtime == null) return;
        bool show;
        if (GM.isInit || GM.isPause) show = false;
        else if ((triggerSide == TriggerSide.TriggerRight ? GM.treePointedRight : GM.treePointedLeft) >= 0) show = false;
        else show = triggerTeleport.Get(Runtime).IsPressed;
        teleportInteractor.SetActive(show);
    }
}
