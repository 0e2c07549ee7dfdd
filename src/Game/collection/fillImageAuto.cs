using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Gives an image a landscape (280 × 140) or portrait (140 × 280) box from its picture's texture, once.</summary>
public sealed class fillImageAuto : Component
{
    protected override void OnCreated() => Fit();
    protected override void OnStarted() => Fit();

    private void Fit()
    {
        var texture = GetComponent<Image>()?.sprite?.Texture;
        if (texture == null || texture.Width < 1 || texture.Height < 1 || Transform is not RectTransform rect) return;
        float ratio = (float)texture.Width / texture.Height;
        rect.Size = ratio > 1f ? new Vector2(280f, 140f) : new Vector2(140f, 280f);
    }
}
