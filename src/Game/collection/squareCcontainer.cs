using Engine;
using Engine.UI;

namespace Game;

/// <summary>Makes its rectangle square (width = height) once, at start.</summary>
public sealed class squareCcontainer : Component
{
    protected override void OnStarted()
    {
        if (Transform is RectTransform rect) rect.SetSizeKeepingAnchors(RectAxis.Horizontal, rect.Size.Y);
    }
}
