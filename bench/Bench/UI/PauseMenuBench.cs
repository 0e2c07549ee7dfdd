/*
 * Runs a built UI scene through a headless host, one host step per measured operation. Setup loads
 * the scene through Build, which leaves the event system and the first entry in fields, and then
 * runs Frame until its code paths are warm. The benchmark method calls that same Frame, so the
 * frame counter carries on from the warm-up instead of starting at zero. Build depends on nothing
 * that Setup prepares, which lets UiDrawBench load the same scene into a host of its own.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Input;
using Engine.UI;

namespace Bench.UI;

/// <summary>
/// A pause menu: five tab pages, 300 catalogue entries (image, thumbnail and label each) in a scroll view,
/// four settings sliders; each frame the gamepad moves the selection (every fourth frame) and the mouse hovers
/// across the entries. One frame of the runtime per operation: layout, hit-testing and event dispatch.
/// </summary>
[MemoryDiagnoser]
public class PauseMenuBench
{
    private HeadlessHost _host = null!;
    private ScriptedInput _input = null!;
    private EventSystem _events = null!;
    private SceneObject _first = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Load(Build);
        _input = _host.Input();
        _input.Gamepad(true);
        _host.Step(3);
        // Build assigns both _events and _first, so this has to come after the scene is loaded.
        // Gamepad navigation then has a starting point.
        _events.SetSelected(_first);
        // Warm every path once (hover, navigation, wrap-around).
        for (int i = 0; i < 1300; i++) Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// UiDrawBench calls this on an instance whose Setup never ran, so it must not read _host or
    /// _input, which are still null there.
    /// </summary>
    internal void Build(Scene s)
    {
        var es = s.CreateObject("EventSystem");
        _events = es.AddComponent<EventSystem>();
        es.AddComponent<DesktopInputModule>();
        var canvasObj = s.CreateObject<RectTransform>("canvasPause");
        canvasObj.AddComponent<Canvas>();
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.mode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 1;

        for (int p = 0; p < 5; p++)
        {
            var tab = Rect(s, "tab" + p, canvasObj.Transform, new Vector2(-400 + p * 200, 320), new Vector2(180, 40));
            tab.Object.AddComponent<Image>();
            tab.Object.AddComponent<Button>();
            Label(s, tab, "Onglet " + p);

            var page = Rect(s, "page" + p, canvasObj.Transform, new Vector2(0, -40), new Vector2(1200, 600));
            page.Object.AddComponent<Image>().color = new Color(0, 0, 0, 0.25f);
            if (p != 0) page.Object.SetActive(false);
            // Only page 0 gets content; the other four stay inactive with just their background
            // image.
            if (p != 0) continue;

            var viewport = Rect(s, "viewport", page, new Vector2(-200, 0), new Vector2(760, 560));
            viewport.Object.AddComponent<Image>();
            var content = Rect(s, "content", viewport, Vector2.Zero, Vector2.Zero);
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = new Vector2(1, 1);
            content.Pivot = new Vector2(0.5f, 1);
            // One 60-unit row for each of the 300 entries gives a height of 18000. The row count,
            // the pitch here and the entry positions below have to change together.
            content.SetSizeKeepingAnchors(RectAxis.Vertical, 300 * 60);
            var sv = viewport.Object.AddComponent<ScrollView>();
            sv.content = content;
            sv.viewport = viewport;
            for (int i = 0; i < 300; i++)
            {
                var entry = Rect(s, "entry" + i, content, Vector2.Zero, new Vector2(720, 54));
                entry.AnchorMin = entry.AnchorMax = new Vector2(0.5f, 1);
                // Set after the anchors, because the position is measured from them. Entry 0 lies
                // at -30 and entry 299 at -17970, half a row inside each end of the content; a
                // height of 54 leaves 6 units between neighbours.
                entry.AnchoredPosition = new Vector2(0, -30 - 60 * i);
                entry.Object.AddComponent<Image>();
                var b = entry.Object.AddComponent<Button>();
                if (i == 0) _first = entry.Object;
                var thumb = Rect(s, "thumb", entry, new Vector2(-320, 0), new Vector2(50, 50));
                // Keeps the thumbnail out of hit-testing, so that a pointer over it can reach the
                // entry's own button.
                thumb.Object.AddComponent<Image>().raycastTarget = false;
                Label(s, entry, "Sculpture n° " + i + " — « Œuvre »");
                b.onClick.AddListener(static () => { });
            }
            for (int k = 0; k < 4; k++)
            {
                var sl = Rect(s, "slider" + k, page, new Vector2(400, 200 - k * 80), new Vector2(300, 30));
                sl.Object.AddComponent<Image>();
                var fill = Rect(s, "fill", sl, Vector2.Zero, Vector2.Zero);
                fill.Object.AddComponent<Image>();
                var slider = sl.Object.AddComponent<Slider>();
                slider.fillRect = fill;
                slider.MaxValue = 10;
                slider.onValueChanged.AddListener(static _ => { });
            }
        }
    }

    private static RectTransform Rect(Scene s, string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = (RectTransform)s.CreateObject<RectTransform>(name, parent).Transform;
        rt.SizeDelta = size;
        rt.AnchoredPosition = pos;
        return rt;
    }

    private static void Label(Scene s, RectTransform parent, string text)
    {
        var rt = Rect(s, "label", parent, Vector2.Zero, Vector2.Zero);
        rt.Fill();
        var t = rt.Object.AddComponent<Text>();
        t.text = text;
        t.fontSize = 20;
    }

    private void Frame()
    {
        _frame++;
        if ((_frame & 3) == 0)
        {
            // This test can sit inside the every-fourth-frame branch because 1200 is a multiple of
            // 4. The 299 presses before frame 1200 match the steps from entry 0 to entry 299, and
            // the selection then returns to the top before the next press.
            if (_frame % 1200 == 0) _events.SetSelected(_first);
            _input.Tap(GamepadButton.DPadDown);
        }
        // Sweep the mouse over the visible entries.
        float y = 100 + (_frame % 120) * 4;
        // The height runs from 100 to 576 in steps of 4 and jumps back every 120 frames.
        _input.MoveMouse(440, y);
        _host.Step();
    }

    [Benchmark]
    public void FrameWithGamepadAndMouse() => Frame();
}
