using Glyphfall.Board;
using Glyphfall.Grid;
using Glyphfall.WordBlock;

namespace Glyphfall.Tests.WordBlock;

/// <summary>
/// The stage's reduce-motion flag on the word-block screen of the real "Main" scene: tiles never
/// travel (falls and shifts fade in at their new places), found letters appear in the word list
/// instead of flying there, and no confetti falls.
/// </summary>
public sealed class ReducedMotionTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Tiles_that_fall_after_a_find_stand_at_their_new_cells_and_fade_in_briefly()
    {
        using var run = MainRun.Start(data.Path);
        run.Runtime.Stage.ReduceMotion = true;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();
        var word = FindDropping(bot);

        // Every tile already stands on its cell (Shown checks it); the moved ones are fading in.
        bot.Shown();
        var moving = screen.Grid.Descendants<GridLetterTile>().Where(t => t.IsMoving).ToList();
        Assert.NotEmpty(moving);
        Assert.All(moving, t => Assert.True(t.Group!.Opacity < 1f));

        // The found letters appear on their tiles of the word list.
        var copies = screen.Controller.AnimationContainer!.Children.Where(c => c.Name == "flying_letter" && !c.IsDestroyed).ToList();
        var targets = screen.WordList.GetLetterTiles(word);
        Assert.Equal(targets.Count, copies.Count);
        Assert.All(copies.Zip(targets), p => Assert.True(System.Numerics.Vector2.Distance(p.First.WorldPosition, p.Second.WorldPosition) < 0.5f));

        bot.Tick(GridLetterTile.ReducedMotionSeconds + (2 * LevelBot.Frame));
        Assert.DoesNotContain(screen.Grid.Descendants<GridLetterTile>(), t => t.IsMoving);
        Assert.All(moving, t => Assert.Equal(1f, t.Group!.Opacity));
        bot.Tick(LetterFlights.ReducedSeconds);
        Assert.Equal(0, screen.Controller.LettersInFlight);
    }

    [Fact]
    public void A_new_board_fades_in_where_it_stands_and_the_finished_level_shows_no_confetti()
    {
        using var run = MainRun.Start(data.Path);
        run.Runtime.Stage.ReduceMotion = true;
        var screen = run.Scene.LevelScreen;
        var bot = new LevelBot(run.Runtime, screen);
        bot.Settle();

        run.Scene.Game.StartLevel(0, 1);
        for (var frame = 0; screen.Controller.ActiveSaveData?.boardData is null || !screen.Grid.IsCatchingInput; frame++)
        {
            Assert.True(frame < 600, "the board never arrived");
            screen.Controller.BoardJobs.Active?.Worker?.WaitForTestCompletion(TimeSpan.FromMilliseconds(50));
            run.Runtime.Tick(LevelBot.Frame);
            if (screen.Controller.ActiveSaveData?.boardData is not null)
            {
                bot.Shown();
            }
        }

        bot.PlayLevel();
        var confetti = screen.Descendants<Confetti>().Single();
        bot.Tick(1);
        Assert.False(confetti.ActiveInHierarchy);
        Assert.True(screen.CompletePanel.IsInteractive);
    }

    // Finds a selectable word whose tiles have others above them, so that something falls.
    private static Glyphfall.Content.EmojiWord FindDropping(LevelBot bot)
    {
        var grid = bot.Grid.Grid;
        var word = bot.Controller.SelectableWords.First(w => Enumerable.Range(0, w.word.Count).Select(w.GetCell)
            .Any(c => c.Item1 + 1 < grid.Count && !grid[c.Item1 + 1][c.Item2].isBlank && !Enumerable.Range(0, w.word.Count).Select(w.GetCell).Contains((c.Item1 + 1, c.Item2))));
        bot.Drag([.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)]);
        return word.word;
    }
}
