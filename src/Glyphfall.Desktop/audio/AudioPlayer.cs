using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Desktop.Audio;

/// <summary>
/// The game's sounds on an audio output: a clip cache, one stream per voice, delays counted on the game
/// clock, loops topped up every frame, finished voices closed. Without an output everything is silent.
/// </summary>
internal sealed class AudioPlayer : IAudio, IFrameUpdate, IDisposable
{
    /// <summary>
    /// A loop keeps at least this much queued, so a slow frame cannot starve it into a gap; more would
    /// only use memory, since stopping clears the queue at once.
    /// </summary>
    public const double LoopBufferSeconds = 0.5;

    private const string Extension = ".wav";

    // Delays are sums of frame times; without slack a 0.5 s delay could wait one frame too long.
    private const double TimeTolerance = 1e-9;

    private readonly IAudioOutput? output;
    private readonly string soundsDirectory;
    private readonly GameClock clock;
    private readonly Log log;
    private readonly Dictionary<string, AudioClip?> clips = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Voice> voices = [];
    private int nextId = 1;
    private float masterVolume = 1f;
    private bool disposed;

    /// <param name="output">The device; null when the machine has none, which is said once here.</param>
    /// <param name="unavailableReason">Why there is no device, for that one warning.</param>
    public AudioPlayer(IAudioOutput? output, string soundsDirectory, GameClock clock, Log log, string? unavailableReason = null)
    {
        this.output = output;
        this.soundsDirectory = soundsDirectory;
        this.clock = clock;
        this.log = log;
        if (output is null)
        {
            log.Warning(string.IsNullOrEmpty(unavailableReason)
                ? "[Audio] No audio device; sounds are off"
                : $"[Audio] No audio device; sounds are off ({unavailableReason})");
        }
    }

    public bool IsAvailable => output is not null;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = Math.Clamp(value, 0f, 1f);
            foreach (var voice in voices.Values)
            {
                ApplyGain(voice);
            }
        }
    }

    /// <summary>Voices that wait or sound.</summary>
    public int ActiveVoices => voices.Count;

    public SoundVoice Play(string sound, float volume = 1f, bool loop = false, double delaySeconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(sound);
        if (output is null || disposed || GetClip(sound) is not { } clip)
        {
            return SoundVoice.None;
        }

        var voice = new Voice(nextId++, sound, clip, loop)
        {
            Volume = Math.Clamp(volume, 0f, 1f),
            StartTime = clock.Time + Math.Max(0, delaySeconds),
        };
        voices.Add(voice.Id, voice);

        // No delay: start now rather than next frame, so a tap sounds with the tap.
        if (delaySeconds <= 0)
        {
            Advance(voice);
        }

        return voices.ContainsKey(voice.Id) ? new SoundVoice(voice.Id) : SoundVoice.None;
    }

    public bool IsPlaying(SoundVoice voice) => voices.ContainsKey(voice.Id);

    public void SetVolume(SoundVoice voice, float volume)
    {
        if (voices.TryGetValue(voice.Id, out var v))
        {
            v.Volume = Math.Clamp(volume, 0f, 1f);
            ApplyGain(v);
        }
    }

    public void Stop(SoundVoice voice)
    {
        if (voices.Remove(voice.Id, out var v))
        {
            v.Stream?.Dispose();
        }
    }

    public void StopAll()
    {
        foreach (var v in voices.Values)
        {
            v.Stream?.Dispose();
        }

        voices.Clear();
    }

    /// <summary>Once per frame: start voices whose delay ran out, top up loops, close finished voices.</summary>
    /// <summary>Playing voices are topped up every frame.</summary>
    public bool IsIdle => voices.Count == 0;

    public void FrameUpdate()
    {
        if (voices.Count == 0)
        {
            return;
        }

        foreach (var voice in voices.Values.ToArray())
        {
            Advance(voice);
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        StopAll();
        output?.Dispose();
    }

    private void Advance(Voice voice)
    {
        if (voice.Stream is null)
        {
            if (clock.Time < voice.StartTime - TimeTolerance)
            {
                return;
            }

            try
            {
                voice.Stream = output!.Open(voice.Clip);
            }
            catch (InvalidOperationException e)
            {
                log.Error($"[Audio] Cannot play '{voice.Sound}': {e.Message}");
                voices.Remove(voice.Id);
                return;
            }

            ApplyGain(voice);
        }

        var stream = voice.Stream;
        if (voice.Loop)
        {
            var target = Math.Max(voice.Clip.Samples.Length, (long)(voice.Clip.BytesPerSecond * LoopBufferSeconds));
            for (long queued = stream.QueuedBytes; queued < target; queued += voice.Clip.Samples.Length)
            {
                stream.Put(voice.Clip.Samples);
            }
        }
        else if (!voice.Fed)
        {
            stream.Put(voice.Clip.Samples);
            stream.Flush();
            voice.Fed = true;
        }
        else if (stream.QueuedBytes == 0)
        {
            stream.Dispose();
            voices.Remove(voice.Id);
        }
    }

    private void ApplyGain(Voice voice)
    {
        if (voice.Stream is { } stream)
        {
            stream.Gain = voice.Volume * masterVolume;
        }
    }

    private AudioClip? GetClip(string sound)
    {
        if (clips.TryGetValue(sound, out var cached))
        {
            return cached;
        }

        AudioClip? clip = null;
        if (sound.Contains('/', StringComparison.Ordinal) || sound.Contains('\\', StringComparison.Ordinal) || sound.Contains("..", StringComparison.Ordinal))
        {
            log.Warning($"[Audio] Sound names are plain file names in sounds/, not paths: '{sound}'");
        }
        else
        {
            var path = Path.Combine(soundsDirectory, sound + Extension);
            try
            {
                clip = output!.Load(path);
                if (clip.Samples.Length == 0)
                {
                    log.Warning($"[Audio] Sound '{sound}' is empty");
                    clip = null;
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                log.Warning($"[Audio] Cannot load sound '{sound}' ({path}): {e.Message}");
            }
        }

        // A failure is cached too, so a missing sound warns once and not on every tap.
        clips[sound] = clip;
        return clip;
    }

    private sealed class Voice(int id, string sound, AudioClip clip, bool loop)
    {
        public int Id { get; } = id;

        public string Sound { get; } = sound;

        public AudioClip Clip { get; } = clip;

        public bool Loop { get; } = loop;

        public float Volume { get; set; }

        public double StartTime { get; init; }

        public IAudioStream? Stream { get; set; }

        /// <summary>A one-shot's samples are queued; it ends when the device has taken them all.</summary>
        public bool Fed { get; set; }
    }
}
