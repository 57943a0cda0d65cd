using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

public sealed class SaveFileTests
{
    private static (SaveManager Saves, SoundManager Sounds, ThemeManager Themes) BuildScene(Runtime runtime)
    {
        var scene = runtime.Stage.AddChild(new Node("main_scene"));
        var saves = scene.AddChild(new SaveManager());
        var sounds = scene.AddChild(new SoundManager());
        var themes = scene.AddChild(ThemeCatalog.Configure(new ThemeManager()));
        runtime.Tick(0.016);
        return (saves, sounds, themes);
    }

    [Fact]
    public void The_sound_switches_and_the_bought_theme_come_back_from_the_save_file_in_the_next_scene()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (saves, sounds, themes) = BuildScene(runtime);
        Assert.Equal(["sound_manager", "theme_manager"], saves.Saveables.Select(s => s.SaveId));
        sounds.SetSoundTypeOnOff(SoundType.Music, false);
        themes.UnlockTheme(themes.themes[1]);
        themes.SetActiveTheme(1);

        // Leaving the scene writes the file.
        runtime.Stage.Clear();
        var text = File.ReadAllText(Path.Combine(runtime.Device.DataDirectory, SaveManager.FileName));
        Assert.Contains("\"sound_manager\":{\"is_music_on\":false,\"is_sound_effects_on\":true}", text, StringComparison.Ordinal);
        Assert.Contains("\"theme_manager\":{\"active_theme_index\":1,\"unlocked_themes\":[\"Night\"]}", text, StringComparison.Ordinal);

        var (_, nextSounds, nextThemes) = BuildScene(runtime);
        Assert.Equal((false, true), (nextSounds.IsMusicOn, nextSounds.IsSoundEffectsOn));
        Assert.Equal(1, nextThemes.ActiveThemeIndex);
        Assert.False(nextThemes.IsThemeLocked(1));
    }

    [Fact]
    public void A_fresh_install_has_both_sounds_on_and_the_default_theme()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var (_, sounds, themes) = BuildScene(runtime);

        Assert.True(sounds.IsMusicOn && sounds.IsSoundEffectsOn);
        Assert.Equal(0, themes.ActiveThemeIndex);
        Assert.True(themes.IsThemeLocked(1));
    }
}
