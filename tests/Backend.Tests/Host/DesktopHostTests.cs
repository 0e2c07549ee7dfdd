/*
 * Runs the desktop host in the test window and checks what it draws, how it drives its parts and
 * how its loop ends. The tests build a HeadlessHost, load a small or real scene and hand its
 * runtime to the window fixture, which returns a screenshot or an exit code; errors logged on the
 * way are read from host.Errors. DesktopHostTests works with single frames, captures, parts and
 * fonts, while DesktopHostLoopTests runs the whole loop with its options. Both classes are in the
 * window collection, so xUnit does not run them in parallel with each other.
 */
using Engine;
using Engine.Raylib;
using Engine.Rendering;
using Raylib_cs;
using Scenes;
using EColor = Engine.Color;
using RColor = Raylib_cs.Color;

namespace Backend.Tests.Host;

[Collection(WindowCollection.Name)]
public sealed class DesktopHostTests(WindowFixture window)
{
    /// <summary>
    /// The scene holds nothing visible, so a pixel unlike the background must come from something
    /// the host itself draws on top.
    /// </summary>
    private static void CameraOnly(Scene scene, EColor background)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Tag = Tags.MainCamera;
        cam.AddComponent<Camera>().backgroundColor = background;
    }

    [SkippableFact]
    public void A_frame_is_cleared_to_the_main_camera_background_and_shows_the_debug_line()
    {
        using var host = new HeadlessHost();
        var background = new EColor(0.8f, 0.2f, 0.4f);
        host.Load(s => CameraOnly(s, background), "Essai");

        // The debug text is switched on here because the checks below look for it in the top left
        // corner.
        var shot = window.RunFrames(host.Runtime, 3, settings: new HostSessionSettings { DebugText = true });

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (shot.Width, shot.Height));
        var bg = background.ToRgba32();
        // From row 40 down the frame must be pure background, within 2 per channel to allow for
        // rounding.
        Assert.Equal(0, shot.CountDiffering(bg, 2, 0, 40));
        // The 120 × 30 corner must hold between 20 and 1800 differing pixels: enough to prove that
        // text is there, too few for a filled box.
        Assert.InRange(shot.CountDiffering(bg, 2, 0, 0, 120, 30), 20, 120 * 30 / 2);
        Assert.Equal(3, host.Runtime.Time.FrameCount);
        // The runtime was started headless, so it only knows this size if the host passed the
        // window's size on to it.
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (host.Runtime.App.ScreenWidth, host.Runtime.App.ScreenHeight));
        Assert.Empty(host.Errors);
    }

    [SkippableTheory]
    [InlineData(SceneList.Title)]
    [InlineData(SceneList.Game)]
    public void Each_scene_draws_a_picture_that_is_not_one_colour_without_errors(int buildIndex)
    {
        using var host = new HeadlessHost();
        SceneList.RegisterAll(host.Runtime);
        host.Load(buildIndex);

        // Long enough for the game scene's start-up to hand over from the black loading screen to play.
        var shot = window.RunFrames(host.Runtime, 150);

        Assert.False(shot.IsSingleColour(), "the frame is a single colour");
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void Capture_returns_rgba_with_the_top_row_first()
    {
        // The rectangle covers columns 0 to 9 and rows 0 to 4. Pixel (9, 4) is therefore its last
        // red one and (10, 0) the first outside, and red at (0, 0) with black in the bottom row
        // rules out an upside-down capture.
        var shot = window.Capture(() => Raylib_cs.Raylib.DrawRectangle(0, 0, 10, 5, new RColor(255, 0, 0, 255)));

        Assert.Equal(new Rgba32(255, 0, 0, 255), shot.Pixel(0, 0));
        Assert.Equal(new Rgba32(255, 0, 0, 255), shot.Pixel(9, 4));
        Assert.Equal(new Rgba32(0, 0, 0, 255), shot.Pixel(10, 0));
        Assert.Equal(new Rgba32(0, 0, 0, 255), shot.Pixel(0, WindowFixture.Height - 1));
        // 10 × 5 = 50 pixels differ from black, so nothing else was drawn and no part of the
        // rectangle is missing.
        Assert.Equal(50, shot.CountDiffering(new Rgba32(0, 0, 0, 255)));
    }

    /// <summary>
    /// Writes each call into a journal shared by the parts of a test, so that the order across
    /// parts can be read from one list. When failIn equals the name of a step ("Start", "Before",
    /// "Draw" or "After"), that step throws.
    /// </summary>
    private sealed class RecordingPart(int order, List<string> journal, Runtime runtime, string? failIn = null) : IBackendPart
    {
        public int Order => order;
        private void Note(string what)
        {
            // The entry is added before the throw, so a failing call still leaves its trace. The
            // frame count in it tells on which side of the runtime's tick the call came.
            journal.Add($"{order}:{what}@{runtime.Time.FrameCount}");
            if (what == failIn) throw new InvalidOperationException("part failure");
        }
        public void Start(BackendContext context) => Note("Start");
        public void BeforeFrame(BackendContext context) => Note("Before");
        public void Draw(BackendContext context) => Note("Draw");
        public void AfterFrame(BackendContext context) => Note("After");
        /// <summary>
        /// Dispose does not go through Note: its entry has no frame count and it cannot be made to
        /// fail.
        /// </summary>
        public void Dispose() => journal.Add($"{order}:Dispose");
    }

    [SkippableFact]
    public void Parts_run_in_order_around_the_tick_and_are_disposed_in_reverse()
    {
        using var host = new HeadlessHost();
        host.Load(s => CameraOnly(s, EColor.Black));
        var journal = new List<string>();
        // Handed over with order 200 first, so the journal below can only match if the host sorts
        // the parts itself.
        var parts = new IBackendPart[] { new RecordingPart(200, journal, host.Runtime), new RecordingPart(0, journal, host.Runtime) };

        window.RunFrames(host.Runtime, 2, settings: new HostSessionSettings { Parts = parts });

        // Before still reads the previous frame's count and Draw the new one (0, then 1 in the
        // first frame), which places the tick between the two. Dispose runs from the highest order
        // down, so a part can still rely on those started before it.
        Assert.Equal(
        [
            "0:Start@0", "200:Start@0",
            "0:Before@0", "200:Before@0", "0:Draw@1", "200:Draw@1", "0:After@1", "200:After@1",
            "0:Before@1", "200:Before@1", "0:Draw@2", "200:Draw@2", "0:After@2", "200:After@2",
            "200:Dispose", "0:Dispose",
        ], journal);
    }

    [SkippableTheory]
    [InlineData("Start")]
    [InlineData("Draw")]
    public void A_failing_part_is_logged_once_and_switched_off_while_the_others_go_on(string failIn)
    {
        using var host = new HeadlessHost();
        host.Load(s => CameraOnly(s, EColor.Black));
        var journal = new List<string>();
        // The failing part has the lower order and is called first, so the second part only gets
        // its turn if the exception is caught for each part.
        var parts = new IBackendPart[] { new RecordingPart(100, journal, host.Runtime, failIn), new RecordingPart(300, journal, host.Runtime) };

        window.RunFrames(host.Runtime, 3, settings: new HostSessionSettings { Parts = parts });

        // Three frames are run but one error is expected: once it has thrown, the part is not
        // called again and cannot fill the log.
        Assert.Single(host.Errors, e => e.Contains("part failure", StringComparison.Ordinal));
        Assert.Contains("300:After@3", journal);
        // This also covers the frame in which Draw threw: the part is dropped at once, not at the
        // end of the frame.
        Assert.DoesNotContain(journal, j => j.StartsWith("100:After", StringComparison.Ordinal));
        // Even a part whose Start threw is disposed, so a Dispose must cope with a start that was
        // only half done.
        Assert.Contains("100:Dispose", journal);
    }

    [SkippableFact]
    public void The_interface_font_has_the_french_glyphs()
    {
        // The glyph check needs a real font file. Without one the loader falls back to the
        // built-in font, which the next test covers.
        Skip.If(UiFontLoader.FindFontFile() == null, "No TrueType font installed (apt-get install fonts-dejavu-core).");
        window.Run(() =>
        {
            var log = new Logger();
            // The owned flag says who releases the font: true means the caller must unload it,
            // false that it is raylib's built-in one and must be left alone.
            var font = UiFontLoader.Load(32, log, out bool owned);
            try
            {
                Assert.True(owned);
                Assert.Equal(UiFontLoader.CodePoints.Length, font.GlyphCount);
                // Raylib answers with the index of '?' for a character the font lacks, so getting
                // that same index for another character means its glyph is missing.
                int missing = Raylib_cs.Raylib.GetGlyphIndex(font, '?');
                foreach (char c in "éèàçêôùœŒ’…«»€Ÿ")
                    Assert.True(Raylib_cs.Raylib.GetGlyphIndex(font, c) != missing, $"no glyph for '{c}'");
            }
            finally
            {
                if (owned) Raylib_cs.Raylib.UnloadFont(font);
            }
        });
    }

    [SkippableFact]
    public void Without_a_font_file_the_builtin_font_is_used_and_a_warning_logged()
    {
        window.Run(() =>
        {
            var log = new Logger();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            // The last argument replaces the usual search paths with one that leads nowhere, which
            // forces the fallback even on a machine with fonts installed.
            var font = UiFontLoader.Load(32, log, out bool owned, ["/nonexistent/font.ttf"]);
            Assert.False(owned);
            // Equal texture ids show that this is the built-in font itself and not another small
            // font loaded in its place.
            Assert.Equal(Raylib_cs.Raylib.GetFontDefault().Texture.Id, font.Texture.Id);
            Assert.Single(sink.Messages(LogLevel.Warning));
        });
    }
}

