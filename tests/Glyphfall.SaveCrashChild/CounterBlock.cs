using Glyphfall.State;

namespace Glyphfall.SaveCrashChild;

/// <summary>A block with a counter and enough filler that writing it takes a moment.</summary>
internal sealed class CounterBlock : ISaveable
{
    public const string Id = "crash_counter";

    private static readonly string Filler = new('x', 256 * 1024);

    public long Counter { get; set; }

    public string SaveId => Id;

    public Dictionary<string, object> Save() => new(StringComparer.Ordinal)
    {
        ["counter"] = Counter,
        ["filler"] = Filler,
        ["counter_again"] = Counter,
    };

    public bool LoadSave()
    {
        var block = SaveManager.Instance?.LoadSave(this);
        if (block is null || block.IsNone)
        {
            return false;
        }

        Counter = block["counter"].AsInt;
        return true;
    }
}
