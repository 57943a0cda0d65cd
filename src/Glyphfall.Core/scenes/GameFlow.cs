using Glyphfall.Content;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>
/// Turns the game state's events into what the player sees and hears: a started level shows its
/// screen, a refused hint the "not_enough_coins" popup, a used hint its sound, and a game cleared
/// while a level is on screen starts the first level again. The managers are looked up at each
/// event, so a scene without one of them simply shows less.
/// </summary>
public sealed class GameFlow
{
    private readonly GameManager game;

    private GameFlow(GameManager game) => this.game = game;

    // The flow is no node: it reaches the scene's screen manager through the runtime of this flow.
    private static ScreenManager? Screens => ScreenManager.Instance;

    /// <summary>Connects the flow to <paramref name="game"/>; call before it joins the stage, so its first events are seen.</summary>
    public static GameFlow Attach(GameManager game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var flow = new GameFlow(game);
        game.LevelStarted += flow.OnLevelStarted;
        game.HintRefused += OnHintRefused;
        game.HintUsed += OnHintUsed;
        game.GameCleared += flow.OnGameCleared;

        // Time played is the time a level is on screen.
        game.Statistics.InPlay = static () => Screens?.CurrentScreenId is GameIds.GameScreenId or GameIds.GameQuestionScreenId;
        return flow;
    }

    private void OnLevelStarted(AbstractLevelData level)
    {
        if (Screens is not { } screens)
        {
            return;
        }

        // One level after another replaces the level screen, so Back leads out of play, not to the level before.
        var id = level is LevelEmotionData ? GameIds.GameScreenId : GameIds.GameQuestionScreenId;
        if (screens.CurrentScreenId is GameIds.GameScreenId or GameIds.GameQuestionScreenId)
        {
            screens.Replace(id);
        }
        else
        {
            screens.Show(id);
        }
    }

    private static void OnHintRefused(string hintId) => PopupManager.Instance?.Show(GameIds.NotEnoughCoinsPopupId);

    private static void OnHintUsed(string hintId) => SoundManager.Instance?.Play(SoundIds.HintUsed);

    private void OnGameCleared()
    {
        if (Screens?.CurrentScreenId is GameIds.GameScreenId or GameIds.GameQuestionScreenId)
        {
            game.StartLevel(0, 0);
        }
    }
}
