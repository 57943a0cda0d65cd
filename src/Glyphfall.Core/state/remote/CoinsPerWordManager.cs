using Glyphfall.Engine;
using Glyphfall.Platform;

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

    private readonly Runtime runtime;
    private readonly List<IDisposable> subscriptions = [];

    private CoinsPerWordManager(Runtime runtime) => this.runtime = runtime;

    public static CoinsPerWordManager Instance => Runtime.Current.Single(() => new CoinsPerWordManager(Runtime.Current));

    public long CoinsPerWordValue { get; private set; }

    /// <summary>Percent: a draw from 0 to 99 below it pays the bonus.</summary>
    public long ChanceToGetCoins { get; private set; }

    /// <summary>Starts listening to both paths. A second call changes nothing.</summary>
    public void Init()
    {
        if (subscriptions.Count > 0)
        {
            return;
        }

        var database = runtime.Backends.Database;
        subscriptions.Add(database.Subscribe(CoinsPerWordPath, e => Read(e, CoinsPerWordPath, v => CoinsPerWordValue = v)));
        subscriptions.Add(database.Subscribe(ChancePath, e => Read(e, ChancePath, v => ChanceToGetCoins = v)));
    }

    /// <summary>Whether a found word pays, for a draw from 0 to 99.</summary>
    public bool PaysCoins(int draw) => draw < ChanceToGetCoins;

    private void Read(DatabaseEvent e, string path, Action<long> set)
    {
        if (e.Error is not null)
        {
            runtime.Log.Error($"{Tag} Reading \"{path}\" failed: {e.Error}");
            return;
        }

        if (e.Snapshot?.AsLong() is long value)
        {
            set(value);
        }
    }
}
