namespace Glyphfall.ContentTool;

/// <summary>A finished sound: one array of samples in [-1, 1] per channel, all the same length.</summary>
internal sealed class Sound
{
    public Sound(int sampleRate, params float[][] channels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sampleRate);
        if (channels.Length == 0 || channels.Any(c => c.Length != channels[0].Length))
        {
            throw new ArgumentException("a sound needs at least one channel, and all of the same length", nameof(channels));
        }

        SampleRate = sampleRate;
        Channels = channels;
    }

    public int SampleRate { get; }

    public IReadOnlyList<float[]> Channels { get; }

    public int Frames => Channels[0].Length;

    public double Seconds => Frames / (double)SampleRate;
}

/// <summary>
/// Writes the plain form every player reads: a RIFF/WAVE file with one "fmt " chunk (integer PCM,
/// 16 bits, little-endian) and one "data" chunk of interleaved frames.
/// </summary>
internal static class WavWriter
{
    public const int BitsPerSample = 16;
    public const int HeaderBytes = 44;

    public static void Write(string path, Sound sound)
    {
        using var file = File.Create(path);
        Write(file, sound);
    }

    public static void Write(Stream output, Sound sound)
    {
        var channels = sound.Channels.Count;
        var blockAlign = channels * (BitsPerSample / 8);
        var dataBytes = (long)sound.Frames * blockAlign;
        if (dataBytes > uint.MaxValue - (HeaderBytes - 8))
        {
            throw new ArgumentException("too long for a WAV file's 32-bit sizes", nameof(sound));
        }

        using var writer = new BinaryWriter(output, System.Text.Encoding.ASCII, leaveOpen: true);
        writer.Write("RIFF"u8);
        writer.Write((uint)(dataBytes + HeaderBytes - 8));
        writer.Write("WAVE"u8);
        writer.Write("fmt "u8);
        writer.Write(16u);
        writer.Write((ushort)1);
        writer.Write((ushort)channels);
        writer.Write((uint)sound.SampleRate);
        writer.Write((uint)(sound.SampleRate * blockAlign));
        writer.Write((ushort)blockAlign);
        writer.Write((ushort)BitsPerSample);
        writer.Write("data"u8);
        writer.Write((uint)dataBytes);
        for (var frame = 0; frame < sound.Frames; frame++)
        {
            for (var c = 0; c < channels; c++)
            {
                writer.Write(ToPcm16(sound.Channels[c][frame]));
            }
        }
    }

    /// <summary>
    /// Full scale is ±32767. Anything beyond it is held at the limit: a plain cast would wrap a loud
    /// sample to the opposite sign, which is a crack rather than mere loudness. NaN is silence.
    /// </summary>
    public static short ToPcm16(float sample)
    {
        if (float.IsNaN(sample))
        {
            return 0;
        }

        return (short)Math.Round(Math.Clamp(sample, -1f, 1f) * short.MaxValue, MidpointRounding.AwayFromZero);
    }
}
