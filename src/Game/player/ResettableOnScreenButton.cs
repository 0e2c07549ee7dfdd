using Engine;
using Engine.UI;

namespace Game;

/// <summary>Beside an on-screen button: lets the game release it (its output goes false).</summary>
public sealed class ResettableOnScreenButton : Component
{
    private OnScreenButton? uivj;

    protected override void OnStarted() => uivj = GetComponent<OnScreenButton>();

    /// <summary>Outputs the released state; unlike the sticks, also while the scene is being built.</summary>
    public void ResetButton() => uivj?.SendState(false);
}
