using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Platform;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class SettingsPopupTests
{
    [Fact]
    public void The_switches_show_the_saved_state_and_flipping_them_turns_sound_on_and_off()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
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
        var settings = ui.AddPopup(GameIds.SettingsPopupId, new SettingsPopup());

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

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sound_device_the_switches_show_off_take_no_press_and_say_why(bool device)
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var audio = new HeadlessAudio { IsAvailable = device };
        runtime.SetSingle<IAudio>(audio);
        var sounds = runtime.Stage.AddChild(new SoundManager());
        var ui = UiScene.Start(runtime);
        var settings = ui.AddPopup(GameIds.SettingsPopupId, new SettingsPopup());

        ui.Popups.Show("settings");
        ui.Frame(1);
        Pointer.Tap(runtime, settings.musicToggle);
        ui.Frame(1);

        Assert.Equal(!device, settings.SoundNote.ActiveInHierarchy);
        Assert.Equal((device, device), (settings.musicToggle.IsInteractive, settings.soundToggle.IsInteractive));

        // Music is off either way: flipped by the press, or shown off for want of a device.
        Assert.Equal((false, device), (settings.musicToggle.IsOn, settings.soundToggle.IsOn));

        // The player's choice is kept for a machine that has a device; the press changed it only where it could.
        Assert.Equal((!device, true), (sounds.IsMusicOn, sounds.IsSoundEffectsOn));
        Assert.Equal("🔇  " + SettingsPopup.NoSoundDeviceText, settings.SoundNote.Text);
    }

    [Fact]
    public void Reopened_it_shows_a_switch_changed_elsewhere_without_changing_it_back()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var sounds = runtime.Stage.AddChild(new SoundManager());
        var ui = UiScene.Start(runtime);
        var settings = ui.AddPopup(GameIds.SettingsPopupId, new SettingsPopup());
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

