namespace Game;

/// <summary>The category of a sound, which picks the user volume it plays at.</summary>
public enum SoundList
{
    SonsAmbiants = 0,
    Effets = 1,
    /// <summary>The drawings' recorded commentaries.</summary>
    Clips = 2,
}
