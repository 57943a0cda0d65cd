using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Grid;

public sealed class TutorialHandlerTests : IDisposable
{
    private readonly TempDirectory dir = new();
    private GameWorld run;
    private TutorialHandler tutorial;

    public TutorialHandlerTests() => (run, tutorial) = Start();

    public void Dispose()
    {
        run.Dispose();
        dir.Dispose();
    }

    /// <summary>A pack of three levels, the second a tutorial level; a fresh install opens the first.</summary>
    private (GameWorld, TutorialHandler) Start()
    {
        var pack = Packs.Pack(0, Packs.Emoji("C;A;T"), Packs.Emoji("D;O;G"), Packs.Emoji("O;W;L"));
        pack.TutorOnLevels = [1];
        var world = GameWorld.Start(dir.Path, "en", [pack]);
        var handler = world.Root.AddChild(new TutorialHandler { fingerOffset = 40f });
        world.Runtime.Tick(0.016);
        return (world, handler);
    }

    private void Play(int index) => run.Game.StartLevel(0, index);

    private void Show() => tutorial.CheckForTutorial(new Vector2(-100, 200), -100, 100, isVertical: false);

    private List<float> FingerX(int frames)
    {
        var xs = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            run.Runtime.Tick(0.25);
            xs.Add(tutorial.handTutorial.WorldPosition.X);
        }

