using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>The platform services the host hands to the game, built by <see cref="ServiceFactory"/>.</summary>
public sealed class PlatformServices : IDisposable
{
    private readonly IDisposable[] owned;

    internal PlatformServices(
        IRealtimeDatabase database,
        IFileStore fileStore,
        IAnalytics analytics,
        SimulatedAdvertising advertising,
        InGameRatingService rating,
        LinkOpener links,
        IWordLists wordLists,
        IDisposable[] owned)
    {
        Database = database;
        FileStore = fileStore;
        Analytics = analytics;
        Advertising = advertising;
        Rating = rating;
        Links = links;
        WordLists = wordLists;
        this.owned = owned;
    }

    public IRealtimeDatabase Database { get; }

    public IFileStore FileStore { get; }

    public IAnalytics Analytics { get; }

    public SimulatedAdvertising Advertising { get; }

    public InGameRatingService Rating { get; }

    /// <summary>Opens the privacy link and other web links (http and https only).</summary>
    public LinkOpener Links { get; }

    public IVibration Vibration { get; } = new NoVibration();

    /// <summary>The extra-word lists of the content folder's <c>words/</c>.</summary>
    public IWordLists WordLists { get; }

    /// <summary>The endless levels' word material, <c>words/endless-&lt;language&gt;.txt</c>.</summary>
    public IWordLists WordMaterials { get; init; } = NoWordLists.Instance;

    public void Dispose()
    {
        foreach (var d in owned)
        {
            d.Dispose();
        }
    }
}
