namespace Glyphfall.UI;

/// <summary>
/// The ids of every screen and popup, each written once. The managers show them by id, and the
/// features name each other's screens here rather than by their types, which they may not see.
/// </summary>
public static class GameIds
{
    /// <summary>The home screen.</summary>
    public const string MainScreenId = "main";

    /// <summary>The screen of emoji word-block levels.</summary>
    public const string GameScreenId = "game";

    /// <summary>The screen of picture-question levels.</summary>
    public const string GameQuestionScreenId = "game_question";

    /// <summary>The pack list.</summary>
    public const string PackListScreenId = "packs";

    /// <summary>The levels of one pack.</summary>
    public const string LevelListScreenId = "levels";

    public const string RouletteScreenId = "roulette";

    public const string ThemeScreenId = "themes";

    /// <summary>The statistics screen, opened from the home screen.</summary>
    public const string StatsScreenId = "stats";

    public const string NotEnoughCoinsPopupId = "not_enough_coins";

    /// <summary>"Pack complete!", opened by the level-complete panel.</summary>
    public const string BonusGamePopupId = "bonus_game";

    public const string LanguagePopupId = "language";

    public const string LinkPopupId = "link";

    public const string QuitPopupId = "quit_game";

    public const string RateUsPopupId = "rate_us";

    public const string DailyGiftPopupId = "daily_gift";

    public const string RewardAdGrantedPopupId = "reward_ad_granted";

    public const string SaveRefusedPopupId = "save_refused";

    public const string SettingsPopupId = "settings";

    /// <summary>The confirmation before progress is reset.</summary>
    public const string ResetProgressPopupId = "reset_progress";

    /// <summary>The list of what ships under which licence.</summary>
    public const string LicencesPopupId = "licences";

    /// <summary>Export and import of the progress, opened from the settings.</summary>
    public const string ProgressPopupId = "progress";

    /// <summary>What an import holds, and replace or merge.</summary>
    public const string ImportProgressPopupId = "import_progress";

    public const string UnlockThemePopupId = "unlock_theme";

    public const string ExtraWordsPopupId = "extra_words";

    public const string WelcomePopupId = "welcome";
}
