using Engine.Rendering;

namespace Engine.Media;

/// <summary>A video as a sequence of frame pictures (textures of the renderer) at a frame rate.</summary>
public sealed class VideoClip
{
    private readonly Texture?[] _frames;

    public VideoClip(string name, float frameRate, IReadOnlyList<Texture?> frames)
    {
        if (frameRate <= 0f) throw new ArgumentOutOfRangeException(nameof(frameRate));
        Name = name;
        FrameRate = frameRate;
        _frames = frames.ToArray();
    }

    /// <summary>A clip of a number of frames without pictures (for timing only).</summary>
    public VideoClip(string name, float frameRate, int frameCount) : this(name, frameRate, new Texture?[Math.Max(1, frameCount)]) { }

    public string Name { get; }
    public float FrameRate { get; }
    public int FrameCount => _frames.Length;
    public float Length => FrameCount / FrameRate;
    public Texture? FrameAt(long index) => _frames[Math.Clamp(index, 0, _frames.Length - 1)];
}

/// <summary>
/// Shows a <see cref="VideoClip"/> in real time: <see cref="Frame"/> is 0 on the first frame shown after
/// <see cref="Play"/> and counts up at the clip's rate from the next frame on. <see cref="Stop"/> rewinds to
/// frame 0. The current picture goes into a texture property of a renderer's material (the renderer on the
/// same object unless one is given) and, when one is set, is copied into a target texture.
/// </summary>
public sealed class VideoPlayer : Component
{
    public VideoClip? Clip;
    public bool IsLooping;
    /// <summary>Renderer whose material shows the picture; null: the one on this object.</summary>
    public Renderer? TargetRenderer;
    public string TargetMaterialProperty = Material.MainTexture;
    /// <summary>When set, each new picture is also copied into this texture.</summary>
    public RenderTexture? TargetTexture;

    private bool _playing;
    private double _time;
    private bool _unshown;
    private AnimationSystem? _system;

    public bool IsPlaying => _playing;

    /// <summary>Index of the picture shown.</summary>
    public long Frame { get; private set; }

    /// <summary>Seconds since the start of the clip.</summary>
    public new double Time => _time;

    public float FrameRate => Clip?.FrameRate ?? 0f;

    /// <summary>The picture of the current frame.</summary>
    public Texture? CurrentTexture => Clip?.FrameAt(Frame);

    public void Play()
    {
        if (_playing || Clip == null) return;
        _playing = true;
        _unshown = true;
        Show();
    }

    /// <summary>Stops and rewinds to frame 0.</summary>
    public void Stop()
    {
        _playing = false;
        _time = 0;
        Frame = 0;
        if (Clip != null) Show();
    }

    protected internal override void OnEnabled()
    {
        _system = Runtime?.Service<AnimationSystem>();
        _system?.Add(this);
    }

    protected internal override void OnDisabled()
    {
        Stop();
        _system?.Remove(this);
        _system = null;
    }

    /// <summary>Moves on by real seconds, except on the first update after Play: that frame shows frame 0.</summary>
    internal void Advance(float realSeconds)
    {
        if (!_playing || Clip == null) return;
        if (_unshown)
        {
            _unshown = false;
            return;
        }
        _time += realSeconds;
        long frame = (long)Math.Floor(_time * Clip.FrameRate + 1e-9);
        if (frame >= Clip.FrameCount)
        {
            if (IsLooping)
            {
                _time %= Clip.Length;
                frame = (long)Math.Floor(_time * Clip.FrameRate + 1e-9) % Clip.FrameCount;
            }
            else
            {
                frame = Clip.FrameCount - 1;
                _playing = false;
            }
        }
        if (frame != Frame)
        {
            Frame = frame;
            Show();
        }
    }

    private void Show()
    {
        var picture = CurrentTexture;
        var renderer = TargetRenderer ?? Object?.GetComponent<Renderer>();
        renderer?.Material.SetTexture(TargetMaterialProperty, picture);
        if (TargetTexture != null && picture != null) Graphics.Blit(picture, TargetTexture);
    }
}
