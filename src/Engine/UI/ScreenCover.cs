using System.Numerics;

namespace Engine.UI;

/// <summary>
/// Whether an opaque picture of the interface hides the whole window, so that nothing drawn beneath it could be
/// seen: a plain (sprite-less) image at full opacity on an active overlay canvas, unclipped and unmasked, whose
/// upright rectangle reaches every edge.
/// </summary>
public static class ScreenCover
{
    public static bool IsCovered(UiSystem ui, int width, int height) => Top(ui, width, height).Canvas >= 0;

    /// <summary>
    /// The last cover in draw order, as its canvas's index in <see cref="UiSystem.Canvases"/> and its index among
    /// that canvas's graphics; (-1, -1) when nothing covers the window. Whatever is drawn before it cannot be seen.
    /// </summary>
    public static (int Canvas, int Graphic) Top(UiSystem ui, int width, int height)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        var canvases = ui.Canvases;
        for (int c = canvases.Count - 1; c >= 0; c--)
        {
            var canvas = canvases[c];
            if (!canvas.IsActiveAndEnabled || canvas.renderMode != CanvasRenderMode.Overlay) continue;
            var graphics = ui.GraphicsOf(canvas);
            for (int i = graphics.Count - 1; i >= 0; i--)
                if (graphics[i] is Image { sprite: null } img && Covers(img, corners, width, height)) return (c, i);
        }
        return (-1, -1);
    }

    private static bool Covers(Image img, Span<Vector3> corners, int width, int height)
    {
        if (!img.IsActiveAndEnabled || img.DrawColor.A < 0.999f) return false;
        if (ClipRect.TryGetClip(img.Object, out _, out _) || AlphaMask.Above(img.Object, out _) != null) return false;
        if (img.GetComponent<AlphaMask>() is { Enabled: true, showMaskGraphic: false }) return false;
        img.Rect.GetWorldCorners(corners);
        // Corners from the bottom-left, clockwise; an upright rectangle shares x on its sides and y on its edges.
        const float eps = 0.01f;
        if (MathF.Abs(corners[0].X - corners[1].X) > eps || MathF.Abs(corners[2].X - corners[3].X) > eps
            || MathF.Abs(corners[0].Y - corners[3].Y) > eps || MathF.Abs(corners[1].Y - corners[2].Y) > eps) return false;
        float x0 = MathF.Min(corners[0].X, corners[2].X), x1 = MathF.Max(corners[0].X, corners[2].X);
        float y0 = MathF.Min(corners[0].Y, corners[2].Y), y1 = MathF.Max(corners[0].Y, corners[2].Y);
        return x0 <= 0.5f && y0 <= 0.5f && x1 >= width - 0.5f && y1 >= height - 0.5f;
    }
}
