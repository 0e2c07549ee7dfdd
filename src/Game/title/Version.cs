using Engine;
using Engine.UI;

namespace Game;

/// <summary>Shows the build's version string, exactly.</summary>
public sealed class Version : Component
{
    protected override void OnStarted()
    {
        if (GetComponent<Text>() is { } text) text.text = Runtime!.App.Version;
    }
}
