using Glyphfall.Desktop.Audio;
using SDL;

namespace Glyphfall.Desktop.Tests.Audio;

/// <summary>
/// A device that plays when told: <see cref="Consume"/> takes bytes from every open stream as a real
/// device would over time. Clips are made up from the file name: "one_second" is one second of
/// 16-bit mono at 8 kHz, anything with "missing" in it does not exist.
/// </summary>
internal sealed class FakeAudioOutput : IAudioOutput
{
    public const int Rate = 8000;

    public List<FakeStream> Streams { get; } = [];

    public List<string> Loaded { get; } = [];

    public bool FailOpen { get; set; }

    public bool Disposed { get; private set; }

    public IEnumerable<FakeStream> OpenStreams => Streams.Where(s => !s.Disposed);

    public static AudioClip Clip(double seconds) =>
        new(new SDL_AudioSpec { format = SDL_AudioFormat.SDL_AUDIO_S16LE, channels = 1, freq = Rate }, new byte[(int)(seconds * Rate * 2)]);

    public AudioClip Load(string path)
    {
        Loaded.Add(path);
        var name = Path.GetFileNameWithoutExtension(path);
        if (name.Contains("missing", StringComparison.Ordinal))
        {
            throw new FileNotFoundException("no such file", path);
        }

        if (name.Contains("broken", StringComparison.Ordinal))
        {
            throw new InvalidDataException("Unrecognized WAV format");
        }

        return Clip(name switch
        {
            "one_second" => 1.0,
            "tick" => 0.05,
            "empty" => 0,
            _ => 0.25,
        });
    }

    public IAudioStream Open(AudioClip clip)
    {
        if (FailOpen)
        {
            throw new InvalidOperationException("Too many streams");
        }

        var stream = new FakeStream(clip);
        Streams.Add(stream);
        return stream;
    }

    /// <summary>The device plays <paramref name="seconds"/> of every stream.</summary>
    public void Consume(double seconds)
    {
        foreach (var s in OpenStreams)
        {
            s.Queued = Math.Max(0, s.Queued - (int)(seconds * s.Clip.BytesPerSecond));
        }
    }

    public void Dispose() => Disposed = true;

    internal sealed class FakeStream(AudioClip clip) : IAudioStream
    {
        public AudioClip Clip { get; } = clip;

        public int Queued { get; set; }

        public int Puts { get; private set; }

        public bool Flushed { get; private set; }

        public float LastGain { get; private set; } = 1f;

        public bool Disposed { get; private set; }

        public int QueuedBytes => Queued;

        public float Gain
        {
            set => LastGain = value;
        }

        public void Put(byte[] samples)
        {
            Assert.False(Disposed, "put into a destroyed stream");
            Queued += samples.Length;
            Puts++;
        }

        public void Flush() => Flushed = true;

        public void Dispose() => Disposed = true;
    }
}
