namespace Glyphfall.Platform;

/// <summary>
/// The outside services the game talks to. The host installs the configured ones; tests and tools
/// ask for the in-memory stand-ins with <c>Runtime.Headless</c>.
/// </summary>
public sealed class Backends(IRealtimeDatabase database, IFileStore fileStore, IAnalytics analytics, IAdvertising advertising, IRatingService rating, IVibration vibration)
{
    public IRealtimeDatabase Database { get; set; } = database;

    public IFileStore FileStore { get; set; } = fileStore;

    public IAnalytics Analytics { get; set; } = analytics;

    public IAdvertising Advertising { get; set; } = advertising;

    public IRatingService Rating { get; set; } = rating;

    public IVibration Vibration { get; set; } = vibration;

    /// <summary>The extra-word lists; none until the host installs them.</summary>
    public IWordLists WordLists { get; set; } = NoWordLists.Instance;

    /// <summary>The desktop's file dialogs; none until the host installs them (a plain path is used then).</summary>
    public IFileDialogs FileDialogs { get; set; } = NoFileDialogs.Instance;

    /// <summary>The endless levels' word material, one file per language; none until the host installs it.</summary>
    public IWordLists WordMaterials { get; set; } = NoWordLists.Instance;
}
