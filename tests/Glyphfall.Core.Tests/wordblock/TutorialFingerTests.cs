using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.WordBlock;

/// <summary>The drag tutorial on the real game screen, over a board saved with tiles beside the word it shows.</summary>
public sealed class TutorialFingerTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Theory]
    [InlineData("""[["G","A","T"],["O","-","-"],["D","-","-"],["C","-","-"]]""", 4, 3)]
    [InlineData("""[["T","A","G"],["-","-","O"],["-","-","D"],["-","-","C"]]""", 4, 3)]
    [InlineData("""[["C","A","T"],["D","O","G"],["-","-","-"]]""", 3, 3)]
    public void The_sliding_finger_never_covers_a_letter_of_the_board(string grid, int rows, int cols)
    {
        File.WriteAllText(Path.Combine(data.Path, "save.json"), $$$"""
            {"game_manager":{"etc_languages":{"en":{"completed_levels":[],"level_save_data":[{"level_number":1,"question":false,"words_in_level":[CAT,DOG],"found_words":"","found_extra_words":"","letter_hints":[],"tile_hints":[],"board_data":{"rows":{{{rows}}},"cols":{{{cols}}},"grid":{{{grid}}}}}]}},"num_coins":150,"welcome_paid":true}}
            """);
        using var run = MainRun.Start(data.Path);
        run.Tap(run.Home.PlayButton);
        var screen = run.Scene.LevelScreen;
        var tutorial = screen.Tutorial;
        Assert.Equal((rows, cols), (screen.Controller.ActiveSaveData!.boardData!.rows, screen.Controller.ActiveSaveData.boardData.cols));
        Assert.True(tutorial.Opacity > 0.9f, "the tutorial shows on level 1");

        var finger = (TextElement)tutorial.handTutorial.Find("finger")!;
        var tiles = screen.Grid.Grid.SelectMany(r => r).Select(c => c.letterTile).OfType<Glyphfall.Grid.GridLetterTile>().ToList();
        var letter = screen.Grid.ActiveTileSize * 0.3f;
        for (var frame = 0; frame < 150; frame++)
        {
            run.Runtime.Tick(1.0 / 60);

            // The glyph's box less its empty margin, against the middle of every tile, where its letter stands.
            var box = finger.LocalRect;
            var inset = (box.Height - finger.FontSize) / 2f;
            box = new RectF(box.X + inset, box.Y + inset, box.Width - (2 * inset), box.Height - (2 * inset));
            foreach (var tile in tiles)
            {
                for (var dx = -1; dx <= 1; dx++)
                {
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        var point = tile.LocalToWorld(Vector2.Zero) + (new Vector2(dx, dy) * letter * tile.WorldMatrix.M11);
                        Assert.False(box.Contains(finger.WorldToLocal(point)), $"frame {frame}: the finger covers the letter {tile.LetterText.Text}");
                    }
                }
            }
        }
    }

    public static TheoryData<string> LeavingPaths => ["escape", "back button", "popup", "language"];

    // The finger runs for ever; a screen that has left stays active at opacity 0, so its finger must stop costing frames.
    [Theory]
    [MemberData(nameof(LeavingPaths))]
    public void A_still_home_screen_draws_no_frame_after_leaving_the_tutorial(string path)
    {
        using var run = MainRun.Start(data.Path);
        run.Tap(run.Home.PlayButton);
        var screen = run.Scene.LevelScreen;
        Assert.True(screen.Tutorial.Opacity > 0.9f, "the tutorial shows on level 1");
        switch (path)
        {
            case "escape":
                run.Runtime.Stage.Input.PressKey(KeyCode.Escape);
                break;
            case "back button":
                run.Tap(screen.BackButton);
                break;
            case "popup":
                Assert.True(run.Scene.Popups.Show(GameIds.SettingsPopupId));
                run.Run();
                run.Scene.Screens.Home();
                run.Run();
                run.Runtime.Stage.Input.PressKey(KeyCode.Escape);
                break;
            default:
                run.UseLanguage("de");
                run.GoHome();
                break;
        }

        run.Run(2);
        Assert.True(run.Home.IsShown, "home is shown");
        run.Runtime.Stage.TakeDamage();
        var drawn = 0;
        var woken = 0;
        for (var frame = 0; frame < 90; frame++)
        {
            run.Runtime.Tick(1.0 / 30);
            drawn += run.Runtime.Stage.TakeDamage() is null ? 0 : 1;
            woken += run.Runtime.SecondsToNextWork(1.0 / 30) <= 1.0 / 30 ? 1 : 0;
        }

        Assert.Equal((0, 0), (drawn, woken));
    }
}
