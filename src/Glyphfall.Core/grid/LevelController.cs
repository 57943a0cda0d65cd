using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The level flow both level kinds share, so that a fix lands once: the level-complete panel's Next
/// (an interstitial or the click, once however often it is pressed), the board fading out, the
/// next level on the same screen or home when none is left, the board fading in; and the pieces of
/// the completion both show (the confetti, the level-end event).
/// </summary>
/// <remarks>Main thread only. The kinds set their collaborators as plain fields, as before.</remarks>
public abstract class LevelController : GameControllerAbstract
{
    public const float ConfettiSeconds = 2.5f;

    public LevelCompleteHandler? levelCompleteHandler;
    public Node? confetti;

    /// <summary>Faded out and in again between two levels.</summary>
    public Node? boardContainer;

    /// <summary>The game state; the singleton when not set.</summary>
    public GameManager? gameManager;

    public float fadeDuration = 0.3f;

    private bool advancing;

    protected LevelController(string name)
        : base(name)
    {
    }

    protected abstract GameManager? Game { get; }

    /// <summary>The level-complete panel's Next.</summary>
    public void NextLevel()
    {
        // A second press while the board fades out would start the next level twice.
        if (advancing)
        {
            return;
        }

        advancing = true;
        LeavingLevel();
        if (Game?.TryShowInterstitialAd(null) != true)
        {
            PlaySound(SoundIds.ButtonClick);
        }

        StartSequence(FadeToNextLevel());
    }

    /// <summary>The top bar's title: "LEVEL n", or the daily's own.</summary>
    protected string TitleOf(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        return Game is { PlayingDaily: true, DailyTitle: { Length: > 0 } title } ? title : LevelScreenParts.LevelTitle(LocalizationManager.For(Runtime), level.LevelNumber);
    }

    /// <summary>A level was set up: the next Next is its own.</summary>
    protected void LevelSetUp() => advancing = false;

    /// <summary>What the kind stops before the board fades out (its celebration).</summary>
    protected virtual void LeavingLevel()
    {
    }

    protected virtual void PlaySound(string id) => Find<SoundManager>()?.Play(id);

    /// <summary>Paper falls unless the player asked for less motion.</summary>
    protected void ShowConfetti()
    {
        if (confetti is not null && Stage?.ReduceMotion != true)
        {
            confetti.Active = true;
        }
    }

    protected void StopConfetti()
    {
        if (confetti is not null)
        {
            confetti.Active = false;
        }
    }

    protected void LogLevelEnd(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Runtime.Backends.Analytics.LogEvent(
            AnalyticsNames.EventLevelEnd,
            AnalyticsParameter.Of("pack_index", Game is { ActivePackInfo: { } pack } game ? game.PackInfos.IndexOf(pack) : -1),
            AnalyticsParameter.Of("level_number", level.LevelNumber));
    }

    private IEnumerator<object?> FadeToNextLevel()
    {
        var container = boardContainer;
        if (container is not null)
        {
            Tween.On(container).Ease(UIAnimationStyle.EaseOut).Fade(0f, fadeDuration).Play();
        }

        yield return Wait.Seconds(fadeDuration);

        // Straight into the next level, which takes this screen's place (the flow replaces a level
        // screen with a level screen, so nothing slides through home); home only when no level is left.
        if (Game is { PlayingDaily: true })
        {
            // A daily leads back to its calendar, never on into the catalogue.
            var screens = Find<ScreenManager>();
            screens?.BackOrHome();
            if (screens is not null && screens.CurrentScreenId != GameIds.DailyScreenId)
            {
                screens.Show(GameIds.DailyScreenId);
            }
        }
        else if (Game is { } game && game.GetPackAndLevel(game.GetNextLevel(), out _, out _))
        {
            game.StartNextLevel();
        }
        else
        {
            Find<ScreenManager>()?.BackOrHome();
        }

        if (container is not null)
        {
            Tween.On(container).Ease(UIAnimationStyle.EaseIn).Fade(1f, fadeDuration).Play();
        }
    }
}
