using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Question;
using Glyphfall.Scenes;

namespace Glyphfall.Benchmarks;

/// <summary>
/// The game as the desktop host runs it (<see cref="DrawnMainRun"/> with the content's file store,
/// redrawing the whole frame each time) on the question screen: the content's FULL MOON level
/// (nine positions, eight letters, its picture loaded). <see cref="RestoreLevel"/> puts the level
/// back untouched, its board in the order the content gives.
/// </summary>
internal sealed class QuestionScreenFixture : IDisposable
{
    private const int LevelNumber = 13;

    private readonly DrawnMainRun run = new(withFileStore: true);
    private readonly LevelQuestionData level;

    public QuestionScreenFixture()
    {
        run.CloseWelcome();
        RunUntil(() => Scene.Popups.activePopups.Count == 0 && !Scene.Screens.IsAnimating, "the popup to close");

        if (!Scene.Game.GetPackAndLevel(LevelNumber, out var pack, out var found) || found is not LevelQuestionData question)
        {
            throw new InvalidOperationException($"Level {LevelNumber} of the content is not a picture level");
        }

        level = question;
        Scene.Game.StartLevel(pack, level);
        RunUntil(() => Controller.IsReady && !Scene.Screens.IsAnimating && level.Image.Sprite is not null, "the picture level and its picture");
        RestoreLevel();
    }

    public Runtime Runtime => run.Runtime;

    public MainScene Scene => run.Scene;

    public GameQuestionScreen Screen => Scene.QuestionScreen;

    public GameQuestionController Controller => Screen.Controller;

    /// <summary>True while a board tile moves or pops, or the answer row shakes or flashes.</summary>
    public bool IsMoving => Screen.Board.IsAnimating || Screen.Slots.IsAnimating;

    /// <summary>One frame of the host's loop: the game's tick, then a full redraw.</summary>
    public void Frame() => run.Frame();

    /// <summary>The game's tick alone, as in a frame the host does not redraw.</summary>
    public void Tick() => run.Tick();

    /// <summary>The level untouched, restored and at rest, frame by frame as the game would.</summary>
    public void RestoreLevel()
    {
        Controller.SetupGame(level, new SaveDataLevelQuestion());
        RunUntil(() => Controller.IsReady && !IsMoving, "the level to be restored");
        for (var i = 0; i < 10; i++)
        {
            Frame();
        }
    }

    /// <summary>The shuffle hint, as the game state applies it.</summary>
    public void Shuffle()
    {
        if (!Controller.ShuffleBoard())
        {
            throw new InvalidOperationException("The board did not shuffle");
        }
    }

    /// <summary>Spells the answer backwards, tile by tile as taps would, so the row shakes.</summary>
    public void SpellWrong()
    {
        var answer = level.CorrectWord;
        for (var i = answer.Length - 1; i >= 0; i--)
        {
            if (!Controller.TypeLetter(answer[i].ToString()))
            {
                throw new InvalidOperationException($"No tile {answer[i]} on the board");
            }
        }

        if (!Screen.Slots.IsShaking)
        {
            throw new InvalidOperationException("The wrong word did not shake the row");
        }
    }

    public void Dispose() => run.Dispose();

    private void RunUntil(Func<bool> done, string what) => run.RunUntil(done, what);
}
