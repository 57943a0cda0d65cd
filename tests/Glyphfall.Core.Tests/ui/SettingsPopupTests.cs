using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

[Collection(RuntimeCollection.Name)]
public sealed class SettingsPopupTests
{
    [Fact]
    public void The_switches_show_the_saved_state_and_flipping_them_turns_sound_on_and_off()
    {
        using var runtime = Runtime.Start(seed: 1);
        var audio = new HeadlessAudio();
        runtime.SetSingle<IAudio>(audio);
        var sounds = runtime.Stage.AddChild(new SoundManager
        {
            soundInfos =
            [
                new SoundInfo { id = "music", audioClip = "calm_loop", type = SoundType.Music, playAndLoopOnStart = true },
                new SoundInfo { id = "btn-click", audioClip = "click" },
            ],
        });
        sounds.LoadSave(Quillmoth.JSON.Parse("{\"is_music_on\":false,\"is_sound_effects_on\":true}"));
        var ui = UiScene.Start(runtime);
        var settings = ui.AddPopup(SettingsPopup.PopupId, new SettingsPopup());

        ui.Popups.Show("settings");
        ui.Frame(1);
        Assert.Equal((false, true), (settings.musicToggle.IsOn, settings.soundToggle.IsOn));
        Assert.DoesNotContain(audio.Played, p => p.Sound == "calm_loop");

        Pointer.Tap(runtime, settings.musicToggle);
        Assert.True(sounds.IsMusicOn);
        Assert.Contains(audio.Played, p => p.Sound == "calm_loop" && p.Loop && audio.IsPlaying(p.Voice));

        Pointer.Tap(runtime, settings.soundToggle);
        Assert.False(sounds.IsSoundEffectsOn);
        Assert.Equal((true, false), (settings.musicToggle.IsOn, settings.soundToggle.IsOn));

        // Each switch clicks as it flips, except the one that has just silenced the clicks.
        Assert.Single(audio.Played, p => p.Sound == "click");
    }

    [Fact]
    public void Reopened_it_shows_a_switch_changed_elsewhere_without_changing_it_back()
    {
        using var runtime = Runtime.Start(seed: 1);
        var sounds = runtime.Stage.AddChild(new SoundManager());
        var ui = UiScene.Start(runtime);
        var settings = ui.AddPopup(SettingsPopup.PopupId, new SettingsPopup());
        ui.Popups.Show("settings");
        ui.Frame(1);
        settings.Hide(false);
        ui.Frame(1);

        sounds.SetSoundTypeOnOff(SoundType.SoundEffect, false);
        ui.Popups.Show("settings");

        Assert.False(settings.soundToggle.IsOn);
        Assert.False(sounds.IsSoundEffectsOn);
        Assert.True(sounds.IsMusicOn);
    }
}
