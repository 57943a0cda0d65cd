using Glyphfall.Engine;

namespace Glyphfall.State;

/// <summary>
/// The coin bonus for a found word, tuned remotely: its size at "coins_per_word" and its chance in
/// percent at "chance_to_get_coins". Both are 0 until their first delivery, so offline no bonus is paid.
/// </summary>
public sealed class CoinsPerWordManager
{
    public const string CoinsPerWordPath = "coins_per_word";
    public const string ChancePath = "chance_to_get_coins";

    private const string Tag = "[CoinsPerWordManager]";

    private readonly RemoteValue<long> coinsPerWord;
    private readonly RemoteValue<long> chance;

    private CoinsPerWordManager(Runtime runtime)
    {
        coinsPerWord = new(runtime, Tag, CoinsPerWordPath, RemoteReads.WholeNumber, v => CoinsPerWordValue = v) { Tuned = true };
        chance = new(runtime, Tag, ChancePath, RemoteReads.WholeNumber, v => ChanceToGetCoins = v) { Tuned = true };
    }

    public static CoinsPerWordManager Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static CoinsPerWordManager For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new CoinsPerWordManager(runtime));
    }

    public long CoinsPerWordValue { get; private set; }

    /// <summary>Percent: a draw from 0 to 99 below it pays the bonus.</summary>
    public long ChanceToGetCoins { get; private set; }

    /// <summary>Starts listening to both paths. A second call changes nothing.</summary>
    public void Init()
    {
        coinsPerWord.Start();
        chance.Start();
    }

    /// <summary>Whether a found word pays, for a draw from 0 to 99.</summary>
    public bool PaysCoins(int draw) => draw < ChanceToGetCoins;
}
