namespace Glyphfall.Rewards;

/// <summary>
/// The real chance of each sector, from the thresholds the wheel reads: a draw a in 0–99 lands on
/// the first sector whose threshold is at least a. A threshold that does not rise above every
/// earlier one is never reached, and draws above the last threshold repeat an earlier choice; both
/// show here as they play.
/// </summary>
public static class RouletteOdds
{
    public const int Draws = 100;

    /// <summary>The share of draws (0–1) each sector gets; the draws no sector takes are counted in <paramref name="unclaimed"/>.</summary>
    public static double[] Chances(IReadOnlyList<int> thresholds, out double unclaimed)
    {
        ArgumentNullException.ThrowIfNull(thresholds);
        var counts = new int[thresholds.Count];
        var none = 0;
        for (var a = 0; a < Draws; a++)
        {
            var hit = -1;
            for (var i = 0; i < thresholds.Count; i++)
            {
                if (thresholds[i] >= a)
                {
                    hit = i;
                    break;
                }
            }

            if (hit < 0)
            {
                none++;
            }
            else
            {
                counts[hit]++;
            }
        }

        unclaimed = none / (double)Draws;
        return counts.Select(c => c / (double)Draws).ToArray();
    }

    public static double[] Chances(IReadOnlyList<int> thresholds) => Chances(thresholds, out _);
}
