using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The game screen as the player sees it: the real scene is played through pointer events and the
/// game clock, rendered offscreen, and the pixels are checked where the grid and the panels say things
/// stand. Each state is also written as a PNG when GLYPHFALL_SCREENSHOTS names a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class GameScreenRenderingTests(RendererFixture fixture) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    // "Weather": four words, one of them with an emoji tile, and no tutorial finger in the way.
    private const int Pack = 0;
    private const int Level = 5;

    private readonly GameScreenRun run = GameScreenRun.Start(fixture);

    public void Dispose() => run.Dispose();

    [Fact]
    public void AFirstGameGreetsThePlayerOverLevelOneAndTheOkButtonClosesTheGreeting()
    {
        Assert.Contains(run.Scene.Welcome, run.Scene.Popups.activePopups);
        Assert.Equal(1, run.Controller.ActiveLevel?.LevelNumber);
        using (var greeting = Render("01_welcome_popup"))
        {
            // The greeting's card is drawn in the middle of the screen, over the level.
            var card = run.Scene.Welcome.Descendants<Node>().First(n => n.Name == "card");
            AssertMostly(greeting, GameScreenRun.PixelRect(card, Width, 0.1f), c => Pixels.Distance(c, PanelColour()) <= 12, "the welcome card");
        }

        run.CloseWelcome();
        run.Settle();
        using var level = run.Render(Width, Height);
        AssertBoardAsTheGridSays(level);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void ABoardAtRestShowsATileOnEveryLetterCellAndNoneElsewhere()
    {
        run.Play(Pack, Level);
        using var bmp = Render("02_level_start");

        Assert.NotEmpty(run.Tiles());
        AssertBoardAsTheGridSays(bmp);

        // Every tile lies inside the grid's own rectangle.
        var board = GameScreenRun.PixelRect(run.Grid, Width);
        foreach (var (cell, tile) in run.Tiles())
        {
            var r = GameScreenRun.PixelRect(tile, Width);
            Assert.True(board.Contains(r), $"the tile of {cell} ({r}) lies outside the board ({board})");
        }

        Assert.Empty(run.Errors);
    }

    [Fact]
    public void TheDraggedRunShowsTheSelectedColourWhileTheOtherTilesKeepTheirFace()
    {
        run.Play(Pack, Level);
        var cells = run.FirstWordCells();
        run.Press(cells);
        using var bmp = Render("03_mid_drag");

        var selected = run.Tile(cells[0]).selectedBkgColor;
        Assert.True(Pixels.Distance(Sk(selected), Sk(run.Tile(cells[0]).normalBkgColor)) > 40, "the theme's selected colour is too close to the tile face to be told apart");
        foreach (var (cell, _) in run.Tiles())
        {
            if (cells.Contains(cell))
            {
                AssertTile(bmp, cell, c => Pixels.Distance(c, Sk(selected)) <= 12, $"dragged tile {cell}");
            }
            else
            {
                AssertTile(bmp, cell, IsFace(cell), $"tile {cell} outside the drag");
            }
        }
    }

    [Fact]
    public void AFoundWordLeavesTheBoardAndTheRestFallsIntoPlaceAsTheGridSays()
    {
        run.Play(Pack, Level);
        var before = run.Tiles().Count();
        var cells = run.FirstWordCells();
        run.Press(cells);
        run.Release(cells[^1]);
        run.Tick(4 * GameScreenRun.Frame);
        using (Render("04_after_find_falling"))
        {
            Assert.True(run.Grid.NumTilesMoving > 0 || run.Controller.IsLevelComplete, "nothing falls after a find");
        }

        run.Settle();
        using var bmp = Render("05_after_find_settled");
        Assert.Equal(before - cells.Count, run.Tiles().Count());
        AssertBoardAsTheGridSays(bmp);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void AFoundWordsLettersFlyToTheWordListAtLetterSizeNotAsSpecks()
    {
        run.Play(Pack, Level);

        // A letter of the word, not an emoji: an emoji draws in its own colours.
        var word = run.Controller.SelectableWords[0];
        List<(int Row, int Col)> cells = [.. Enumerable.Range(0, word.word.Count).Select(word.GetCell)];
        var index = Enumerable.Range(0, cells.Count).First(i => char.IsAsciiLetter(word.word[i].ToString()[0]));
        var source = run.Tile(cells[index]);
        var box = GameScreenRun.PixelRect(source, Width);
        var ink = Sk(source.LetterText.Color);
        int atRest;
        using (var still = Render("04a_before_find"))
        {
            atRest = Pixels.Count(still, box, c => Pixels.Distance(c, ink) <= 60);
        }

        Assert.True(atRest > 50, $"the tile's letter shows only {atRest} pixels at rest in {box}, ink {ink}");
        run.Press(cells);
        run.Release(cells[^1]);

        // Look once that letter is above the board's top tile, over the background alone.
        var boardTop = run.Tiles().Min(t => GameScreenRun.PixelRect(t.Tile, Width).Top);
        var copy = run.Controller.AnimationContainer!.Children.OfType<TextElement>().Where(t => t.Name == "flying_letter").ElementAt(index);
        Assert.Equal(source.LetterText.Text, copy.Text);
        SKRectI Around()
        {
            var at = Stage.LocalToScreen(copy, System.Numerics.Vector2.Zero) * (Width / Stage.ReferenceWidth);
            return new SKRectI((int)at.X - (box.Width / 2), (int)at.Y - (box.Height / 2), (int)at.X + (box.Width / 2), (int)at.Y + (box.Height / 2));
        }

        for (var frame = 0; Around().Bottom >= boardTop; frame++)
        {
            Assert.True(frame < 90 && !copy.IsDestroyed, "the letter never left the board");
            run.Step();
        }

        using var bmp = Render("04b_letters_flying");
        var around = Around();
        var flying = Pixels.Count(bmp, around, c => Pixels.Distance(c, ink) <= 60);
        Assert.True(flying >= atRest / 2, $"the flying {copy.Text} shows {flying} pixels in {around}, the tile's letter {atRest}");
    }

    [Fact]
    public void ATileHintColoursTheHintedTilesAndNoOthers()
    {
        run.Play(Pack, Level);
        run.Game.UseHint(HintIds.Tile);
        run.Tick(0.6);
        using var bmp = Render("06_tile_hint");

        var hinted = run.Tiles().Where(t => t.Tile.IsHintDisplayed).ToList();
        Assert.NotEmpty(hinted);
        foreach (var (cell, tile) in run.Tiles())
        {
            if (tile.IsHintDisplayed)
            {
                AssertTile(bmp, cell, c => Pixels.Distance(c, Sk(tile.hintBkgColor)) <= 12, $"hinted tile {cell}");
            }
            else
            {
                AssertTile(bmp, cell, IsFace(cell), $"tile {cell} without a hint");
            }
        }
    }

    [Fact]
    public void ALetterHintIsDrawnOnItsTileInTheWordList()
    {
        run.Play(Pack, Level);
        using var before = run.Render(Width, Height);
        run.Game.UseHint(HintIds.Letter);
        run.Tick(0.8);
        using var after = Render("07_letter_hint");

        var shown = run.Screen.WordList.WordLetterCells.SelectMany(w => w.Value).Select(c => c.letterTile).Where(t => t.ShownAsHint).ToList();
        var tile = Assert.Single(shown);
        var r = GameScreenRun.PixelRect(tile, Width);
        var list = GameScreenRun.PixelRect(run.Screen.WordList, Width);
        int inside = 0, outside = 0;
        for (var y = list.Top; y < list.Bottom; y++)
        {
            for (var x = list.Left; x < list.Right; x++)
            {
                if (Pixels.Distance(before.GetPixel(x, y), after.GetPixel(x, y)) > 40)
                {
                    _ = r.Contains(x, y) ? inside++ : outside++;
                }
            }
        }

        // The letter's strokes appear on that tile, and nothing else of the list changes.
        Assert.True(inside >= r.Width * r.Height / 25, $"the hinted word-list tile at {r} barely changed ({inside} pixels)");
        Assert.True(outside <= inside / 20, $"{outside} pixels of the word list outside the hinted tile changed");
    }

    [Fact]
    public void TheCompletionPanelCoversTheScreenCentreAfterTheLastWord()
    {
        run.Play(Pack, Level);
        for (var guard = 0; !run.Controller.IsLevelComplete; guard++)
        {
            Assert.True(guard < 12, "the level does not end");
            run.Find(run.FirstWordCells());
        }

        run.Tick(1.5);
        using var bmp = Render("08_level_complete");

        var card = run.Screen.CompletePanel.Descendants<Node>().First(n => n.Name == "card");
        var rect = GameScreenRun.PixelRect(card, Width);
        Assert.True(rect.Contains(Width / 2, Height / 2), $"the card {rect} does not cover the screen centre");
        AssertMostly(bmp, GameScreenRun.PixelRect(card, Width, 0.05f), c => Pixels.Distance(c, PanelColour()) <= 12, "the completion card", share: 0.6);
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void ALevelWithoutABoardSaysSoOverAnEmptyGridAndItsButtonLeadsHome()
    {
        run.Play(Pack, Level);
        var progress = run.Controller.ActiveSaveData!;
        progress.boardData = null;
        run.Controller.SetupGame(run.Controller.ActiveLevel!, progress);
        run.Controller.BoardJobs.Abort();

        // What the board job hands back when it gives up.
        run.Controller.OnBoardCreated(null);
        run.Tick(0.5);
        using var bmp = Render("09_no_board");

        Assert.Equal("This level could not be laid out.", run.Controller.BoardErrorText!.Text);
        Assert.DoesNotContain(run.Grid.Grid.SelectMany(r => r), c => !c.isBlank);
        var back = run.Controller.BoardErrorBackButton!;
        AssertMostly(bmp, GameScreenRun.PixelRect(back, Width, 0.3f), c => Pixels.Distance(c, Sk(ThemeColour(ThemeIds.ButtonPrimary))) <= 12, "the Back button", share: 0.5);
        Assert.Contains(run.Errors, e => e.Contains("no board could be built", StringComparison.Ordinal));

        // No hint can apply without a board: the hint buttons fade away, the way back stays.
        run.Tick(1);
        Assert.Equal(0f, run.Screen.ButtonsGroup.EnsureGroup().Opacity);
        Assert.False(run.Screen.ButtonsGroup.EnsureGroup().Interactable);

        run.Tap(back);
        run.Tick(1);
        Assert.Equal("main", run.Scene.Screens.CurrentScreenId);
    }

    private SKBitmap Render(string name)
    {
        var bmp = run.Render(Width, Height);
        GameScreenRun.Save(bmp, name);
        return bmp;
    }

    // A strip left of the tile's character, clear of it and of the card's rounded corners.
    private SKRectI Patch((int Row, int Col) cell)
    {
        var r = GameScreenRun.PixelRect(run.Tile(cell), Width);
        return new SKRectI(r.Left + (r.Width * 10 / 100), r.Top + (r.Height * 40 / 100), r.Left + (r.Width * 20 / 100), r.Top + (r.Height * 60 / 100));
    }

    // The tutorial finger is drawn over the grid; what lies under it cannot be checked.
    private bool UnderFinger(SKRectI area) =>
        run.Screen.Tutorial is { Opacity: > 0.05f, ActiveInHierarchy: true } tutorial
        && tutorial.handTutorial.Descendants<Node>().Append(tutorial.handTutorial).Any(n => GameScreenRun.PixelRect(n, Width).IntersectsWith(area));

    // The face has a faint gradient from its top colour down to its own.
    private Func<SKColor, bool> IsFace((int Row, int Col) cell)
    {
        var tile = run.Tile(cell);
        var face = Sk(tile.normalBkgColor);
        return c => Pixels.Distance(c, face) <= 12 + Pixels.Distance(face, Sk(ThemeColour(ThemeIds.TileFaceTop)));
    }

    /// <summary>Each letter cell shows a tile face, each empty cell of the board does not.</summary>
    private void AssertBoardAsTheGridSays(SKBitmap bmp)
    {
        var letters = run.Tiles().Select(t => t.Cell).ToHashSet();
        var face = Sk(ThemeColour(ThemeIds.TileFace));
        foreach (var cell in run.Grid.Grid.SelectMany(row => row))
        {
            var at = (cell.row, cell.col);
            if (letters.Contains(at))
            {
                AssertTile(bmp, at, IsFace(at), $"letter cell {at}");
                continue;
            }

            var area = CellArea(at, 0.3f);
            if (!UnderFinger(area))
            {
                Assert.True(Pixels.Count(bmp, area, c => Pixels.Distance(c, face) <= 6) < area.Width * area.Height / 4, $"empty cell {at} shows a tile at {area}");
            }
        }
    }

    /// <summary>The tile's strip is mostly as <paramref name="predicate"/> says, unless the tutorial finger covers it.</summary>
    private void AssertTile(SKBitmap bmp, (int Row, int Col) cell, Func<SKColor, bool> predicate, string what)
    {
        var patch = Patch(cell);
        if (!UnderFinger(patch))
        {
            AssertMostly(bmp, patch, predicate, what);
        }
    }

    // The square of a cell as the grid places it, half-side = share of the tile size.
    private SKRectI CellArea((int Row, int Col) cell, float share)
    {
        var centre = Stage.LocalToScreen(run.Grid.GridContainer!, run.Grid.GetCellPosition(cell.Row, cell.Col));
        var s = Width / Stage.ReferenceWidth;
        var half = (int)(run.Grid.ActiveTileSize * s * share);
        var x = (int)(centre.X * s);
        var y = (int)(centre.Y * s);
        return new SKRectI(x - half, y - half, x + half, y + half);
    }

    private static void AssertMostly(SKBitmap bmp, SKRectI area, Func<SKColor, bool> predicate, string what, double share = 0.8)
    {
        Assert.True(area.Width > 0 && area.Height > 0, $"{what}: empty area {area}");
        var hits = Pixels.Count(bmp, area, predicate);
        var total = area.Width * area.Height;
        var centre = bmp.GetPixel(area.MidX, area.MidY);
        Assert.True(hits >= total * share, $"{what}: {hits} of {total} pixels in {area} as expected (centre pixel {centre})");
    }

    private SKColor PanelColour() => Sk(ThemeColour(ThemeIds.Panel));

    private Color ThemeColour(string id)
    {
        Assert.True(run.Scene.ThemeManager.GetThemeItem(id, out var item, out _), $"no theme item {id}");
        return item.color;
    }

    private static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);
}
