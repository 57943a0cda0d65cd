using SDL;

namespace Glyphfall.Desktop.Audio;

/// <summary>Decoded sound data in the format it was stored in; SDL converts on the way to the device.</summary>
internal sealed class AudioClip(SDL_AudioSpec spec, byte[] samples)
{
    public SDL_AudioSpec Spec { get; } = spec;

    public byte[] Samples { get; } = samples;

    public int BytesPerSecond => Spec.freq * Spec.channels * Math.Max(1, ((int)Spec.format & 0xFF) / 8);
}

/// <summary>The sound device, as the player needs it: load a clip, open a stream that plays on it.</summary>
internal interface IAudioOutput : IDisposable
{
    /// <summary>Throws <see cref="InvalidDataException"/> or <see cref="IOException"/> when the file cannot be used.</summary>
    AudioClip Load(string path);

    /// <summary>A new stream for <paramref name="clip"/>'s format, already playing on the device (silent until fed).</summary>
    IAudioStream Open(AudioClip clip);
}

/// <summary>One voice's queue of samples on its way to the device.</summary>
internal interface IAudioStream : IDisposable
{
    /// <summary>Bytes put in and not yet taken by the device.</summary>
    int QueuedBytes { get; }

    float Gain { set; }

    void Put(byte[] samples);

    /// <summary>Says no more data follows, so the last samples held back for resampling play too.</summary>
    void Flush();
}
