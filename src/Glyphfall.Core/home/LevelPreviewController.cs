using System.Numerics;
using Glyphfall.Content;
using Glyphfall.State;

namespace Glyphfall.Home;

/// <summary>
/// The level controller while the level screens are not built: it hands the level to its preview
/// screen and applies no hint, so nothing is ever charged for one.
/// </summary>
public sealed class LevelPreviewController : GameControllerAbstract
{
    private readonly LevelPreviewScreen screen;

    public LevelPreviewController(LevelPreviewScreen screen, string name = "level_preview_controller")
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(screen);
        this.screen = screen;
        SizeDelta = Vector2.Zero;
        IgnoreLayout = true;
    }

    /// <summary>The level last set up, and its saved progress.</summary>
    public AbstractLevelData? Level { get; private set; }

    public SaveDataAbstract? Progress { get; private set; }

    public override void Initialize()
    {
    }

    public override void SetupGame(AbstractLevelData levelData, SaveDataAbstract saveData)
    {
        ArgumentNullException.ThrowIfNull(levelData);
        Level = levelData;
        Progress = saveData;
        screen.ShowLevel(levelData);
    }

    public override bool ShuffleBoard() => false;

    public override bool ShowLetterHint() => false;

    public override bool ShowTileHint() => false;
}
