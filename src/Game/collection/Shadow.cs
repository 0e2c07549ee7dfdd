using Engine;
using Engine.UI;

namespace Game;

/// <summary>The image of a button shows only while the button can be used.</summary>
public sealed class Shadow : Component
{
    protected override void OnFrame()
    {
        if (GetComponent<Image>() is { } image && GetComponent<Button>() is { } button)
            image.Enabled = button.IsInteractable();
    }
}
