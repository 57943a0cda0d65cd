using System.Text;
using Glyphfall.Desktop.Audio;
using Glyphfall.Engine;
using SDL;
using static SDL.SDL3;

namespace Glyphfall.Desktop.Tests.Audio;

/// <summary>The real SDL audio path on SDL's dummy driver, which plays into nothing on any machine.</summary>
[Collection(SdlCollection.Name)]
public sealed class SdlAudioOutputTests : IDisposable
{
    private readonly TempDirectory folder = new();

    public void Dispose()
    {
        SDL_ResetHint(SDL_HINT_AUDIO_DRIVER);
        folder.Dispose();
    }

    [Fact]
    public void A_wav_file_loads_with_its_format_and_plays_on_a_stream()
    {
        var path = WriteWav("tone.wav", rate: 22050, channels: 2, frames: 2205);
        using var output = OpenDummy();

        var clip = output.Load(path);
        Assert.Equal(SDL_AudioFormat.SDL_AUDIO_S16LE, clip.Spec.format);
        Assert.Equal(2, clip.Spec.channels);
        Assert.Equal(22050, clip.Spec.freq);
        Assert.Equal(2205 * 2 * 2, clip.Samples.Length);
        Assert.Equal(22050 * 4, clip.BytesPerSecond);

        using var stream = output.Open(clip);
        stream.Gain = 0.5f;
        stream.Put(clip.Samples);
        Assert.InRange(stream.QueuedBytes, 0, clip.Samples.Length);
        stream.Flush();
    }

    [Fact]
    public void A_file_that_is_not_a_wav_is_invalid_data_and_a_missing_one_is_not_found()
    {
        var text = Path.Combine(folder, "notes.wav");
        File.WriteAllText(text, "these are not samples");
        using var output = OpenDummy();

        Assert.Throws<InvalidDataException>(() => output.Load(text));
        Assert.Throws<FileNotFoundException>(() => output.Load(Path.Combine(folder, "nothing.wav")));
    }

    [Fact]
    public void The_player_on_sdl_plays_a_sound_and_a_loop_together()
    {
        WriteWav("tap.wav", rate: 44100, channels: 1, frames: 441);
        using var runtime = Runtime.Headless(seed: 1);
        using var audio = new AudioPlayer(OpenDummy(), folder, runtime.Clock, runtime.Log);

        var tap = audio.Play("tap");
        var loop = audio.Play("tap", loop: true, volume: 0.3f);
        audio.FrameUpdate();

        Assert.True(audio.IsAvailable);
        Assert.True(audio.IsPlaying(loop));
        Assert.False(tap.IsNone);
        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void A_machine_without_a_working_driver_gives_no_output_and_says_why()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "no-such-driver");

        var output = SdlAudioOutput.TryOpen(out var error);

        Assert.Null(output);
        Assert.False(string.IsNullOrWhiteSpace(error));
        Assert.Equal((SDL_InitFlags)0, SDL_WasInit(SDL_InitFlags.SDL_INIT_AUDIO));
    }

    private static SdlAudioOutput OpenDummy()
    {
        SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy");
        var output = SdlAudioOutput.TryOpen(out var error);
        Assert.True(output is not null, $"the dummy audio driver did not open: {error}");
        return output;
    }

    /// <summary>A 16-bit PCM WAV of a quiet square wave.</summary>
    private string WriteWav(string name, int rate, int channels, int frames)
    {
        var path = Path.Combine(folder, name);
        var dataBytes = frames * channels * 2;
        using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1);
        w.Write((short)channels);
        w.Write(rate);
        w.Write(rate * channels * 2);
        w.Write((short)(channels * 2));
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        for (var i = 0; i < frames * channels; i++)
        {
            w.Write((short)((i / 50 % 2 == 0) ? 2000 : -2000));
        }

        return path;
    }
}
