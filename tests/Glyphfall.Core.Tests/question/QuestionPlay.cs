using System.Text.Json;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Question;

namespace Glyphfall.Tests.Question;

/// <summary>
/// Plays the question screen of a running game through pointer events and the clock: starts a
/// level, waits for its board, taps board tiles by letter and slots by index, and reads back what
/// the slots and the board show.
/// </summary>
internal sealed class QuestionPlay(MainRun run)
{
    public const double Frame = 1.0 / 60.0;

    public GameQuestionScreen Screen => run.Scene.QuestionScreen;

    public GameQuestionController Controller => Screen.Controller;

    public QuestionSelectWordHandler Board => Screen.Board;

    public QuestionCorrectWordHandler Slots => Screen.Slots;

    public Runtime Runtime => run.Runtime;

    /// <summary>A catalogue of one pack per language holding <paramref name="levels"/> (each: clue, answer, letters, coins).</summary>
    public static void ServeLevels(Runtime runtime, params (string Clue, string Answer, string Letters, int Coins)[] levels)
    {
        var lines = levels.Select(l => new[] { l.Clue, "word_images/cat.png", l.Answer, l.Letters, l.Coins.ToString(System.Globalization.CultureInfo.InvariantCulture), "true" }).ToArray();
        var pack = new Dictionary<string, object>
        {
            ["packDisplayName"] = "Test",
            ["pack_emoji"] = "🧪",
            ["tutor_on_levels"] = string.Empty,
            ["amount_of_completed_levels_to_open"] = 0,
            ["levelsData"] = lines,
        };
        var json = JsonSerializer.Serialize(new[] { pack });
        foreach (var language in new[] { "en", "de" })
        {
            TestContent.Serve(runtime.Database(), TestContent.Value(json), "localizable_levels/" + language);
        }
    }

    /// <summary>The number of the starter content's picture level with this answer.</summary>
    public int Level(string answer) =>
        run.Scene.Game.LevelDatas.SelectMany(l => l).OfType<LevelQuestionData>().First(l => l.RealCorrectWord == answer).LevelNumber;

    /// <summary>Starts level <paramref name="number"/> as the level screen does and waits for its board.</summary>
    public void Start(int number)
    {
        var game = run.Scene.Game;
        Assert.True(game.GetPackAndLevel(number, out var pack, out var level), $"no level {number}");
        game.StartLevel(pack, level);
        Settle();
    }

    /// <summary>Advances the clock until the board is restored, the screen has slid in and nothing moves.</summary>
    public void Settle(int maxFrames = 600)
    {
        for (var frame = 0; frame < maxFrames; frame++)
        {
            Runtime.Tick(Frame);
            if ((Controller.IsReady || Controller.IsLevelComplete) && !Board.IsAnimating && !Slots.IsAnimating && !Screen.IsTransitioning)
            {
                return;
            }
        }

        Assert.Fail($"level {Controller.ActiveLevel?.LevelNumber} did not settle");
    }

    public void Tick(double seconds)
    {
        for (var t = 0.0; t < seconds - 1e-9; t += Frame)
        {
            Runtime.Tick(Frame);
        }
    }

    /// <summary>The first board tile showing <paramref name="letter"/>.</summary>
    public QuestionSelectableLetterTile Tile(string letter) =>
        Board.Tiles.FirstOrDefault(t => t.IsShown && t.Letter == letter) ?? throw new InvalidOperationException($"no tile {letter} on the board: {BoardText()}");

    /// <summary>A player's tap on the first board tile with that letter, and one frame.</summary>
    public void TapLetter(string letter)
    {
        Pointer.Tap(Runtime, Tile(letter));
        Runtime.Tick(Frame);
    }

    /// <summary>Taps the tiles of <paramref name="letters"/> in order (one letter per character).</summary>
    public void Type(string letters)
    {
        foreach (var c in letters)
        {
            TapLetter(c.ToString());
        }
    }

    public void TapSlot(int index)
    {
        Pointer.Tap(Runtime, Slots.CorrectWordTiles[index]);
        Runtime.Tick(Frame);
    }

    public void Tap(Node node, double seconds = 0)
    {
        Pointer.Tap(Runtime, node);
        Runtime.Tick(Frame);
        Tick(seconds);
    }

    /// <summary>What the slots show, "_" for an empty one and lower case for a locked one.</summary>
    public string SlotText() =>
        string.Concat(Slots.CorrectWordTiles.Select(s => s.Letter.Length == 0 ? "_" : s.IsBlocked ? s.Letter.ToLowerInvariant() : s.Letter));

    /// <summary>The board, row 1 then row 2 ("|" between), each tile's letter, "." for one in a slot.</summary>
    public string BoardText() =>
        string.Join("|", Board.PossibleTiles.Select(row => string.Concat(row.Select(t => t.IsShown ? t.Letter : "."))));

    public SaveDataLevelQuestion Progress => Controller.ActiveSaveDataLevelQuestion!;
}
