namespace Glyphfall.Platform;

/// <summary>One sound that was asked to play; <see cref="None"/> when nothing will play.</summary>
public readonly record struct SoundVoice(int Id)
{
    public static SoundVoice None => default;

    public bool IsNone => Id == 0;
}

/// <summary>
/// Sound effects and music. Sounds are named by their file in the content's <c>sounds/</c> folder
/// without the extension ("tap" plays <c>sounds/tap.wav</c>). A machine without audio plays nothing and
/// says so once in the log; the game never needs to care. Delays are in game seconds.
/// </summary>
public interface IAudio
{
    /// <summary>False when the machine has no audio device; every call still works and plays nothing.</summary>
    bool IsAvailable { get; }

    /// <summary>Multiplies every voice's volume, 0 (silent) to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>
    /// Plays <paramref name="sound"/> after <paramref name="delaySeconds"/> of game time, at
    /// <paramref name="volume"/> (0 to 1), over and over when <paramref name="loop"/> until stopped.
    /// Returns <see cref="SoundVoice.None"/> when nothing will play (no device, a missing sound).
    /// </summary>
    SoundVoice Play(string sound, float volume = 1f, bool loop = false, double delaySeconds = 0);

    /// <summary>True while the voice waits for its delay or sounds.</summary>
    bool IsPlaying(SoundVoice voice);

    void SetVolume(SoundVoice voice, float volume);

    /// <summary>Stops a voice at once, or cancels it while it waits; stopping a finished voice does nothing.</summary>
    void Stop(SoundVoice voice);

    void StopAll();
}

/// <summary>What a headless <see cref="IAudio"/> was asked to play.</summary>
public sealed record SoundPlay(SoundVoice Voice, string Sound, float Volume, bool Loop, double DelaySeconds);

/// <summary>
/// Audio for tests and tools: plays nothing and records every request, so a test can assert which sounds
/// a screen asked for. A voice counts as playing until it is stopped, since there is no sound to finish.
/// </summary>
public sealed class HeadlessAudio : IAudio
{
    private readonly List<SoundPlay> played = [];
    private readonly Dictionary<int, float> playing = [];
    private int nextId = 1;
    private float masterVolume = 1f;

    /// <summary>True unless a test plays a machine without a sound device.</summary>
    public bool IsAvailable { get; set; } = true;

    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Every play request, in order.</summary>
    public IReadOnlyList<SoundPlay> Played => played;

    public SoundVoice Play(string sound, float volume = 1f, bool loop = false, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(sound);
        var voice = new SoundVoice(nextId++);
        var clamped = Math.Clamp(volume, 0f, 1f);
        played.Add(new SoundPlay(voice, sound, clamped, loop, Math.Max(0, delaySeconds)));
        playing[voice.Id] = clamped;
        return voice;
    }

    public bool IsPlaying(SoundVoice voice) => playing.ContainsKey(voice.Id);

    /// <summary>The voice's own volume, or null once it stopped.</summary>
    public float? VolumeOf(SoundVoice voice) => playing.TryGetValue(voice.Id, out var v) ? v : null;

    public void SetVolume(SoundVoice voice, float volume)
    {
        if (playing.ContainsKey(voice.Id))
        {
            playing[voice.Id] = Math.Clamp(volume, 0f, 1f);
        }
    }

    public void Stop(SoundVoice voice) => playing.Remove(voice.Id);

    public void StopAll() => playing.Clear();
}
