using Glyphfall.Content;
using Glyphfall.Services;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Tests.State;

/// <summary>
/// A disk that takes no more writes, at the start and during play: analytics, the picture copies and
/// the key-value store fail quietly, the game starts and plays, and the player is told once that
/// progress cannot be saved; a save.json that cannot be written (a folder of that name) is told too.
/// </summary>
public sealed class FullDiskTests : IDisposable
{
    private const string DiskFullText = "Progress can't be saved: the disk is full";
    private const string NotWritableText = "Progress can't be saved: the save file can't be written";

    private readonly TempDirectory data = new();
    private readonly MemoryDataFiles files = new();
    private JsonLinesAnalytics? analytics;

    public void Dispose()
    {
        analytics?.Dispose();
        data.Dispose();
    }

    private MainRun StartOnFullDisk(bool keepWelcome = false) => MainRun.Start(
        data.Path,
        rt =>
        {
            files.FailWrites = true;
            rt.DataFiles = files;

            // The pictures are there to download; their copies to the data folder are refused.
            var storage = Path.Combine(TestContent.ContentDirectory(), "storage");
            foreach (var picture in Directory.EnumerateFiles(storage, "*.png", SearchOption.AllDirectories))
            {
                rt.Files().Add(Path.GetRelativePath(storage, picture).Replace('\\', '/'), File.ReadAllBytes(picture));
            }

            FullDisk.RefuseAnalytics(data.Path);
            rt.Backends.Analytics = analytics = new JsonLinesAnalytics(data.Path, rt.Log);
        },
        keepWelcome);

    private static bool IsOpen(MainRun run) =>
        run.Scene.Popups.IsBuilt(GameIds.SaveRefusedPopupId) && run.Scene.Popups.activePopups.Contains(run.Scene.SaveRefused);

    [Fact]
    public void A_first_start_on_a_full_disk_plays_level_1_and_tells_the_player_once_that_progress_cannot_be_saved()
    {
        using (var run = StartOnFullDisk())
        {
            var scene = run.Scene;
            Assert.Equal(GameIds.GameScreenId, scene.Screens.CurrentScreenId);
            Assert.True(IsOpen(run), "the player was not told that progress cannot be saved");
            Assert.Equal(DiskFullText, scene.SaveRefused.BodyText.Text);

            // Every word found saves again and is refused again; the popup closed stays closed.
            var told = 0;
            LevelBot? bot = null;
            bot = new LevelBot(run.Runtime, scene.LevelScreen)
            {
                AfterFind = (_, _) =>
                {
                    if (IsOpen(run))
                    {
                        told++;
                        bot!.ClosePopups();
                    }
                },
            };
            bot.PlayLevel();

            Assert.Equal(0, told);
            Assert.Contains(1, scene.Game.CompletedLevels);
            Assert.False(IsOpen(run));
            Assert.StartsWith("[Analytics] ", Assert.Single(run.Runtime.Warnings()), StringComparison.Ordinal);
            Assert.All(run.Errors, e => Assert.Matches(@"^\[(SaveManager|KeyValueStore)\] Save: could not write .*No space left on device", e));

            // Room again: the next save holds everything played while the disk was full.
            files.FailWrites = false;
            bot.Continue();
        }

        using var again = MainRun.Start(data.Path, rt => rt.DataFiles = files);
        Assert.Contains(1, again.Scene.Game.CompletedLevels);
        Assert.False(again.Scene.Game.IsFirstGame);
    }

    [Fact]
    public void A_disk_that_fills_during_play_is_told_once_and_again_only_after_a_save_that_worked()
    {
        using var run = MainRun.Start(data.Path, rt => rt.DataFiles = files);
        var saves = run.Scene.Saves;
        Assert.False(IsOpen(run));

        files.FailWrites = true;
        saves.RequestSave();
        run.Run(0.5);
        Assert.True(IsOpen(run));
        run.Tap(run.Scene.SaveRefused.OkButton);
        saves.RequestSave();
        run.Run(0.5);
        Assert.False(IsOpen(run));

        files.FailWrites = false;
        Assert.True(saves.Save());
        files.FailWrites = true;
        saves.RequestSave();
        run.Run(0.5);
        Assert.True(IsOpen(run), "a refusal after a save that worked is news again");
    }

    [Fact]
    public void A_refusal_on_the_way_out_of_a_scene_is_told_by_the_next_one_in_its_language()
    {
        using var run = MainRun.Start(data.Path, rt => rt.DataFiles = files);
        files.FailWrites = true;

        // The old Main saves as it goes; the new one, in German, tells the player.
        run.UseLanguage("de");

        Assert.True(IsOpen(run));
        Assert.Equal("Der Fortschritt kann nicht gespeichert werden: Der Datenträger ist voll", run.Scene.SaveRefused.BodyText.Text);
        Assert.Equal("Nicht gespeichert", run.Scene.SaveRefused.TitleText.Text);
    }

    [Fact]
    public void A_folder_named_save_json_is_said_once_in_the_log_and_told_once_as_a_file_that_cannot_be_written()
    {
        Directory.CreateDirectory(data.File(SaveManager.FileName));

        using var run = MainRun.Start(data.Path);
        Assert.True(IsOpen(run));
        Assert.Equal(NotWritableText, run.Scene.SaveRefused.BodyText.Text);

        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.PlayLevel();

        Assert.Contains(1, run.Scene.Game.CompletedLevels);
        Assert.False(IsOpen(run));
        Assert.Single(run.Errors, e => e.Contains("could not be moved aside", StringComparison.Ordinal) && e.Contains("is unusable", StringComparison.Ordinal));
        Assert.True(Directory.Exists(data.File(SaveManager.FileName)), "the folder in the save's place was touched");
    }
}
