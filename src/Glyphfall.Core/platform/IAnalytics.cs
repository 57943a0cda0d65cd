namespace Glyphfall.Platform;

/// <summary>One typed analytics parameter: a string, a whole number or a double.</summary>
public readonly record struct AnalyticsParameter(string Name, object Value)
{
    public static AnalyticsParameter Of(string name, string value) => new(name, value);

    public static AnalyticsParameter Of(string name, long value) => new(name, value);

    public static AnalyticsParameter Of(string name, double value) => new(name, value);
}

/// <summary>Analytics: events by name with parameters.</summary>
public interface IAnalytics
{
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}

/// <summary>The predefined event and parameter names the game reports with.</summary>
public static class AnalyticsNames
{
    public const string EventAppOpen = "app_open";
    public const string EventAdImpression = "ad_impression";
    public const string EventLevelStart = "level_start";
    public const string EventLevelEnd = "level_end";
    public const string EventLevelUp = "level_up";
    public const string EventEarnVirtualCurrency = "earn_virtual_currency";
    public const string EventSpendVirtualCurrency = "spend_virtual_currency";
    public const string EventTutorialBegin = "tutorial_begin";
    public const string EventTutorialComplete = "tutorial_complete";
    public const string EventSelectContent = "select_content";
    public const string ParameterLevel = "level";
    public const string ParameterLevelName = "level_name";
    public const string ParameterSuccess = "success";
    public const string ParameterValue = "value";
    public const string ParameterVirtualCurrencyName = "virtual_currency_name";
    public const string ParameterItemName = "item_name";
    public const string ParameterContentType = "content_type";
    public const string ParameterItemId = "item_id";

    /// <summary>The game's version and short commit, on "app_open", so reports can be told apart by build.</summary>
    public const string ParameterAppVersion = "app_version";
    public const string ParameterAppCommit = "app_commit";
}
