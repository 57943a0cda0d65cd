using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.Testing;

namespace Glyphfall.Tests.Grid;

public sealed class HintShortcutsTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData(KeyCode.D1, HintIds.Shuffle)]
    [InlineData(KeyCode.D2, HintIds.Letter)]
    [InlineData(KeyCode.D3, HintIds.Tile)]
    public void The_number_keys_press_the_hint_row_from_left_to_right(KeyCode key, string hintId)
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        Ready(run);
        var before = new Dictionary<string, int>(game.HintAmounts);

        run.Runtime.Stage.Input.PressKey(key);
        run.Run(1);

        foreach (var (id, amount) in before)
        {
            Assert.Equal(id == hintId ? amount - 1 : amount, game.HintAmounts[id]);
        }

        Assert.Empty(run.Errors);
    }

    [Fact]
    public void The_key_caps_show_while_the_player_uses_keys_and_go_with_a_pointer_press()
    {
        using var run = MainRun.Start(data.Path);
        var screen = run.Scene.LevelScreen;
        Ready(run);
        Assert.False(screen.LetterButton.ShortcutShown);

        run.Runtime.Stage.Input.PressKey(KeyCode.Tab);
        Assert.Equal(["1", "2", "3"], new[] { screen.ShuffleButton, screen.LetterButton, screen.TileButton }.Select(b => b.ShortcutKey));
        Assert.True(screen.LetterButton.ShortcutShown);

        run.Tap(screen.BackButton);
        Assert.False(screen.LetterButton.ShortcutShown);
    }

    [Fact]
    public void The_keys_do_nothing_on_another_screen_or_under_a_popup()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        Ready(run);
        var before = new Dictionary<string, int>(game.HintAmounts);

        run.Scene.Popups.Show("settings");
        run.Run(1);
        run.Runtime.Stage.Input.PressKey(KeyCode.D2);
        run.Scene.Settings.Hide(false);
        run.Run(1);
        run.GoHome();
        run.Runtime.Stage.Input.PressKey(KeyCode.D2);
        run.Run(1);

        Assert.Equal(before, game.HintAmounts);
    }

    private static void Ready(MainRun run)
    {
        var bot = new LevelBot(run.Runtime, run.Scene.LevelScreen);
        bot.Settle();
        bot.Tick(1.1); // the hint buttons take presses once they have faded in
    }
}
