using Glyphfall.Engine;
using Glyphfall.Question;
using Glyphfall.UI;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The question screen as the player sees it, played through pointer taps on the real scene and
/// rendered offscreen: the pixels are checked where the board and the slots say tiles stand. Each
/// state is also written as a PNG when GLYPHFALL_SCREENSHOTS names a folder.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class QuestionScreenRenderingTests(RendererFixture fixture) : IDisposable
{
    private const int Width = 540;
    private const int Height = 960;

    private readonly GameScreenRun run = GameScreenRun.Start(fixture);

    public void Dispose() => run.Dispose();

    private GameQuestionScreen Screen => run.Scene.QuestionScreen;

    [Fact]
    public void At_the_start_every_board_tile_shows_its_face_and_every_slot_is_empty()
    {
        Open(0, 3);
        using var bmp = Render("q1_start");

        foreach (var tile in Screen.Board.Tiles)
        {
            AssertMostly(bmp, Strip(tile), IsFace, $"board tile {tile.Letter}");
        }

        foreach (var slot in Screen.Slots.CorrectWordTiles)
        {
            AssertMostly(bmp, Strip(slot), c => !IsFace(c), "an empty slot");
        }

        Assert.Empty(run.Errors);
    }

    [Fact]
    public void A_tapped_tile_leaves_the_board_and_shows_in_the_first_slot()
    {
        Open(1, 5);
        var tile = Tile("M");
        var place = Strip(tile);
        run.Tap(tile);
        run.Tap(Tile("O"));
        run.Tick(0.3);
        using var bmp = Render("q2_mid_answer");

        AssertMostly(bmp, Strip(Screen.Slots.CorrectWordTiles[0]), IsFace, "the filled slot");
        Assert.True(Pixels.Count(bmp, place, IsFace) < place.Width * place.Height / 5, "the tapped tile still shows on the board");
        Assert.True(Screen.CancelButton.ActiveInHierarchy);
    }

    [Fact]
    public void A_wrong_word_flashes_every_slot_in_the_warning_colour()
    {
        Open(0, 3);
        foreach (var letter in "TAC")
        {
            run.Tap(Tile(letter.ToString()));
        }

        // The flash peaks after 0.4 s.
        run.Tick(0.38);
        using var bmp = Render("q3_wrong_shake");

        var warning = new SKColor(0xFF, 0x8A, 0x3D);
        foreach (var slot in Screen.Slots.CorrectWordTiles)
        {
            AssertMostly(bmp, Strip(slot), c => Pixels.Distance(c, warning) <= 40, "a flashing slot", share: 0.6);
        }
    }

    [Fact]
    public void Hinted_slots_carry_the_hint_frame_and_their_letter()
    {
        Open(1, 5);
        run.Tap(Screen.LetterButton);
        run.Tap(Screen.LetterButton);
        run.Tick(0.3);
        using var bmp = Render("q4_hinted_slots");

        var hinted = Sk(ThemeColour(ThemeIds.TileHinted));
        for (var i = 0; i < 2; i++)
        {
            AssertMostly(bmp, Strip(Screen.Slots.CorrectWordTiles[i]), c => Pixels.Distance(c, hinted) <= 12, $"hinted slot {i}");
        }

        AssertMostly(bmp, Strip(Screen.Slots.CorrectWordTiles[2]), c => !IsFace(c) && Pixels.Distance(c, hinted) > 40, "the slot after the hints");

        Assert.Equal("FU", string.Concat(Screen.Slots.CorrectWordTiles.Take(2).Select(s => s.Letter)));
    }

    [Fact]
    public void The_completion_panel_covers_the_screen_centre_after_the_right_word()
    {
        Open(0, 3);
        foreach (var letter in "CAT")
        {
            run.Tap(Tile(letter.ToString()));
        }

        run.Tick(1.5);
        using var bmp = Render("q5_complete");

        var card = Screen.CompletePanel.Descendants<Node>().First(n => n.Name == "card");
        AssertMostly(bmp, GameScreenRun.PixelRect(card, Width, 0.05f), c => Pixels.Distance(c, Sk(ThemeColour(ThemeIds.Panel))) <= 12, "the completion card", share: 0.6);
        Assert.Empty(run.Errors);
    }

    private void Open(int packIndex, int levelIndex)
    {
        run.CloseWelcome();
        run.Game.StartLevel(packIndex, levelIndex);
        run.Tick(1);
        Assert.True(Screen.Controller.IsReady);
    }

    private QuestionSelectableLetterTile Tile(string letter) => Screen.Board.Tiles.First(t => t.IsShown && t.Letter == letter);

    private SKBitmap Render(string name)
    {
        var bmp = run.Render(Width, Height);
        GameScreenRun.Save(bmp, name);
        return bmp;
    }

    // A strip left of the tile's letter, clear of it and of the rounded corners.
    private static SKRectI Strip(Node tile)
    {
        var r = GameScreenRun.PixelRect(tile, Width);
        return new SKRectI(r.Left + (r.Width * 10 / 100), r.Top + (r.Height * 40 / 100), r.Left + (r.Width * 22 / 100), r.Top + (r.Height * 60 / 100));
    }

    private bool IsFace(SKColor c)
    {
        var face = Sk(ThemeColour(ThemeIds.TileFace));
        return Pixels.Distance(c, face) <= 12 + Pixels.Distance(face, Sk(ThemeColour(ThemeIds.TileFaceTop)));
    }

    private static void AssertMostly(SKBitmap bmp, SKRectI area, Func<SKColor, bool> predicate, string what, double share = 0.8)
    {
        Assert.True(area.Width > 0 && area.Height > 0, $"{what}: empty area {area}");
        var hits = Pixels.Count(bmp, area, predicate);
        var total = area.Width * area.Height;
        Assert.True(hits >= total * share, $"{what}: {hits} of {total} pixels in {area} as expected (centre pixel {bmp.GetPixel(area.MidX, area.MidY)})");
    }

    private Color ThemeColour(string id)
    {
        Assert.True(run.Scene.ThemeManager.GetThemeItem(id, out var item, out _), $"no theme item {id}");
        return item.color;
    }

    private static SKColor Sk(Color c) => new(c.R, c.G, c.B, c.A);
}
