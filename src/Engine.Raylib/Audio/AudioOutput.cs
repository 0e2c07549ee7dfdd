using System.Runtime.InteropServices;
using Engine.Media;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Raylib.Audio;

/// <summary>
/// Plays the mixer model through raylib: every enabled source with a clip gets a voice, fed with the gain,
/// pan and pitch the model computed. Looping and long clips are streams (seekable, pumped every frame);
/// short one-shots are aliases of one loaded sound per clip, so several can overlap. Clips are uploaded from
/// their samples. Without an audio device nothing is loaded or played and the model runs on untouched.
/// </summary>
public sealed unsafe class AudioOutput : IBackendPart
{
    /// <summary>Clips at least this long play as streams.</summary>
    public const float StreamSeconds = 5f;

    private readonly Dictionary<AudioClip, ClipData> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private bool _ready;
    private long _frame;

    public int Order => 300;

    /// <summary>True when a device is open and voices are played.</summary>
    public bool IsActive => _ready;

    public int VoiceCount => _voices.Count;

    public void Start(BackendContext context)
    {
        // A failed device leaves every sound invalid, and an alias of an invalid sound crashes the process:
        // without a ready device this part never touches raylib's audio.
        _ready = context.AudioReady && IsAudioDeviceReady();
        // A device that never opened was reported when the window opened; only one lost since is news.
        if (!_ready && context.AudioReady) context.Runtime.Log.Warning("Audio : aucun périphérique de sortie, sons coupés.");
    }

    public void BeforeFrame(BackendContext context) { }

    public void Draw(BackendContext context) { }

    public void AfterFrame(BackendContext context)
    {
        if (!_ready) return;
        if (!context.Runtime.TryGetService<AudioSystem>(out var audio)) return;
        _frame++;
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            var clip = s.Clip;
            if (clip == null) continue;
            if (_voices.TryGetValue(s, out var voice) && !ReferenceEquals(voice.Clip, clip))
            {
                Release(voice);
                _voices.Remove(s);
                voice = null;
            }
            if (voice == null)
            {
                voice = CreateVoice(clip, s.Loop || clip.Length >= StreamSeconds);
                _voices[s] = voice;
            }
            voice.Seen = _frame;
            Sync(s, voice);
        }
        foreach (var (s, v) in _voices)
            if (v.Seen != _frame) _gone.Add(s);
        foreach (var s in _gone)
        {
            Release(_voices[s]);
            _voices.Remove(s);
        }
        _gone.Clear();
    }

    private enum VoiceState : byte { Stopped, Playing, Paused }

    private sealed class Voice
    {
        public required AudioClip Clip;
        public bool IsStream;
        public bool Valid;
        public Music Music;
        public Sound Sound;
        public int Generation = int.MinValue;
        public VoiceState State;
        public long Seen;
    }

    private sealed class ClipData
    {
        public byte* Wav;
        public int Size;
        public Sound Sound;
        public bool SoundTried;
    }

    private void Sync(AudioSource s, Voice v)
    {
        if (!v.Valid) return;
        bool playing = s.IsPlaying, paused = s.IsPaused;
        if (s.Generation != v.Generation)
        {
            v.Generation = s.Generation;
            if (playing || paused)
            {
                StartAt(v, s.Time);
                v.State = VoiceState.Playing;
            }
        }
        if (!playing && !paused)
        {
            if (v.State != VoiceState.Stopped) StopVoice(v);
        }
        else if (paused && v.State == VoiceState.Playing)
        {
            if (v.IsStream) PauseMusicStream(v.Music); else PauseSound(v.Sound);
            v.State = VoiceState.Paused;
        }
        else if (playing && v.State == VoiceState.Paused)
        {
            if (v.IsStream) ResumeMusicStream(v.Music); else ResumeSound(v.Sound);
            v.State = VoiceState.Playing;
        }

        // raylib's pan is the left channel's share: 1 left, 0.5 centre, 0 right.
        float pan = 0.5f - 0.5f * Math.Clamp(s.Pan, -1f, 1f);
        float pitch = MathF.Max(0.01f, s.Pitch);
        if (v.IsStream)
        {
            v.Music.Looping = s.Loop;
            SetMusicVolume(v.Music, s.Gain);
            SetMusicPan(v.Music, pan);
            SetMusicPitch(v.Music, pitch);
            // Streams stop within a fraction of a second unless fed every frame.
            if (v.State == VoiceState.Playing) UpdateMusicStream(v.Music);
        }
        else
        {
            SetSoundVolume(v.Sound, s.Gain);
            SetSoundPan(v.Sound, pan);
            SetSoundPitch(v.Sound, pitch);
        }
    }

    private static void StartAt(Voice v, float seconds)
    {
        if (v.IsStream)
        {
            StopMusicStream(v.Music);
            PlayMusicStream(v.Music);
            if (seconds > 0f) SeekMusicStream(v.Music, seconds);
        }
        else
        {
            // Sounds cannot seek: a short one-shot restarts from its beginning.
            StopSound(v.Sound);
            PlaySound(v.Sound);
        }
    }

    private static void StopVoice(Voice v)
    {
        if (v.IsStream) StopMusicStream(v.Music); else StopSound(v.Sound);
        v.State = VoiceState.Stopped;
    }

    private Voice CreateVoice(AudioClip clip, bool stream)
    {
        var data = Upload(clip);
        var v = new Voice { Clip = clip, IsStream = stream };
        fixed (byte* type = ".wav\0"u8)
        {
            if (stream)
            {
                v.Music = LoadMusicStreamFromMemory((sbyte*)type, data.Wav, data.Size);
                v.Valid = IsMusicValid(v.Music);
            }
            else
            {
                if (!data.SoundTried)
                {
                    data.SoundTried = true;
                    var wave = LoadWaveFromMemory((sbyte*)type, data.Wav, data.Size);
                    if (IsWaveValid(wave))
                    {
                        data.Sound = LoadSoundFromWave(wave);
                        UnloadWave(wave);
                    }
                }
                if (IsSoundValid(data.Sound))
                {
                    v.Sound = LoadSoundAlias(data.Sound);
                    v.Valid = IsSoundValid(v.Sound);
                }
            }
        }
        return v;
    }

    /// <summary>The clip as 16-bit WAV in native memory, kept while any stream reads from it.</summary>
    private ClipData Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var d)) return d;
        var bytes = WavCodec.Encode16(clip);
        d = new ClipData { Size = bytes.Length, Wav = (byte*)NativeMemory.Alloc((nuint)bytes.Length) };
        bytes.AsSpan().CopyTo(new Span<byte>(d.Wav, bytes.Length));
        _clips[clip] = d;
        return d;
    }

    private static void Release(Voice v)
    {
        if (!v.Valid) return;
        if (v.IsStream)
        {
            StopMusicStream(v.Music);
            UnloadMusicStream(v.Music);
        }
        else
        {
            StopSound(v.Sound);
            UnloadSoundAlias(v.Sound);
        }
        v.Valid = false;
    }

    public void Dispose()
    {
        if (_ready)
        {
            foreach (var v in _voices.Values) Release(v);
            foreach (var d in _clips.Values)
                if (IsSoundValid(d.Sound)) UnloadSound(d.Sound);
        }
        _voices.Clear();
        foreach (var d in _clips.Values) NativeMemory.Free(d.Wav);
        _clips.Clear();
        _ready = false;
    }
}
