using Glyphfall.Desktop.Audio;
using Glyphfall.Engine;

namespace Glyphfall.Desktop.Tests.Audio;

public sealed class AudioPlayerTests : IDisposable
{
    private const double Frame = 1.0 / 60;

    private readonly Runtime runtime = Runtime.Headless(seed: 1);
    private readonly FakeAudioOutput output = new();
    private readonly AudioPlayer audio;

    public AudioPlayerTests()
    {
        audio = new AudioPlayer(output, "/content/sounds", runtime.Clock, runtime.Log);
        runtime.AddUpdate(audio);
    }

    public void Dispose()
    {
        audio.Dispose();
        runtime.Dispose();
    }

    [Fact]
    public void A_sound_starts_at_once_and_ends_when_the_device_has_played_it()
    {
        var voice = audio.Play("tap");

        var stream = Assert.Single(output.Streams);
        Assert.Equal(Path.Combine("/content/sounds", "tap.wav"), Assert.Single(output.Loaded));
        Assert.Equal(1, stream.Puts);
        Assert.True(stream.Flushed, "a one-shot is flushed so its last samples play");
        Assert.True(audio.IsPlaying(voice));

        output.Consume(0.1);
        Run(frames: 1);
        Assert.True(audio.IsPlaying(voice));

        output.Consume(0.2);
        Run(frames: 1);
        Assert.False(audio.IsPlaying(voice));
        Assert.True(stream.Disposed);
    }

    [Fact]
    public void Several_sounds_play_at_once_each_on_its_own_stream_and_the_clip_is_loaded_once()
    {
        var a = audio.Play("tap");
        var b = audio.Play("tap");
        var c = audio.Play("tick");

        Assert.Equal(3, output.OpenStreams.Count());
        Assert.Equal(2, output.Loaded.Count);
        Assert.Equal(3, new[] { a, b, c }.Distinct().Count());
        Assert.All(new[] { a, b, c }, v => Assert.True(audio.IsPlaying(v)));
    }

    [Fact]
    public void A_delayed_sound_waits_for_game_time_not_for_frames()
    {
        var voice = audio.Play("tap", delaySeconds: 0.5);
        Assert.True(audio.IsPlaying(voice));

        runtime.Tick(0.3);
        runtime.Tick(0.19);
        Assert.Empty(output.Streams);

        runtime.Tick(0.01);
        Assert.Equal(1, Assert.Single(output.Streams).Puts);
    }

    [Fact]
    public void Stopping_a_waiting_sound_means_it_never_starts()
    {
        var voice = audio.Play("tap", delaySeconds: 0.2);

        audio.Stop(voice);
        Run(frames: 30);

        Assert.Empty(output.Streams);
        Assert.False(audio.IsPlaying(voice));
    }

    [Theory]
    [InlineData("one_second")]
    [InlineData("tick")]
    public void A_loop_stays_fed_ahead_of_the_device_until_stopped(string sound)
    {
        var voice = audio.Play(sound, loop: true);
        var stream = Assert.Single(output.Streams);
        var clip = stream.Clip;
        var enough = Math.Max(clip.Samples.Length, clip.BytesPerSecond * AudioPlayer.LoopBufferSeconds);

        for (var frame = 0; frame < 600; frame++)
        {
            output.Consume(Frame);
            Run(frames: 1);
            Assert.True(stream.Queued >= enough, $"frame {frame}: {stream.Queued} bytes queued, fewer than {enough}");
        }

        Assert.False(stream.Flushed);
        Assert.True(audio.IsPlaying(voice));

        audio.Stop(voice);
        Assert.True(stream.Disposed);
        Assert.False(audio.IsPlaying(voice));
    }

    [Fact]
    public void A_slow_frame_does_not_starve_a_loop()
    {
        audio.Play("tick", loop: true);
        var stream = Assert.Single(output.Streams);

        output.Consume(0.4);

        Assert.True(stream.Queued > 0, "the loop ran dry during a 0.4 s frame");
    }

    [Fact]
    public void Volume_is_the_voice_s_times_the_master_and_follows_changes()
    {
        var voice = audio.Play("tap", volume: 0.5f);
        var stream = Assert.Single(output.Streams);
        Assert.Equal(0.5f, stream.LastGain);

        audio.MasterVolume = 0.5f;
        Assert.Equal(0.25f, stream.LastGain);

        audio.SetVolume(voice, 2f);
        Assert.Equal(0.5f, stream.LastGain);

        audio.MasterVolume = -1f;
        Assert.Equal(0f, stream.LastGain);
    }

    [Fact]
    public void A_delayed_voice_gets_the_master_volume_set_while_it_waited()
    {
        audio.Play("tap", volume: 0.8f, delaySeconds: 0.1);
        audio.MasterVolume = 0.5f;

        Run(frames: 10);

        Assert.Equal(0.4f, Assert.Single(output.Streams).LastGain, 5);
    }

    [Fact]
    public void Stop_all_silences_every_voice()
    {
        audio.Play("tap");
        audio.Play("tap", loop: true);
        audio.Play("tap", delaySeconds: 1);

        audio.StopAll();
        Run(frames: 120);

        Assert.All(output.Streams, s => Assert.True(s.Disposed));
        Assert.Equal(2, output.Streams.Count);
        Assert.Equal(0, audio.ActiveVoices);
    }

    [Theory]
    [InlineData("missing_sound", "[Audio] Cannot load sound 'missing_sound'")]
    [InlineData("broken", "[Audio] Cannot load sound 'broken'")]
    [InlineData("empty", "[Audio] Sound 'empty' is empty")]
    [InlineData("../../etc/passwd", "[Audio] Sound names are plain file names")]
    public void A_sound_that_cannot_play_warns_once_and_is_silent(string sound, string warning)
    {
        var first = audio.Play(sound);
        var second = audio.Play(sound);

        Assert.True(first.IsNone);
        Assert.True(second.IsNone);
        Assert.Empty(output.Streams);
        var entry = Assert.Single(runtime.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.StartsWith(warning, entry.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_stream_the_device_refuses_is_an_error_not_a_crash()
    {
        output.FailOpen = true;

        var voice = audio.Play("tap");

        Assert.True(voice.IsNone);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[Audio] Cannot play 'tap'", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_device_it_warns_once_and_every_call_is_silent()
    {
        using var log = Runtime.Headless(seed: 2);
        using var silent = new AudioPlayer(null, "/content/sounds", log.Clock, log.Log, "ALSA: no card");

        var voice = silent.Play("tap");
        silent.Play("tap", loop: true, delaySeconds: 1);
        silent.SetVolume(voice, 0.5f);
        silent.Stop(voice);
        silent.MasterVolume = 0.1f;
        silent.FrameUpdate();

        Assert.False(silent.IsAvailable);
        Assert.True(voice.IsNone);
        Assert.False(silent.IsPlaying(voice));
        var warning = Assert.Single(log.Log.Entries);
        Assert.Equal(new LogEntry(LogLevel.Warning, "[Audio] No audio device; sounds are off (ALSA: no card)"), warning);
    }

    [Fact]
    public void Disposing_closes_the_streams_and_the_device()
    {
        audio.Play("tap", loop: true);

        audio.Dispose();

        Assert.True(Assert.Single(output.Streams).Disposed);
        Assert.True(output.Disposed);
        Assert.True(audio.Play("tap").IsNone);
    }

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            runtime.Tick(Frame);
        }
    }
}