public sealed class SettingsPreferenceTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.25f)]
    [InlineData(2, 1.5f)]
    public void A_text_size_chosen_in_the_settings_grows_every_text_and_is_there_after_a_restart(int choice, float scale)
    {
        using (var run = MainRun.Start(data.Path))
        {
            run.GoHome();
            run.Tap(run.Home.SettingsButton);

            run.Tap(run.Scene.Settings.SizeButtons[choice]);

            Assert.Equal(scale, run.Runtime.Stage.TextScale);
            Assert.Equal(run.Home.CompletedText.FontSize * scale, run.Home.CompletedText.DrawnFontSize, 3);
            Assert.Equal([choice], Chosen(run));
        }

        using (var again = MainRun.Start(data.Path))
        {
            Assert.Equal(scale, again.Runtime.Stage.TextScale);
            again.GoHome();
            again.Tap(again.Home.SettingsButton);
            Assert.Equal([choice], Chosen(again));
            Assert.Empty(again.Errors);
        }
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(0.5f)]
    [InlineData(float.NaN)]
    public void A_stored_text_size_the_settings_do_not_offer_reads_as_normal_size(float stored)
    {
        using var run = MainRun.Start(data.Path, runtime => runtime.Store.SetFloat(DisplayPreferences.TextScaleKey, stored));

        Assert.Equal(1f, run.Runtime.Stage.TextScale);
    }

    [Fact]
    public void Reduce_motion_is_stored_and_put_on_the_stage()
    {
        using (var run = MainRun.Start(data.Path))
        {
            run.GoHome();
            run.Tap(run.Home.SettingsButton);
            run.Tap(run.Scene.Settings.motionToggle);
            Assert.True(run.Runtime.Stage.ReduceMotion);
        }

        using var again = MainRun.Start(data.Path);
        Assert.True(again.Runtime.Stage.ReduceMotion);
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public void Reset_progress_asks_first_and_only_a_confirmation_starts_the_language_again(bool confirm, int completedAfter)
    {
        using var run = MainRun.Start(data.Path);
        run.Complete(1, 2, 3);
        run.GoHome();
        var coins = run.Scene.Game.NumCoins;
        run.Tap(run.Home.SettingsButton);

        run.Tap(run.Scene.Settings.ResetButton);
        Assert.Contains(run.Scene.ResetProgress, run.Scene.Popups.activePopups);
        Assert.Equal(3, run.Scene.Game.CompletedLevels.Count);
        run.Tap(run.Scene.ResetProgress.Find(confirm ? "confirm_button" : "cancel_button")!);

        Assert.Equal(completedAfter, run.Scene.Game.CompletedLevels.Count);
        Assert.Equal(coins, run.Scene.Game.NumCoins);
        Assert.Equal(completedAfter.ToString(System.Globalization.CultureInfo.InvariantCulture), run.Home.CompletedText.Text);
        Assert.DoesNotContain(run.Scene.ResetProgress, run.Scene.Popups.activePopups);
        Assert.Empty(run.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_sound_switches_or_a_reset_are_on_disk_a_frame_later_so_a_game_killed_then_keeps_them(bool reset)
    {
        using var killed = new TempDirectory();
        using (var run = MainRun.Start(data.Path))
        {
            run.Complete(1, 2, 3);
            run.GoHome();
            run.Tap(run.Home.SettingsButton);
            if (reset)
            {
                run.Tap(run.Scene.Settings.ResetButton);
                run.Tap(run.Scene.ResetProgress.Find("confirm_button")!);
                Assert.Empty(run.Scene.Game.CompletedLevels);
            }
            else
            {
                run.Tap(run.Scene.Settings.musicToggle);
                run.Tap(run.Scene.Settings.soundToggle);
            }

            // Killed now: the next start sees only what is on disk, not what closing would write.
            foreach (var file in Directory.GetFiles(data.Path))
            {
                File.Copy(file, killed.File(Path.GetFileName(file)));
            }
        }

        using var again = MainRun.Start(killed.Path);
        Assert.Equal(reset ? [] : [1, 2, 3], again.Scene.Game.CompletedLevels);
        Assert.Equal((reset, reset), (again.Scene.Sounds.IsMusicOn, again.Scene.Sounds.IsSoundEffectsOn));
        Assert.Empty(again.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_row_of_the_settings_stays_above_the_close_button_with_or_without_the_sound_note(bool note)
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Tap(run.Home.SettingsButton);
        var settings = run.Scene.Settings;
        settings.SoundNote.Active = note;
        run.Run(0.5);

        var close = LevelCompleteHandler.ScreenRect(settings.Find("close_button")!);
        foreach (var row in settings.Find("rows")!.Children.Where(c => c.Active))
        {
            var rect = LevelCompleteHandler.ScreenRect(row);
            Assert.True(rect.Y + rect.Height <= close.Y, $"{row.Name} ends at {rect.Y + rect.Height:F0}, the close button starts at {close.Y:F0}");
        }
    }

    [Fact]
    public void The_licences_button_opens_the_list_over_the_settings_and_close_goes_back_to_them()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        run.Tap(run.Home.SettingsButton);

        run.Tap(run.Scene.Settings.LicencesButton);

        Assert.Equal<Popup>([run.Scene.Settings, run.Scene.Licences], run.Scene.Popups.activePopups);
        Assert.Equal(SettingsPopup.Licences(), ((TextElement)run.Scene.Licences.Find("licences")!).Text);
        run.Tap(run.Scene.Licences.Find("close_button")!);
        Assert.Equal<Popup>([run.Scene.Settings], run.Scene.Popups.activePopups);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_about_line_names_the_version_and_the_licences_of_what_ships()
    {
        var about = SettingsPopup.About();
        var licences = SettingsPopup.Licences();

        Assert.Matches(@"^Glyphfall \S+( \(commit [0-9a-f]{7}\))?, MIT licence\.\n", about);
        Assert.Contains("Quicksand", licences, StringComparison.Ordinal);
        Assert.Contains("Noto Color Emoji", licences, StringComparison.Ordinal);
        Assert.Contains("SIL Open Font License 1.1", licences, StringComparison.Ordinal);

        // The data the endless levels' words come from, and the extra-word lists.
        foreach (var source in (string[])["emojibase (MIT)", "Unicode CLDR", "SUBTLEX-US", "Wiktionary", "CC BY-SA", "LDNOOBW (CC BY 4.0)", "SCOWL", "Grammalecte (MPL 2.0)"])
        {
            Assert.Contains(source, licences, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(ThemeCatalog.SunriseName)]
    [InlineData(ThemeCatalog.HarbourName)]
    public void The_chosen_text_size_is_marked_in_the_theme_s_highlight(string theme)
    {
        using var run = MainRun.Start(data.Path);
        var themes = run.Scene.ThemeManager;
        themes.SetActiveTheme(themes.themes.FindIndex(t => t.name == theme));
        run.GoHome();
        run.Tap(run.Home.SettingsButton);

        var chosen = run.Scene.Settings.SizeButtons[Assert.Single(Chosen(run))];
        Assert.Equal(themes.GetColor(ThemeIds.Accent, Color.Black), chosen.OutlineColor);
    }

    private static int[] Chosen(MainRun run) =>
        run.Scene.Settings.SizeButtons.Select((b, i) => (b, i)).Where(p => p.b.OutlineColor is not null).Select(p => p.i).ToArray();
}
