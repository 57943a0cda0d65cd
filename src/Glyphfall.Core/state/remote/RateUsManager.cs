using Glyphfall.Engine;

namespace Glyphfall.State;

/// <summary>
/// Counts level starts and says when to ask for a rating: every <see cref="RateUsLevel"/> starts
/// (a remote value at "rate_us_level"), until the player has agreed to rate ("game_rated_done").
/// The counter survives restarts in the key-value store.
/// </summary>
public sealed class RateUsManager
{
    public const string DatabasePath = "rate_us_level";
    public const string CounterKey = "rate_us_counter_val";
    public const string RatedKey = "game_rated_done";

    private const string Tag = "[RateUsManager]";

    private readonly Runtime runtime;
    private readonly RemoteValue<long> level;
    private bool counterLoaded;
    private int counter;

    private RateUsManager(Runtime runtime)
    {
        this.runtime = runtime;
        level = new(runtime, Tag, DatabasePath, RemoteReads.WholeNumber, v => RateUsLevel = v) { Tuned = true };
    }

    public static RateUsManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static RateUsManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new RateUsManager(runtime));
    }

    /// <summary>The remote threshold; 0 until it arrives, which asks at every level start.</summary>
    public long RateUsLevel { get; private set; }

    /// <summary>Level starts counted since the last rating request.</summary>
    public int RateUsCounter
    {
        get
        {
            LoadCounter();
            return counter;
        }
    }

    /// <summary>Reads the stored counter and starts listening. A second call changes nothing.</summary>
    public void Init()
    {
        LoadCounter();
        level.Start();
    }

    /// <summary>Counts one level start; true when it is time to ask for a rating (the counter then restarts).</summary>
    public bool CheckForRating()
    {
        var store = runtime.Store;
        if (store.HasKey(RatedKey))
        {
            return false;
        }

        LoadCounter();
        counter++;
        if (counter >= RateUsLevel)
        {
            counter = 0;
            store.SetInt(CounterKey, 0);
            return true;
        }

        store.SetInt(CounterKey, counter);
        return false;
    }

    // Read lazily too, so that a check before Init cannot start over from 0 and overwrite the stored count.
    private void LoadCounter()
    {
        if (!counterLoaded)
        {
            counterLoaded = true;
            counter = StoredNumbers.Checked(runtime.Log, $"[RateUsManager] The stored \"{CounterKey}\"", runtime.Store.GetInt(CounterKey, 0), 0, StoredNumbers.MaxCount, 0);
        }
    }
}