        return xs;
    }

    private List<float> Opacities(int frames)
    {
        var seen = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            run.Runtime.Tick(0.25);
            seen.Add(tutorial.Opacity);
        }

        return seen;
    }

    [Fact]
    public void The_finger_fades_in_beside_the_word_and_slides_to_its_last_tile_and_back_a_second_each_way()
    {
        Assert.False(tutorial.IsTutorialShowed);

        Show();

        Assert.Equal(0f, tutorial.Opacity);
        Assert.Equal(new Vector2(-100, 240), tutorial.handTutorial.WorldPosition);
        Assert.Equal([-50f, 0f, 50f, 100f, 50f, 0f, -50f, -100f, -50f], FingerX(9));
        Assert.Equal(1f, tutorial.Opacity);
        Assert.Equal(240f, tutorial.handTutorial.WorldPosition.Y, 3);
    }

    [Fact]
    public void The_sliding_finger_damages_only_where_it_was_and_where_it_is()
    {
        Play(1);
        Show();
        run.Runtime.Tick(0.5);
        var stage = run.Runtime.Stage;
        stage.TakeDamage();
        var finger = tutorial.handTutorial.Find("finger")!;
        var slack = 8f + finger.DrawMargin + 1f;
        var before = ScreenBox(finger);
        var beforeWide = ScreenBox(finger, slack);

        run.Runtime.Tick(1.0 / 60);

        var after = ScreenBox(finger);
        var afterWide = ScreenBox(finger, slack);
        Assert.NotEqual(before, after);
        var damage = stage.TakeDamage();
        Assert.NotNull(damage);
        var d = damage.Value;

        // Both places are covered, and nothing much beyond them (the glyph's overhang and a margin).
        foreach (var box in new[] { before, after })
        {
            Assert.True(d.X <= box.X && d.Y <= box.Y && d.X + d.Width >= box.X + box.Width && d.Y + d.Height >= box.Y + box.Height, $"{d} does not cover {box}");
        }

        Assert.True(d.X >= Math.Min(beforeWide.X, afterWide.X) && d.Y >= Math.Min(beforeWide.Y, afterWide.Y), $"{d} reaches beyond {beforeWide} and {afterWide}");
        Assert.True(d.X + d.Width <= Math.Max(beforeWide.X + beforeWide.Width, afterWide.X + afterWide.Width), $"{d} reaches beyond {beforeWide} and {afterWide}");
        Assert.True(d.Y + d.Height <= Math.Max(beforeWide.Y + beforeWide.Height, afterWide.Y + afterWide.Height), $"{d} reaches beyond {beforeWide} and {afterWide}");
        Assert.True(tutorial.Decorative);
    }

    // A node's rectangle (grown by a margin in its own units) on screen, y down, from its world corners.
    private static RectF ScreenBox(Node node, float margin = 0f)
    {
        var r = node.LocalRect;
        r = new RectF(r.X - margin, r.Y - margin, r.Width + (2 * margin), r.Height + (2 * margin));
        var corners = new[] { r.Min, r.Max, new Vector2(r.X, r.Y + r.Height), new Vector2(r.X + r.Width, r.Y) }
            .Select(c => Stage.LocalToScreen(node, c)).ToList();
        var x = corners.Min(c => c.X);
        var y = corners.Min(c => c.Y);
        return new RectF(x, y, corners.Max(c => c.X) - x, corners.Max(c => c.Y) - y);
    }

    [Theory]
    [InlineData(TutorialHandler.FingerSide.Below)]
    [InlineData(TutorialHandler.FingerSide.Right)]
    [InlineData(TutorialHandler.FingerSide.Left)]
    [InlineData(TutorialHandler.FingerSide.Above)]
    public void The_fingertip_touches_the_tile_from_its_side_and_the_hand_leaves_the_letter_uncovered(TutorialHandler.FingerSide side)
    {
        const float half = 60f;
        var shown = run.Root.AddChild(new TutorialHandler());
        run.Runtime.Tick(0.016);
        var vertical = side is TutorialHandler.FingerSide.Left or TutorialHandler.FingerSide.Right;
        shown.CheckForTutorial(new Vector2(-100, 200), vertical ? 200 : -100, vertical ? 400 : 100, vertical, side, half);
        run.Runtime.Stage.EnsureLayout();
        var finger = (TextElement)shown.handTutorial.Find("finger")!;
        var tile = shown.handTutorial.WorldPosition;
        Assert.Equal(new Vector2(-100, 200), tile);

        // The hand lies on its side of the tile...
        var away = side switch
        {
            TutorialHandler.FingerSide.Below => new Vector2(0, -1),
            TutorialHandler.FingerSide.Right => new Vector2(1, 0),
            TutorialHandler.FingerSide.Left => new Vector2(-1, 0),
            _ => new Vector2(0, 1),
        };
        var hand = finger.LocalToWorld(finger.LocalRect.Center) - tile;
        Assert.True(Vector2.Dot(hand, away) > half, $"the hand hangs at {hand} from the tile's middle");

        // ...and no point of the letter (the tile's middle, where its glyph stands) lies under the finger's glyph.
        var glyph = finger.LocalRect;
        var inset = (glyph.Height - finger.FontSize) / 2f;
        glyph = new RectF(glyph.X + inset, glyph.Y + inset, glyph.Width - (2 * inset), glyph.Height - (2 * inset));
        var letter = half * 0.6f;
        for (var x = -letter; x <= letter; x += 4)
        {
            for (var y = -letter; y <= letter; y += 4)
            {
                var point = tile + new Vector2(x, y);
                Assert.False(glyph.Contains(finger.WorldToLocal(point)), $"the finger from {side} covers {point - tile} of the letter");
            }
        }
    }

    [Theory]
    [InlineData(new[] { "D . . .", "O . . .", "G C A T" }, new[] { 2, 0, 1, 0, 0, 0 }, TutorialHandler.FingerSide.Left)]
    [InlineData(new[] { ". . . D", ". . . O", "C A T G" }, new[] { 2, 3, 1, 3, 0, 3 }, TutorialHandler.FingerSide.Right)]
    [InlineData(new[] { ". D .", "A O .", "B G T" }, new[] { 2, 1, 1, 1, 0, 1 }, TutorialHandler.FingerSide.Right)]
    [InlineData(new[] { "C A T", "D O G" }, new[] { 1, 0, 1, 1, 1, 2 }, TutorialHandler.FingerSide.Above)]
    [InlineData(new[] { "C A T", "D O G" }, new[] { 0, 0, 0, 1, 0, 2 }, TutorialHandler.FingerSide.Below)]
    [InlineData(new[] { ". . .", "C A T" }, new[] { 0, 0, 0, 1, 0, 2 }, TutorialHandler.FingerSide.Above)]
    [InlineData(new[] { "C . .", "D O G", "B A T" }, new[] { 1, 0, 1, 1, 1, 2 }, TutorialHandler.FingerSide.Above)]
    [InlineData(new[] { "C A T", "D O G", "B E N" }, new[] { 1, 0, 1, 1, 1, 2 }, TutorialHandler.FingerSide.Below)]
    public void The_hand_comes_from_the_side_of_the_word_with_no_tiles_beside_it(string[] rows, int[] rowCols, TutorialHandler.FingerSide side)
    {
        run.Dispose();
        using var grid = new GridStage();
        var handler = grid.Runtime.Stage.AddChild(new TutorialHandler());
        grid.Setup(Boards.FromRows(rows));
        var cells = rowCols.Chunk(2).Select(c => grid.Grid.Grid[c[0]][c[1]]).ToList();

        Assert.True(handler.CheckForTutorial(grid.Grid, cells));

        Assert.Equal(side, handler.Side);
    }

    [Fact]
    public void A_player_on_the_keyboard_is_told_how_to_play_by_keys_beside_the_finger()
    {
        Show();
        run.Runtime.Tick(0.5);
        Assert.False(tutorial.KeysHint.Active);

        run.Runtime.Stage.Input.PressKey(KeyCode.Down);
        run.Runtime.Tick(0.016);
        Assert.True(tutorial.KeysHint.ActiveInHierarchy);
        Assert.True(tutorial.KeysHint.OpacityInHierarchy > 0.9f);

        run.Runtime.Stage.Input.PointerDown(PointerEvent.MouseId, new Vector2(10, 10));
        run.Runtime.Stage.Input.PointerUp(PointerEvent.MouseId, new Vector2(10, 10));
        run.Runtime.Tick(0.016);
        Assert.False(tutorial.KeysHint.Active);
    }

    [Fact]
    public void A_standing_word_puts_the_finger_to_its_left_and_slides_it_up_and_down()
    {
        tutorial.CheckForTutorial(new Vector2(60, -300), -300, -100, isVertical: true);

        Assert.Equal(new Vector2(20, -300), tutorial.handTutorial.WorldPosition);
        run.Runtime.Tick(0.5);
        Assert.Equal(new Vector2(20, -200), tutorial.handTutorial.WorldPosition);
    }

    [Fact]
    public void The_finger_moves_with_its_screen_when_the_screen_slides_after_the_word_was_shown()
    {
        // Shown while the screen still stands 300 units to the right, as during its slide in.
        var screen = run.Root.AddChild(new Node("screen"));
        screen.Stretch();
        screen.AnchoredPosition = new Vector2(300, 0);
        var onScreen = screen.AddChild(new TutorialHandler { fingerOffset = 40f });
        run.Runtime.Tick(0.016);
        onScreen.CheckForTutorial(new Vector2(200, 200), 200, 400, isVertical: false);

        screen.AnchoredPosition = Vector2.Zero;
        run.Runtime.Tick(0.5);

        // Halfway along the word, which moved 300 units left with the screen.
        Assert.Equal(new Vector2(0, 240), onScreen.handTutorial.WorldPosition);
    }

    [Fact]
    public void A_found_word_fades_the_finger_out_a_quarter_second_and_one_never_shown_stays_hidden()
    {
        tutorial.NotifyWordFound();
        Assert.Equal([0f], Opacities(1));

        Show();
        run.Runtime.Tick(0.5);
        tutorial.NotifyWordFound();
        Assert.Equal([0f, 0f], Opacities(2));
        Assert.False(tutorial.HasRunningSequences);
    }

    [Fact]
    public void Completing_a_level_with_the_tutorial_fades_it_with_the_last_tiles_and_remembers_it_in_the_store()
    {
        Show();
        run.Runtime.Tick(0.5);

        tutorial.NotifyLevelCompleted();

        Assert.True(tutorial.IsTutorialShowed);
        Assert.Equal(1, run.Runtime.Store.GetInt(TutorialHandler.StoreKey));

        // The board is empty now: the finger is gone as fast as a found word takes it, not a second later.
        run.Runtime.Tick(0.125);
        Assert.Equal(0.5f, tutorial.Opacity, 3);
        run.Runtime.Tick(0.125);
        Assert.Equal(0f, tutorial.Opacity);

        // Now only the tutorial level shows it.
        Play(2);
        Show();
        tutorial.NotifyWordFound();
        run.Runtime.Run(1);
        Assert.Equal(0f, tutorial.Opacity);

        Play(1);
        Show();
        run.Runtime.Run(0.5);
        Assert.Equal(1f, tutorial.Opacity);
    }

    [Fact]
    public void A_later_run_reads_the_tutorial_as_seen_and_shows_it_only_on_tutorial_levels()
    {
        tutorial.NotifyLevelCompleted();
        run.Dispose();
        (run, tutorial) = Start();
        Play(0);

        Show();
        tutorial.NotifyLevelCompleted();
        run.Runtime.Run(1);

        Assert.True(tutorial.IsTutorialShowed);
        Assert.Equal(0f, tutorial.Opacity);
        Play(1);
        Assert.True(tutorial.IsActiveForLevel());
    }

    [Fact]
    public void Stopping_hides_the_finger_at_once()
    {
        Show();
        run.Runtime.Run(1);

        tutorial.StopTutorial();

        Assert.Equal(0f, tutorial.Opacity);
        var at = tutorial.handTutorial.WorldPosition;
        run.Runtime.Run(1);
        Assert.Equal(at, tutorial.handTutorial.WorldPosition);
    }

    [Theory]
    [InlineData(new[] { 0, 2, 1, 2, 2, 2 }, true, true)]
    [InlineData(new[] { 3, 0, 3, 1, 3, 2 }, true, false)]
    [InlineData(new[] { 0, 0, 1, 1 }, false, false)]
    public void A_placement_on_the_grid_is_shown_when_it_lies_in_one_row_or_stands_in_one_column(int[] rowCols, bool shown, bool vertical)
    {
        var cells = rowCols.Chunk(2).ToList();
        var grid = new SquareGrid();

        Assert.Equal(shown, tutorial.CheckForTutorial(grid, cells));
        if (!shown)
        {
            Assert.Equal(0f, tutorial.Opacity);
            return;
        }

        var first = run.Runtime.Stage.ScreenToWorld(grid.GetCellScreenPoint(cells[0][0], cells[0][1]));
        var last = run.Runtime.Stage.ScreenToWorld(grid.GetCellScreenPoint(cells[^1][0], cells[^1][1]));
        Assert.Equal(first + (vertical ? new Vector2(-40, 0) : new Vector2(0, 40)), tutorial.handTutorial.WorldPosition);
        run.Runtime.Tick(0.5);
        run.Runtime.Tick(0.5);
        var at = tutorial.handTutorial.WorldPosition;
        Assert.Equal(vertical ? last.Y : last.X, vertical ? at.Y : at.X, 3);
    }

    [Fact]
    public void The_finger_follows_a_placement_the_board_grid_found_from_its_first_cell_to_its_last()
    {
        run.Dispose();
        using var grid = new GridStage();
        var handler = grid.Runtime.Stage.AddChild(new TutorialHandler());
        grid.Setup(Boards.FromRows("D . . .", "O . . .", "G C A T"));
        var words = new List<EmojiWord> { Words.Of("C;A;T"), Words.Of("D;O;G") };
        var placements = grid.Grid.GetNotEmptyLetterTiles(words);

        Assert.True(handler.CheckForTutorial(grid.Grid, placements[0]));
        var from = grid.Runtime.Stage.ScreenToWorld(grid.At(0, 1));
        var to = grid.Runtime.Stage.ScreenToWorld(grid.At(0, 3));
        Assert.Equal(from + new Vector2(0, handler.fingerOffset), handler.handTutorial.WorldPosition);
        grid.Runtime.Tick(0.5);
        grid.Runtime.Tick(0.5);
        Assert.Equal(to.X, handler.handTutorial.WorldPosition.X, 3);

        Assert.True(handler.CheckForTutorial(grid.Grid, placements[1]));
        Assert.Equal(grid.Runtime.Stage.ScreenToWorld(grid.At(2, 0)) + new Vector2(-handler.fingerOffset, 0), handler.handTutorial.WorldPosition);
    }

    /// <summary>Cells 100 apart, row 0 at the bottom of the screen.</summary>
    private sealed class SquareGrid : ITutorialGrid
    {
        public Vector2 GetCellScreenPoint(int row, int col) => new(300 + (col * 100), 1500 - (row * 100));
    }
}
