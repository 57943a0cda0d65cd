using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Rewards;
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

    private readonly RemoteValue<JSONNode> tuning;
    private readonly Log log;

    private RouletteManager(Runtime runtime)
    {
        log = runtime.Log;
        tuning = new(runtime, Tag, DatabasePath, s => RemoteReads.JsonObject(s, "is not an object; the values stay as they were"), Apply)
        {
            // Nothing there: no sectors to offer, the prices stay as they were.
            Missing = () => SectorBalances.Clear(),
            Tuned = true,
        };
    }

    public static RouletteManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static RouletteManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new RouletteManager(runtime));
    }

    public int PriceCoolDownInSeconds { get; private set; }

    public float PriceMultiplier { get; private set; }

    public int PriceToSpin { get; private set; }

    public int ShowButtonAfterSpin { get; private set; }

    public List<SectorBalance> SectorBalances { get; } = [];

    /// <summary>Starts listening to "roulette". A second call changes nothing.</summary>
    public void Init()
    {
        tuning.Start();
    }

    private void Apply(JSONNode root)
    {
        SectorBalances.Clear();
        PriceCoolDownInSeconds = root["price-cooldown-in-seconds"].AsInt;
        PriceMultiplier = root["price-multiplier"].AsFloat;
        if (root.HasKey("price-multiplier") && !(PriceMultiplier >= 1f && float.IsFinite(PriceMultiplier)))
        {
            // Below 1, or not a number, the spins after the first would cost less, down to nothing.
            log.Warning(string.Create(CultureInfo.InvariantCulture, $"{Tag} \"price-multiplier\" {PriceMultiplier} is below 1 or not a number; it reads as 1"));
            PriceMultiplier = 1f;
        }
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
