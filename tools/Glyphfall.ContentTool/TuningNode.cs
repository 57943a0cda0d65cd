using System.Text.Json.Nodes;
using Glyphfall.Engine;

namespace Glyphfall.ContentTool;

/// <summary>
/// The "tuning" node: a copy of the six small tuned values under their old names, so that a game
/// reads them through one stream. The old keys stay the source and stay in the file, for older
/// clients and for databases whose rules only allow the old paths.
/// </summary>
internal static class TuningNode
{
    /// <summary>The old keys the node copies, in the order they are written.</summary>
    public static readonly string[] Keys =
    [
        "roulette",
        "coins_per_word",
        "chance_to_get_coins",
        "interstitial_round_interval",
        "privacy_policy_url",
        "rate_us_level",
    ];

    /// <summary>Writes (or rewrites) the node from the old keys the database holds.</summary>
    public static void Write(JsonObject database)
    {
        var node = new JsonObject();
        foreach (var key in Keys)
        {
            if (database[key] is { } value)
            {
                node[key] = value.DeepClone();
            }
        }

        database[RemoteTuning.DatabasePath] = node;
    }
}
