namespace Glyphfall.ContentTool.Tests;

/// <summary>What a RIFF/WAVE file says about itself, and its samples per channel scaled to [-1, 1].</summary>
internal sealed record WavFile(int Format, int ChannelCount, int SampleRate, int ByteRate, int BlockAlign, int BitsPerSample, int DataBytes, float[][] Channels)
{
    public int Frames => Channels[0].Length;

    public double Seconds => Frames / (double)SampleRate;
}

/// <summary>
/// Reads 16-bit PCM WAV the way a strict player does: chunk by chunk, skipping chunks it does not
/// know, and refusing a file whose sizes do not add up.
/// </summary>
internal static class WavReader
{
    public static WavFile Read(string path) => Read(File.ReadAllBytes(path));

    public static WavFile Read(byte[] bytes)
    {
        using var reader = new BinaryReader(new MemoryStream(bytes));
        Expect(reader, "RIFF");
        var riffSize = reader.ReadUInt32();
        if (riffSize != bytes.Length - 8)
        {
            throw new InvalidDataException($"RIFF size {riffSize} but {bytes.Length - 8} bytes follow");
        }

        Expect(reader, "WAVE");
        (int Format, int Channels, int Rate, int ByteRate, int BlockAlign, int Bits)? format = null;
        while (reader.BaseStream.Position + 8 <= bytes.Length)
        {
            var id = new string(reader.ReadChars(4));
            var size = (int)reader.ReadUInt32();
            var start = reader.BaseStream.Position;
            if (start + size > bytes.Length)
            {
                throw new InvalidDataException($"chunk '{id}' runs past the end of the file");
            }

            if (id == "fmt ")
            {
                format = (reader.ReadUInt16(), reader.ReadUInt16(), (int)reader.ReadUInt32(), (int)reader.ReadUInt32(), reader.ReadUInt16(), reader.ReadUInt16());
            }
            else if (id == "data")
            {
                var f = format ?? throw new InvalidDataException("data before fmt");
                if (f.Format != 1 || f.Bits != 16 || f.BlockAlign != f.Channels * 2 || f.ByteRate != f.Rate * f.BlockAlign)
                {
                    throw new InvalidDataException($"not consistent 16-bit PCM: {f}");
                }

                if (size % f.BlockAlign != 0)
                {
                    throw new InvalidDataException("data is not a whole number of frames");
                }

                var frames = size / f.BlockAlign;
                var channels = new float[f.Channels][];
                for (var c = 0; c < f.Channels; c++)
                {
                    channels[c] = new float[frames];
                }

                for (var i = 0; i < frames; i++)
                {
                    for (var c = 0; c < f.Channels; c++)
                    {
                        channels[c][i] = reader.ReadInt16() / 32767f;
                    }
                }

                return new WavFile(f.Format, f.Channels, f.Rate, f.ByteRate, f.BlockAlign, f.Bits, size, channels);
            }

            // Chunks are padded to an even length.
            reader.BaseStream.Position = start + size + (size % 2);
        }

        throw new InvalidDataException("no data chunk");
    }

    private static void Expect(BinaryReader reader, string tag)
    {
        var read = new string(reader.ReadChars(4));
        if (read != tag)
        {
            throw new InvalidDataException($"expected '{tag}', found '{read}'");
        }
    }
}
