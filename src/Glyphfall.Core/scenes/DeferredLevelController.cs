using Glyphfall.Content;
using Glyphfall.State;

namespace Glyphfall.Scenes;

/// <summary>
/// What the game state holds as a level screen's controller while that screen is not made yet: the
/// first call that needs the real controller makes the screen (<paramref name="build"/>), and from
/// then on every call goes to the real one. The screen's builder hands its controller over with
/// <see cref="Bind"/>, which also gives it the game state's <see cref="Initialize"/> if that came first.
/// </summary>
internal sealed class DeferredLevelController(Action build) : GameControllerAbstract("deferred_level_controller")
{
    private GameControllerAbstract? real;
    private bool initialized;

    /// <summary>The real controller, once its screen is made.</summary>
    public GameControllerAbstract? Real => real;

    /// <summary>Called by the screen's builder with the screen's own controller.</summary>
    public void Bind(GameControllerAbstract controller)
    {
        ArgumentNullException.ThrowIfNull(controller);
        real = controller;
        if (initialized)
        {
            controller.Initialize();
        }
    }

    public override void Initialize()
    {
        initialized = true;
        real?.Initialize();
    }

    public override void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData) => Resolve().SetupGame(levelData, saveData);

    public override bool ShuffleBoard() => Resolve().ShuffleBoard();

    public override bool ShowLetterHint() => Resolve().ShowLetterHint();

    public override bool ShowTileHint() => Resolve().ShowTileHint();

    public override bool CanApplyHint(string hintId) => Resolve().CanApplyHint(hintId);

    private GameControllerAbstract Resolve()
    {
        if (real is null)
        {
            build();
        }

        return real ?? throw new InvalidOperationException("The level screen's builder did not hand over its controller.");
    }
}
