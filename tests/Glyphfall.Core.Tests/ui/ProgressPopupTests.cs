using Glyphfall.State;
using Glyphfall.Testing;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

/// <summary>The settings' export and import, as the player uses them: a code copied on one game and pasted into another.</summary>
public sealed class ProgressPopupTests
{
    [Fact]
    public void A_copied_code_pasted_into_a_fresh_game_is_refused_when_cut_and_brings_the_progress_when_whole()
    {
        using var from = new TempDirectory();
        using var to = new TempDirectory();
        string code;
        int coins;
        using (var run = MainRun.Start(from.Path))
        {
            run.CloseWelcome();
            run.Complete(1, 2);
            coins = run.Scene.Game.NumCoins;
            var progress = Open(run);
            run.Tap(progress.CopyButton);
            code = Assert.IsType<string>(run.Device.ClipboardText);
            Assert.StartsWith(ProgressSnapshot.CodePrefix, code, StringComparison.Ordinal);
        }

        using (var run = MainRun.Start(to.Path))
        {
            run.CloseWelcome();
            var progress = Open(run);
            var save = File.ReadAllText(Path.Combine(to.Path, "save.json"));

            run.Device.ClipboardText = code[..^3];
            run.Tap(progress.PasteButton);
            Assert.Equal(ProgressSnapshot.Damaged, progress.StatusText.Text);
            Assert.DoesNotContain(run.Scene.Popups.activePopups, p => p is ImportProgressPopup);
            Assert.Equal(save, File.ReadAllText(Path.Combine(to.Path, "save.json")));

            run.Device.ClipboardText = code;
            run.Tap(progress.PasteButton);
            var import = run.Scene.Popups.Get<ImportProgressPopup>(GameIds.ImportProgressPopupId);
            Assert.Contains(import, run.Scene.Popups.activePopups);
            Assert.Contains("EN: 2 levels completed", import.BodyText.Text, StringComparison.Ordinal);
            Assert.Contains($"Coins: {coins}", import.BodyText.Text, StringComparison.Ordinal);

            var before = run.Scene;
            run.Tap(import.MergeButton);
            run.RunUntil(() => run.Runtime.Scenes.CurrentRoot is Glyphfall.Scenes.MainScene scene && scene != before && scene.Game.CompletedLevels.Count == 2, "the main scene read the imported progress");
            Assert.Equal([1, 2], run.Scene.Game.CompletedLevels.Order());
            Assert.Equal(coins, run.Scene.Game.NumCoins);
            Assert.Empty(run.Errors);
        }
    }

    private static ProgressPopup Open(MainRun run)
    {
        run.Scene.Popups.Show(GameIds.SettingsPopupId);
        run.Run(1);
        run.Tap(run.Scene.Settings.ProgressButton);
        var progress = run.Scene.Popups.Get<ProgressPopup>(GameIds.ProgressPopupId);
        Assert.Contains(progress, run.Scene.Popups.activePopups);
        return progress;
    }
}
