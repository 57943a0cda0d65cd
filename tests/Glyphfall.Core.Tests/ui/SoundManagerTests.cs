using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;
using Quillmoth;

namespace Glyphfall.Tests.UI;

public sealed class SoundManagerTests
{
    private static (SoundManager Sounds, HeadlessAudio Audio) Start(Runtime runtime, JSONNode? save = null)
    {
        var audio = new HeadlessAudio();
        runtime.SetSingle<IAudio>(audio);
        var sounds = new SoundManager
        {
            soundInfos =
            [
                new SoundInfo { id = "music", audioClip = "calm_loop", type = SoundType.Music, playAndLoopOnStart = true, clipVolume = 0.6f },
                new SoundInfo { id = "btn-click", audioClip = "click", type = SoundType.SoundEffect },
                new SoundInfo { id = "word_correct", audioClip = "chime", type = SoundType.SoundEffect, clipVolume = 0.8f },
            ],
        };
        if (save is not null)
        {
            sounds.LoadSave(save);
        }

        runtime.Stage.AddChild(sounds);
        runtime.Tick(0.016);
        return (sounds, audio);
    }

    private static IEnumerable<SoundPlay> Playing(HeadlessAudio audio, string clip) =>
        audio.Played.Where(p => p.Sound == clip && audio.IsPlaying(p.Voice));

    [Fact]
    public void The_music_starts_looping_with_the_scene()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);

        var music = Assert.Single(audio.Played);
        Assert.Equal(("calm_loop", 0.6f, true, 0d), (music.Sound, music.Volume, music.Loop, music.DelaySeconds));
        Assert.Equal("sound_music", Assert.Single(sounds.LoopingAudioSources).Name);
    }

    [Fact]
    public void Play_asks_the_audio_for_the_clip_at_its_volume_with_the_delay_and_the_loop()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);

        sounds.Play("word_correct");
        sounds.Play("btn-click", loop: false, playDelay: 0.4f);
        sounds.Play("btn-click", loop: true, playDelay: -1f);

        Assert.Equal(
            [("chime", 0.8f, false, 0d), ("click", 1f, false, (double)0.4f), ("click", 1f, true, 0d)],
            audio.Played.Skip(1).Select(p => (p.Sound, p.Volume, p.Loop, p.DelaySeconds)));
        Assert.Equal(2, sounds.PlayingAudioSources.Count);
        Assert.Equal(2, sounds.LoopingAudioSources.Count);
    }

    [Fact]
    public void An_unknown_sound_is_logged_and_nothing_plays()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);

        sounds.Play("trumpet");

        Assert.Contains("[SoundManager] There is no Sound Info with the given id: trumpet", runtime.Log.Errors());
        Assert.Single(audio.Played);
    }

    [Fact]
    public void Turning_music_off_stops_only_the_music_and_turning_it_on_starts_the_loop_again()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);
        sounds.Play("word_correct");

        sounds.SetSoundTypeOnOff(SoundType.Music, false);
        Assert.False(sounds.IsMusicOn);
        Assert.Empty(Playing(audio, "calm_loop"));
        Assert.Empty(sounds.LoopingAudioSources);
        Assert.Single(Playing(audio, "chime"));

        sounds.Play("music", loop: true, playDelay: 0f);
        Assert.Empty(Playing(audio, "calm_loop"));

        sounds.SetSoundTypeOnOff(SoundType.Music, true);
        var again = Assert.Single(Playing(audio, "calm_loop"));
        Assert.True(again.Loop);

        // Turning on what is already on does not start a second copy.
        sounds.SetSoundTypeOnOff(SoundType.Music, true);
        Assert.Single(Playing(audio, "calm_loop"));
    }

    [Fact]
    public void Turning_sound_effects_off_stops_them_silences_new_ones_and_leaves_the_music()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);
        sounds.Play("btn-click", loop: true, playDelay: 0f);
        sounds.Play("word_correct");

        sounds.SetSoundTypeOnOff(SoundType.SoundEffect, false);
        sounds.Play("word_correct");

        Assert.Empty(Playing(audio, "click"));
        Assert.Empty(Playing(audio, "chime"));
        Assert.Equal(3, audio.Played.Count);
        Assert.Single(Playing(audio, "calm_loop"));
        Assert.Empty(sounds.PlayingAudioSources);
    }

    [Fact]
    public void Stop_by_id_ends_every_copy_of_that_sound()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);
        sounds.Play("btn-click");
        sounds.Play("btn-click", loop: true, playDelay: 0f);

        sounds.Stop("btn-click");

        Assert.Empty(Playing(audio, "click"));
        Assert.Single(Playing(audio, "calm_loop"));
    }

    [Fact]
    public void Finished_one_shot_sounds_are_forgotten_on_the_next_frame_and_loops_are_kept()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);
        sounds.Play("word_correct");
        sounds.Play("btn-click");

        audio.Stop(audio.Played[1].Voice);
        runtime.Tick(0.016);

        Assert.Equal(["btn-click"], sounds.PlayingAudioSources.Select(p => p.soundInfo.id));
        Assert.Single(sounds.LoopingAudioSources);
    }

    [Fact]
    public void The_scene_going_takes_its_sounds_with_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, audio) = Start(runtime);
        sounds.Play("word_correct");

        sounds.Destroy();

        Assert.DoesNotContain(audio.Played, p => audio.IsPlaying(p.Voice));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_two_switches_survive_a_save_and_a_new_start(bool music, bool effects)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (sounds, _) = Start(runtime);
        sounds.SetSoundTypeOnOff(SoundType.Music, music);
        sounds.SetSoundTypeOnOff(SoundType.SoundEffect, effects);

        var block = SaveText.RoundTrip(sounds.Save());
        Assert.Equal(["is_music_on", "is_sound_effects_on"], block.Keys);
        Assert.Equal("sound_manager", sounds.SaveId);
        sounds.Destroy();
        var (restored, audio) = Start(runtime, block);

        Assert.Equal((music, effects), (restored.IsMusicOn, restored.IsSoundEffectsOn));
        Assert.Equal(music, Playing(audio, "calm_loop").Any());
    }

    [Fact]
    public void Without_a_save_both_switches_are_on_and_a_switch_missing_from_the_block_stays_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var fresh = new SoundManager();
        Assert.False(fresh.LoadSave(JSON.Parse("")));
        Assert.True(fresh.IsMusicOn && fresh.IsSoundEffectsOn);

        Assert.True(fresh.LoadSave(JSON.Parse("{\"is_music_on\":false}")));
        Assert.Equal((false, true), (fresh.IsMusicOn, fresh.IsSoundEffectsOn));
    }

    [Fact]
    public void Without_any_audio_the_game_plays_nothing_and_carries_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var sounds = runtime.Stage.AddChild(new SoundManager { soundInfos = [new SoundInfo { id = "tap", audioClip = "tap" }] });
        runtime.Tick(0.016);

        sounds.Play("tap");
        runtime.Tick(0.016);

        Assert.Empty(sounds.PlayingAudioSources);
        Assert.Empty(runtime.Log.Entries);
    }
}
