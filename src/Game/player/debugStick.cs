using Engine;
using Engine.FirstPerson;
using Engine.UI;

namespace Game;

/// <summary>A debug label over the phone controls; it blanks its text every frame.</summary>
public sealed class debugStick : Component
{
    /// <summary>The sticks and the input holder it was made to show; not read.</summary>
    public OnScreenStick[] joysticks = [];
    public FirstPersonInputs? inputs;
    private Text? text;

    protected override void OnStarted() => text = GetComponent<Text>();

    protected override void OnFrame()
    {
        if (text != null) text.text = "";
    }
}