/// <summary>
/// Covers the host's outer loop: frame limit, quit request, screenshot file and exit code. xUnit
/// makes a new instance for each test, so each gets its own temporary folder, which Dispose removes
/// with the files in it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DesktopHostLoopTests(WindowFixture window) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("estran-host-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>Asks to quit during the given frame.</summary>
    private sealed class QuitAt : Component
    {
        public long frame;
        protected override void OnFrame()
        {
            // Compares for equality, so the request is made in one frame only. Frame counts are
            // not negative, so the default of -1 in Host means that no quit is asked for.
            if (Runtime!.Time.FrameCount == frame) Runtime.App.RequestQuit();
        }
    }

    private static HeadlessHost Host(long quitAt = -1)
    {
        var host = new HeadlessHost();
        host.Load(s =>
        {
            var cam = s.CreateObject("Main Camera");
            cam.Tag = Tags.MainCamera;
            cam.AddComponent<Camera>();
            cam.AddComponent<QuitAt>().frame = quitAt;
        });
        return host;
    }

    [SkippableFact]
    public void The_loop_runs_the_requested_frames_and_saves_the_last_one_as_a_png_of_the_window_size()
    {
        using var host = Host();
        // The folder "sub" does not exist yet, so the host has to create it before it can write
        // the picture.
        string shot = Path.Combine(_dir, "sub", "shot.png");

        int code = window.RunHost(host.Runtime, new DesktopHostOptions { Frames = 4, ScreenshotPath = shot });

        Assert.Equal(0, code);
        Assert.Equal(4, host.Runtime.Time.FrameCount);
        // Reading the size out of the file's bytes proves that a real PNG was written, where a
        // mere check that the file exists would not.
        Assert.True(Png.TryReadSize(File.ReadAllBytes(shot), out int w, out int h));
        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (w, h));
        Assert.Empty(host.Errors);
    }

    [SkippableFact]
    public void A_quit_request_ends_the_loop_after_that_frame()
    {
        using var host = Host(quitAt: 2);

        int code = window.RunHost(host.Runtime, new DesktopHostOptions { Frames = 50 });

        Assert.Equal(0, code);
        // The request is made during frame 2 of 50. That frame is finished and no further one
        // starts, so the count stays at 2.
        Assert.Equal(2, host.Runtime.Time.FrameCount);
    }

    [SkippableFact]
    public void Quitting_before_the_screenshot_frame_fails_the_run_with_an_error()
    {
        using var host = Host(quitAt: 2);
        string shot = Path.Combine(_dir, "shot.png");

        // The screenshot belongs to the last requested frame, 10, but the loop ends at 2. The run
        // must then report failure by exit code 1 and one logged error, so that a script does not
        // go on without its picture.
        int code = window.RunHost(host.Runtime, new DesktopHostOptions { Frames = 10, ScreenshotPath = shot });

        Assert.Equal(1, code);
        Assert.False(File.Exists(shot));
        Assert.Single(host.Errors);
    }
}
