using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A 1280 × 720 window with one overlay canvas, an event system and the desktop input module.</summary>
internal sealed class UiFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public Engine.Scene Scene { get; private set; } = null!;
    public Canvas Canvas { get; private set; } = null!;
    public EventSystem Events { get; private set; } = null!;

    public UiFixture(Action<UiFixture>? build = null)
    {
        Scene = Host.Load(s =>
        {
            Scene = s;
            var es = s.CreateObject("EventSystem");
            Events = es.AddComponent<EventSystem>();
            es.AddComponent<DesktopInputModule>();
            var c = s.CreateObject<RectTransform>("Canvas");
            Canvas = c.AddComponent<Canvas>();
            build?.Invoke(this);
        });
        Host.Step();
    }

    public RectTransform Rect(string name, Transform? parent, Vector2 anchoredPosition, Vector2 size)
    {
        var o = Scene.CreateObject<RectTransform>(name, parent ?? Canvas.Transform);
        var rt = (RectTransform)o.Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A button with an image, centred at a canvas position relative to the canvas centre.</summary>
    public Button Button(string name, Vector2 at, Transform? parent = null, Vector2? size = null)
    {
        var rt = Rect(name, parent, at, size ?? new Vector2(100, 40));
        rt.Object.AddComponent<Image>();
        return rt.Object.AddComponent<Button>();
    }

    /// <summary>The window position of a canvas position (relative to the canvas centre, no scaler).</summary>
    public static Vector2 Screen(Vector2 canvasPos) => canvasPos + new Vector2(640, 360);

    public void Dispose() => Host.Dispose();
}
