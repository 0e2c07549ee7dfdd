namespace Engine;

/// <summary>
/// Frame and game time. The scaled frame time is the real frame time capped at <see cref="MaxDelta"/> and
/// multiplied by <see cref="Scale"/>; the game clock advances by it, so timed waits stand still at scale 0.
/// </summary>
public sealed class GameTime
{
    private double _fixedAccumulator;

    /// <summary>Scaled frame time of the current frame (the fixed step inside a physics step).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real time of the current frame, uncapped and unscaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Global time scale; a change applies from the next frame's delta.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Game seconds since the runtime started (advances by the scaled frame time).</summary>
    public double Clock { get; private set; }

    /// <summary>Real seconds since the runtime started.</summary>
    public double RealClock { get; private set; }

    /// <summary>Seconds of one physics step.</summary>
    public float FixedStep { get; set; } = 0.02f;

    /// <summary>Largest real frame time counted per frame (keeps a stall from jumping the game ahead).</summary>
    public float MaxDelta { get; set; } = 1f / 3f;

    /// <summary>Frames per second the host aims for; -1 leaves pacing to the host.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Index of the current frame, starting at 1 for the first frame.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while physics steps are being run.</summary>
    public bool InFixedStep { get; private set; }

    private float _frameDelta;

    internal int BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        RealClock += unscaledDelta;
        float scale = Scale < 0f ? 0f : Scale;
        _frameDelta = MathF.Min(unscaledDelta, MaxDelta) * scale;
        DeltaTime = _frameDelta;
        Clock += _frameDelta;

        if (_frameDelta <= 0f || FixedStep <= 0f) return 0;
        _fixedAccumulator += _frameDelta;
        int steps = (int)Math.Floor(_fixedAccumulator / FixedStep + 1e-9);
        int maxSteps = (int)Math.Ceiling(MaxDelta / FixedStep);
        if (steps > maxSteps)
        {
            steps = maxSteps;
            _fixedAccumulator = 0;
        }
        else
        {
            _fixedAccumulator -= steps * (double)FixedStep;
            if (_fixedAccumulator < 0) _fixedAccumulator = 0;
        }
        return steps;
    }

    internal void EnterFixedStep() { InFixedStep = true; DeltaTime = FixedStep; }
    internal void ExitFixedStep() { InFixedStep = false; DeltaTime = _frameDelta; }
}
