using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.Startup;

namespace Glyphfall.Scenes;

/// <summary>The rewards' view of the remote roulette values: the live ones of <see cref="RouletteManager"/>.</summary>
internal sealed class RemoteRouletteTuning(RouletteManager roulette) : IRouletteTuning
{
    public int PriceToSpin => roulette.PriceToSpin;

    public float PriceMultiplier => roulette.PriceMultiplier;

    public int PriceCoolDownInSeconds => roulette.PriceCoolDownInSeconds;

    public int ShowButtonAfterSpin => roulette.ShowButtonAfterSpin;

    public IReadOnlyList<SectorBalance> SectorBalances => roulette.SectorBalances;
}

/// <summary>The rewards' texts from the current language, quietly absent when the language lacks a key.</summary>
internal sealed class LanguageRewardTexts : IRewardTexts
{
    public string? Get(string key) =>
        LocalizationManager.Instance.CurrentLanguage is { } language && language.Data.TryGetValue(key, out var text) ? text : null;
}

/// <summary>Hands the rewards what they read from the composition: remote values and texts.</summary>
internal static class RewardsComposition
{
    public static void Register(Runtime runtime)
    {
        runtime.SetSingle<IRouletteTuning>(new RemoteRouletteTuning(RouletteManager.For(runtime)));
        runtime.SetSingle<IRewardTexts>(new LanguageRewardTexts());
    }
}
