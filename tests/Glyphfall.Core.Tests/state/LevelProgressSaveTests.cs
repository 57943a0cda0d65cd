using Glyphfall.Content;
using Glyphfall.State;
using Glyphfall.Tests.WordBlock;

namespace Glyphfall.Tests.State;

/// <summary>
/// A level's progress changes only through its own operations, and each of them reaches the file in
/// the next frame with nobody asking for a save; a frame in which nothing changed writes nothing.
/// </summary>
public sealed class LevelProgressSaveTests : IDisposable
{
    private static readonly Dictionary<string, Action<SaveDataLevelEmotion, SaveDataLevelQuestion>> Operations = new()
    {
        ["nothing"] = (_, _) => { },
        ["word found"] = (emotion, _) => emotion.WordFound(Words.Of("CAT")),
        ["extra word found"] = (emotion, _) => emotion.ExtraWordFound(Words.Of("ACT")),
        ["extra words respelled"] = (emotion, _) => emotion.RespellExtraWords([Words.Of("COG")]),
        ["new board"] = (emotion, _) => emotion.BoardChanged(Boards.FromRows("TAC", "GOD")),
        ["board cell cleared"] = (emotion, _) => emotion.ClearBoardCell(0, 0),
        ["board cell moved"] = (emotion, _) => emotion.MoveBoardCell(1, 0, 0, 0),
        ["letter hint"] = (emotion, _) => emotion.LetterHintUsed(Words.Of("CAT"), 2),
        ["tile hint"] = (emotion, _) => emotion.TileHintUsed(Words.Of("DOG"), 2),
        ["letter placed"] = (_, question) => question.LettersPlaced(["C", "null", "null"], [["C;false", "A;true"], ["T;true"]]),
        ["question hint"] = (_, question) => question.LetterHintUsed("C"),
        ["replay"] = (emotion, _) => emotion.ClearForReplay(),
    };

    private readonly TempDirectory dir = new();

    public static TheoryData<string> Names => [.. Operations.Keys];

    public void Dispose() => dir.Dispose();

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_change_of_a_levels_progress_is_written_in_the_next_frame_without_anyone_asking(string operation)
    {
        using var run = GameWorld.Start(dir.Path, "en", Packs.Standard());
        var game = run.Game;
        var levels = game.LevelDatas.SelectMany(l => l).ToList();
        var emotion = game.GetEmotionLevelSaveData(levels.OfType<LevelEmotionData>().First());
        var question = game.GetQuestionLevelSaveData(levels.OfType<LevelQuestionData>().First());
        emotion.boardData = Boards.FromRows("CAT", "DOG");
        run.Runtime.Tick(0.016);
        var file = dir.File(SaveManager.FileName);
        File.Delete(file);

        Operations[operation](emotion, question);
        run.Runtime.Tick(0.016);

        Assert.Equal(operation != "nothing", File.Exists(file));
    }
}
