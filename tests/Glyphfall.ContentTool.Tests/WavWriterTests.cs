namespace Glyphfall.ContentTool.Tests;

public sealed class WavWriterTests
{
    private static byte[] Write(Sound sound)
    {
        using var stream = new MemoryStream();
        WavWriter.Write(stream, sound);
        return stream.ToArray();
    }

    [Fact]
    public void The_header_is_the_plain_44_byte_PCM_form()
    {
        var bytes = Write(new Sound(22050, [0.5f, -1f], [0f, 1f]));

        byte[] expected =
        [
            .. "RIFF"u8, 44, 0, 0, 0, .. "WAVE"u8,
            .. "fmt "u8, 16, 0, 0, 0,
            1, 0, // integer PCM
            2, 0, // channels
            0x22, 0x56, 0, 0, // 22050 frames per second
            0x88, 0x58, 1, 0, // 88200 bytes per second
            4, 0, // bytes per frame
            16, 0, // bits per sample
            .. "data"u8, 8, 0, 0, 0,
            0x00, 0x40, 0x00, 0x00, // frame 0: left 16384, right 0
            0x01, 0x80, 0xFF, 0x7F, // frame 1: left -32767, right 32767
        ];
        Assert.Equal(expected, bytes);
    }

    [Theory]
    [InlineData(44100, 1, 4410)]
    [InlineData(22050, 2, 2205)]
    [InlineData(44100, 1, 0)]
    public void A_written_file_reads_back_with_its_format_and_its_samples(int rate, int channelCount, int frames)
    {
        var channels = new float[channelCount][];
        for (var c = 0; c < channelCount; c++)
        {
            // Different on each side, so a swapped or repeated channel shows.
            channels[c] = [.. Enumerable.Range(0, frames).Select(i => (float)(0.8 * Math.Sin((i * (c + 1) * 0.01) + c)))];
        }

        var file = WavReader.Read(Write(new Sound(rate, channels)));

        Assert.Equal((1, channelCount, rate, rate * channelCount * 2, channelCount * 2, 16, frames * channelCount * 2),
            (file.Format, file.ChannelCount, file.SampleRate, file.ByteRate, file.BlockAlign, file.BitsPerSample, file.DataBytes));
        for (var c = 0; c < channelCount; c++)
        {
            Assert.Equal(frames, file.Channels[c].Length);
            for (var i = 0; i < frames; i++)
            {
                Assert.True(Math.Abs(file.Channels[c][i] - channels[c][i]) <= 0.5f / 32767, $"channel {c}, frame {i}");
            }
        }
    }

    [Theory]
    [InlineData(1f, 32767)]
    [InlineData(1.5f, 32767)]
    [InlineData(100f, 32767)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NegativeInfinity, -32767)]
    [InlineData(0.5f, 16384)]
    [InlineData(-0.25f, -8192)]
    [InlineData(float.NaN, 0)]
    public void Samples_past_full_scale_are_held_at_the_limit_not_wrapped(float sample, short expected)
    {
        Assert.Equal(expected, WavWriter.ToPcm16(sample));

        var file = WavReader.Read(Write(new Sound(44100, [sample])));
        Assert.Equal(expected / 32767f, file.Channels[0][0]);
    }

    [Fact]
    public void A_sound_with_channels_of_different_lengths_is_refused()
    {
        Assert.Throws<ArgumentException>(() => new Sound(44100, [0f, 0f], [0f]));
        Assert.Throws<ArgumentException>(() => new Sound(44100));
    }
}
