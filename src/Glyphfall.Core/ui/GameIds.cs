namespace Glyphfall.UI;

/// <summary>
/// The names of the screens, popups and sounds that the game flow shows for the game state's events.
/// They live here rather than in the game state, which names nothing it cannot see.
/// </summary>
public static class GameIds
{
    /// <summary>The screen of emoji word-block levels.</summary>
    public const string GameScreenId = "game";

    /// <summary>The screen of picture-question levels.</summary>
    public const string GameQuestionScreenId = "game_question";

    /// <summary>The statistics screen, opened from the home screen.</summary>
    public const string StatsScreenId = "stats";

    public const string NotEnoughCoinsPopupId = "not_enough_coins";

    public const string HintUsedSoundId = "hint_used";
}
