using Glyphfall.Platform;


namespace Glyphfall.UI;

public enum SoundType
{
    SoundEffect = 0,
    Music = 1,
}

/// <summary>One sound the game plays by id.</summary>
public sealed class SoundInfo
{
    public string id = string.Empty;

    /// <summary>The clip's name in the content's sounds folder, without the extension.</summary>
    public string audioClip = string.Empty;
    public SoundType type;

    /// <summary>Played looping when the scene starts (and again when its switch is turned back on): the music.</summary>
    public bool playAndLoopOnStart;
    public float clipVolume = 1f;
}

/// <summary>A sound asked to play, and the voice the audio gave it.</summary>
public sealed class PlayingSound
{
    public PlayingSound(SoundInfo soundInfo, SoundVoice audioSource)
    {
        this.soundInfo = soundInfo;
        this.audioSource = audioSource;
    }

    public SoundInfo soundInfo;
    public SoundVoice audioSource;

    public string Name => "sound_" + soundInfo.id;
}
