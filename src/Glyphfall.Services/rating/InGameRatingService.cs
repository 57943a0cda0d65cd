using Glyphfall.Engine;
using Glyphfall.Platform;

namespace Glyphfall.Services;

/// <summary>
/// The rate-the-game service. A request raises <see cref="RatingRequested"/> for the game's own
/// popup; once the player accepts, the flag "game_rated_done" is stored and the store page opens,
/// and later requests do nothing. Without a store link nothing is ever asked.
/// </summary>
public sealed class InGameRatingService : IRatingService
{
    public const string RatedKey = "game_rated_done";
    private const string Tag = "Rating";

    private readonly IRatingStore store;
    private readonly LinkOpener links;
    private readonly Log log;
    private bool saidNoStoreLink;

    /// <param name="storeLink">The store page; null or empty when there is none.</param>
    /// <param name="store">Where the "game_rated_done" flag lives (the game's key-value store).</param>
    /// <param name="links">Opens the store page.</param>
    /// <param name="log">The game log.</param>
    public InGameRatingService(string? storeLink, IRatingStore store, LinkOpener links, Log log)
    {
        StoreLink = string.IsNullOrWhiteSpace(storeLink) ? null : storeLink.Trim();
        this.store = store;
        this.links = links;
        this.log = log;
    }

    /// <summary>The game shows its popup when this is raised.</summary>
    public event Action? RatingRequested;

    public string? StoreLink { get; }

    public bool HasRated => store.HasKey(RatedKey);

    public void RequestRating()
    {
        if (HasRated)
        {
            return;
        }

        // Without a store page, "Rate" could only close the popup: do not ask at all.
        if (StoreLink is null)
        {
            if (!saidNoStoreLink)
            {
                saidNoStoreLink = true;
                log.Info($"[{Tag}] No store link is set (the setting \"store-link\"); the game does not ask for a rating");
            }

            return;
        }

        var handlers = RatingRequested;
        if (handlers is null)
        {
            log.Info($"[{Tag}] A rating was requested but no popup listens yet");
            return;
        }

        Handlers.Invoke(log, Tag, nameof(RatingRequested), handlers);
    }

    /// <summary>The player agreed to rate: remember it and open the store page.</summary>
    public void Accept()
    {
        store.SetInt(RatedKey, 1);
        if (StoreLink is null)
        {
            log.Warning($"[{Tag}] No store link is set; nothing to open");
            return;
        }

        links.Open(StoreLink);
    }
}
