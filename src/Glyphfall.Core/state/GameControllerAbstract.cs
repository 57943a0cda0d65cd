using Glyphfall.Content;
using Glyphfall.Engine;

namespace Glyphfall.State;

/// <summary>
/// The base of the two level controllers (word-block and picture-question). The game state only
/// talks to a controller through these operations.
/// </summary>
public abstract class GameControllerAbstract : Node
{
    protected GameControllerAbstract(string name)
        : base(name)
    {
    }

    /// <summary>Called once when the game state is created.</summary>
    public abstract void Initialize();

    /// <summary>Shows <paramref name="levelData"/> with its saved progress (which the controller keeps updating).</summary>
    public abstract void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData);

    /// <summary>True when the board was shuffled, so the hint is charged.</summary>
    public abstract bool ShuffleBoard();

    /// <summary>True when a letter was revealed, so the hint is charged.</summary>
    public abstract bool ShowLetterHint();

    /// <summary>True when a word's tiles were shown, so the hint is charged.</summary>
    public abstract bool ShowTileHint();

    /// <summary>
    /// False when the hint ("letter", "tile" or "shuffle") would change nothing the player can see or
    /// spell, so it is declined before any charge; a controller that cannot tell says true.
    /// </summary>
    public virtual bool CanApplyHint(string hintId) => true;
}
