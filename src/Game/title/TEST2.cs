using Engine;
using Engine.UI;

namespace Game;

/// <summary>Debug label: whether the title scene runs with its headset setting on.</summary>
public sealed class TEST2 : Component
{
    public Starter? starter;

    protected override void OnFrame()
    {
        if (GetComponent<Text>() is { } text) text.text = starter is { isVR: true } ? "ISVR" : "NOPE";
    }
}
