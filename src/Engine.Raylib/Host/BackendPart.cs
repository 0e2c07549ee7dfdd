using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>
/// A piece of the desktop backend (input polling, scene drawing, user-interface drawing, audio output).
/// The desktop host finds every non-abstract implementation in this assembly, creates it with its
/// parameterless constructor, and calls it on the window's thread, in ascending <see cref="Order"/>.
/// </summary>
public interface IBackendPart : IDisposable
{
    /// <summary>Lower runs first in each call (input 0-99, scene 100-199, interface 200-299, audio 300-399).</summary>
    int Order { get; }

    /// <summary>Once, after the window (and the audio device, when there is one) is up.</summary>
    void Start(BackendContext context);

    /// <summary>Each frame before the runtime ticks: poll devices, feed the runtime.</summary>
    void BeforeFrame(BackendContext context);

    /// <summary>Each frame between the drawing begin and end calls, after the runtime has ticked.</summary>
    void Draw(BackendContext context);

    /// <summary>Each frame after drawing: stream audio, release what the frame no longer needs.</summary>
    void AfterFrame(BackendContext context);
}

/// <summary>Drawn by the scene renderer inside every camera's 3D pass, after opaque geometry (world-space canvases, gizmos).</summary>
public interface IWorldPass
{
    void DrawWorld(BackendContext context, Camera camera);
}

/// <summary>What the desktop host shares with its parts.</summary>
public sealed class BackendContext
{
    public BackendContext(Runtime runtime, IReadOnlyList<IBackendPart> parts)
    {
        Runtime = runtime;
        Parts = parts;
    }

    public Runtime Runtime { get; }

    public IReadOnlyList<IBackendPart> Parts { get; }

    /// <summary>Current window size in pixels.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The interface font (a TrueType font with the French glyphs, or raylib's built-in font).</summary>
    public global::Raylib_cs.Font UiFont { get; set; }

    /// <summary>Pixel size the interface font was rasterised at.</summary>
    public int UiFontSize { get; set; } = 32;

    /// <summary>True when an audio device opened; without one, audio parts keep their models and play nothing.</summary>
    public bool AudioReady { get; set; }

    /// <summary>The part of a given type, if the host created one.</summary>
    public T? Part<T>() where T : class
    {
        foreach (var p in Parts) if (p is T t) return t;
        return null;
    }

    /// <summary>Every part that draws inside the 3D pass.</summary>
    public IEnumerable<IWorldPass> WorldPasses => Parts.OfType<IWorldPass>();
}
