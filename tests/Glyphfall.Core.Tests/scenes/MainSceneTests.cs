using Glyphfall.Content;
using Glyphfall.Platform;
using Glyphfall.Scenes;
using Glyphfall.State;
using Glyphfall.Tests.Home;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.Scenes;

public sealed class MainSceneTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void The_scene_registers_the_game_s_screens_popups_and_sounds_with_the_popups_above_the_screens()
    {
        using var run = MainRun.Start(data.Path);
        var scene = run.Scene;

        Assert.Equal(["main", "themes", "game", "game_question", "levels", "packs", "roulette", "stats"], scene.Screens.ScreenIds);
        Assert.Equal(["settings", "reset_progress", "licences", "progress", "import_progress", "language", "rate_us", "not_enough_coins", "unlock_theme", "welcome", "extra_words", "bonus_game", "link", "daily_gift", "reward_ad_granted", "save_refused", "quit_game"], scene.Popups.popupInfos.Select(p => p.popupId));
        Assert.True(scene.Popups.SiblingIndex > scene.Screens.SiblingIndex);
        Assert.Equal(0, scene.Saves.SiblingIndex);

        var sounds = scene.Sounds.soundInfos;
        Assert.Equal(SoundIds.Effects.Append(SoundIds.Music), sounds.Select(s => s.id));
        Assert.All(sounds, s => Assert.Equal(s.id, s.audioClip));
        Assert.Equal([SoundIds.Music], sounds.Where(s => s.playAndLoopOnStart).Select(s => s.id));
        Assert.Equal([SoundType.Music], sounds.Where(s => s.playAndLoopOnStart).Select(s => s.type).Distinct());
    }

    [Fact]
    public void Every_sound_the_scene_knows_has_its_file_in_the_content_folder()
    {
        var folder = Path.Combine(TestContent.ContentDirectory(), "sounds");
        Assert.All(MainScene.CreateSoundInfos(), s => Assert.True(File.Exists(Path.Combine(folder, s.audioClip + ".wav")), s.audioClip));
    }

    [Fact]
    public void The_music_loops_from_the_start_and_a_tap_on_a_button_clicks()
    {
        var audio = new HeadlessAudio();
        using var run = MainRun.Start(data.Path, runtime => runtime.SetSingle<IAudio>(audio));

        Assert.Contains(audio.Played, p => p.Sound == SoundIds.Music && p.Loop);

        run.Tap(run.Scene.LevelScreen.BackButton);
        Assert.Contains(audio.Played, p => p.Sound == SoundIds.ButtonClick && !p.Loop);
    }

    [Fact]
    public void Every_text_of_the_scene_is_found_in_both_languages()
    {
        using var run = MainRun.Start(data.Path);
        foreach (var (language, play) in (ReadOnlySpan<(string, string)>)[("en", "Play"), ("de", "Spielen")])
        {
            if (LocalizationManager.Instance.CurrentLanguage?.LangName != language)
            {
                LevelsManager.Instance.Change(language);
                run.Run(2);
            }

            run.GoHome();
            var scene = run.Scene;
            Assert.Equal(play, MainRun.Caption(scene.Home.PlayButton));
            foreach (var info in scene.Popups.popupInfos)
            {
                scene.Popups.Show(info.popupId);
                run.Run(0.5);
                scene.Popups.CloseActivePopup();
                run.Run(0.5);
            }

            scene.Screens.Show(GameIds.ThemeScreenId);
            run.Run(0.5);
            scene.Screens.Home();
            run.Run(0.5);
            run.Tap(scene.Home.PlayButton);
            Assert.Equal(GameIds.GameScreenId, scene.Screens.CurrentScreenId);
        }

        // A key missing in a language would have logged "Can not find item for key …".
        Assert.Empty(run.Errors);
    }
}
