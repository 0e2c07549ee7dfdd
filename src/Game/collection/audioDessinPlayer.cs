using System.Globalization;
using Engine;
using Engine.Media;
using Engine.UI;

namespace Game;

/// <summary>The commentary player of the drawing detail view: play/pause button, elapsed time and position bar.</summary>
public sealed class audioDessinPlayer : Component
{
    public GameManager? GM;
    /// <summary>The commentary to play; written when a drawing with a recording is shown.</summary>
    public AudioClip? clip;
    private float volumeGlobal = -1f;
    private float volumeClips = -1f;
    private AudioSource? audioSource;
    private Button? btnPlay;
    private SceneObject? imgPlay;
    private SceneObject? imgPause;
    private Slider? slider;
    private Text? timeText;
    // The label is rebuilt only when the whole second shown changes.
    private int shownSeconds = -1;

    internal AudioSource? Source => audioSource;

    protected override void OnStarted()
    {
        audioSource = GetComponent<AudioSource>() ?? Object.AddComponent<AudioSource>();
        btnPlay = FindInChildren<Button>();
        if (btnPlay != null)
        {
            btnPlay.onClick.AddListener(PlayPauseClip);
            var t = btnPlay.Transform;
            if (t.ChildCount > 0) imgPlay = t.GetChild(0).Object;
            if (t.ChildCount > 1) imgPause = t.GetChild(1).Object;
        }
        slider = FindInChildren<Slider>();
        timeText = FindInChildren<Text>();
    }

    protected override void OnFrame()
    {
        if (GM == null || GM.isInit || audioSource == null || clip == null) return;
        if (!ReferenceEquals(audioSource.Clip, clip))
        {
            audioSource.Clip = clip;
            PlayClip();
        }
        if (GM.volumeGlobal != volumeGlobal || GM.volumeClips != volumeClips)
        {
            volumeGlobal = GM.volumeGlobal;
            volumeClips = GM.volumeClips;
            audioSource.Volume = volumeGlobal * volumeClips;
        }
        bool playing = audioSource.IsPlaying;
        imgPause?.SetActive(playing);
        imgPlay?.SetActive(!playing);
        if (!playing) return;

        float position = audioSource.Time;
        int s = Mathx.RoundToInt(position);
        if (s != shownSeconds)
        {
            shownSeconds = s;
            if (timeText != null) timeText.text = TimeLabel(position);
        }
        if (slider != null)
        {
            float length = audioSource.Clip?.Length ?? 0f;
            slider.Value = length > 0f ? position / length : 0f;
        }
    }

    /// <summary>
    /// A playback position as minutes and seconds, two digits each at least ("01:02"); the position is rounded to
    /// whole seconds, halves to even; minutes go past 99.
    /// </summary>
    internal static string TimeLabel(float position)
    {
        int seconds = Mathx.RoundToInt(position);
        int minutes = seconds / 60, rest = seconds % 60;
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The play/pause button: pauses, resumes where it paused, or starts again after the end.</summary>
    public void PlayPauseClip()
    {
        if (audioSource?.Clip == null) return;
        if (audioSource.IsPlaying) audioSource.Pause();
        else if (audioSource.Time >= audioSource.Clip.Length) PlayClip();
        else audioSource.Play();
    }

    /// <summary>Plays the commentary from 0 s.</summary>
    public void PlayClip()
    {
        if (audioSource == null) return;
        audioSource.Time = 0f;
        audioSource.Play();
    }
}
