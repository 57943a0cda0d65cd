using Glyphfall.Engine;
using Glyphfall.Platform;
using Quillmoth;

namespace Glyphfall.Startup;

/// <summary>
/// The roulette's price and payouts, tuned remotely at "roulette". Every delivery overwrites them;
/// until the first one everything is 0 and there are no sectors.
/// </summary>
public sealed class RouletteManager
{
    public const string DatabasePath = "roulette";

    private const string Tag = "[RouletteManager]";

    private readonly Runtime runtime;
    private IDisposable? subscription;

    private RouletteManager(Runtime runtime) => this.runtime = runtime;

    public static RouletteManager Instance => Runtime.Current.Single(() => new RouletteManager(Runtime.Current));

    public int PriceCoolDownInSeconds { get; private set; }

    public float PriceMultiplier { get; private set; }

    public int PriceToSpin { get; private set; }

    public int ShowButtonAfterSpin { get; private set; }

    public List<SectorBalance> SectorBalances { get; } = [];

    /// <summary>Starts listening to "roulette". A second call changes nothing.</summary>
    public void Init()
    {
        subscription ??= runtime.Backends.Database.Subscribe(DatabasePath, HandleValueChanged);
    }

    private void HandleValueChanged(DatabaseEvent e)
    {
        if (e.Error is not null)
        {
            runtime.Log.Error($"{Tag} Reading \"{DatabasePath}\" failed: {e.Error}");
            return;
        }

        var json = e.Snapshot?.GetRawJsonValue();
        if (json is null)
        {
            // Nothing there: no sectors to offer, the prices stay as they were.
            SectorBalances.Clear();
            return;
        }

        JSONNode root;
        try
        {
            root = JSON.Parse(json);
        }
        catch (JSONParseException ex)
        {
            runtime.Log.Error($"{Tag} \"{DatabasePath}\" is not readable JSON: {ex.Message}");
            return;
        }

        // By its tag: on a placeholder, AsObject would make an object.
        if (root.Tag != JSONNodeType.Object)
        {
            runtime.Log.Error($"{Tag} \"{DatabasePath}\" is not an object; the values stay as they were");
            return;
        }

        SectorBalances.Clear();
        PriceCoolDownInSeconds = root["price-cooldown-in-seconds"].AsInt;
        PriceMultiplier = root["price-multiplier"].AsFloat;
        PriceToSpin = root["price-to-spin"].AsInt;
        ShowButtonAfterSpin = root["show-watch-ad-button-after-spin"].AsInt;
        if (root["sector-balance"] is { Tag: JSONNodeType.Array } sectors)
        {
            foreach (var sector in sectors.Children)
            {
                SectorBalances.Add(new SectorBalance(sector["reward-amount"].AsInt, sector["reward-chance"].AsInt, sector["reward-coin-name"].Value));
            }
        }
    }
}
