using System.Globalization;
using Glyphfall.Engine;

namespace Glyphfall.Rewards;

/// <summary>
/// The roulette's remote tuning values as the roulette screen reads them. The composition hands the
/// live values in, so the feature does not reach into start-up.
/// </summary>
public interface IRouletteTuning
{
    int PriceToSpin { get; }

    float PriceMultiplier { get; }

    int PriceCoolDownInSeconds { get; }

    int ShowButtonAfterSpin { get; }

    IReadOnlyList<SectorBalance> SectorBalances { get; }
}

/// <summary>Fixed values, for a scene without remote values and for tests.</summary>
public sealed class FixedRouletteTuning : IRouletteTuning
{
    public int PriceToSpin { get; set; } = 50;

    public float PriceMultiplier { get; set; } = 1.5f;

    public int PriceCoolDownInSeconds { get; set; } = 600;

    public int ShowButtonAfterSpin { get; set; } = 3;

    public List<SectorBalance> Sectors { get; } = [];

    public IReadOnlyList<SectorBalance> SectorBalances => Sectors;
}

/// <summary>The current language's interface texts by key, handed in by the composition.</summary>
public interface IRewardTexts
{
    /// <summary>The text for <paramref name="key"/>, or null when the language lacks it.</summary>
    string? Get(string key);
}

/// <summary>Texts of the rewards, in the current language when the composition gave a source, else in English.</summary>
public static class RewardText
{
    public static string Get(string key, string english)
    {
        var source = Runtime.HasCurrent ? Runtime.Current.FindSingle<IRewardTexts>() : null;
        var text = source?.Get(key);
        return string.IsNullOrEmpty(text) ? english : text;
    }

    /// <summary><see cref="Get"/> with "{0}" places filled; a translation with broken places falls back to the English text.</summary>
    public static string Format(string key, string english, params object[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, Get(key, english), args);
        }
        catch (FormatException)
        {
            return string.Format(CultureInfo.InvariantCulture, english, args);
        }
    }
}
