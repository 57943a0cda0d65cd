using System.Globalization;
using FortuneWheel;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Rewards;
using Glyphfall.State;

namespace Glyphfall.Tests.State;

/// <summary>
/// Every number the game stores, in the save file and in the key-value store, read back out of range:
/// that one value reads as its default with one warning, and every other stored value as written.
/// </summary>
public sealed class StoredRangeTests : IDisposable
{
    // HeadlessDevice's wall clock.
    private const string Now = "2026-01-01T00:00:00.0000000Z";

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    /// <summary>What each stored value reads as in a game started on the fixture, and what it holds there.</summary>
    private static readonly Dictionary<string, (Func<MainRun, object?> Read, object? Stored)> Values = new()
    {
        ["coins"] = (r => r.Scene.Game.NumCoins, 40),
        ["levels till advert"] = (r => r.Scene.Game.NumLevelsTillNextAd, 2L),
        ["extra letters"] = (r => r.Scene.Game.NumExtraWordLettersFound, 3),
        ["completed levels"] = (r => string.Join(",", r.Scene.Game.CompletedLevels), "1,2"),
        ["letter hints"] = (r => r.Scene.Game.HintAmounts[HintIds.Letter], 4),
        ["tile hints"] = (r => r.Scene.Game.HintAmounts[HintIds.Tile], 5),
        ["level progress"] = (r => string.Join(",", r.Scene.Game.levelSaveDatas.Keys.Order()), "3"),
        ["theme"] = (r => r.Scene.ThemeManager.ActiveThemeIndex, 1),
        ["gift offered"] = (r => r.Scene.Popups.activePopups.Contains(r.Scene.DailyGift), false),
        ["spin prize"] = (r => r.Scene.Spins.Save().GetValueOrDefault("amount"), 30),
        ["price"] = (r => r.Scene.Roulette.PriceOfSpin, 75f),
        ["cool-down left"] = (r => r.Scene.Roulette.Timer.Remaining, 590f),
        ["gem counter"] = (r => r.Scene.Roulette._fortuneWheel.TotalOf(RewardEnum.Gem1), 7),
        ["rating counter"] = (r => Glyphfall.State.RateUsManager.Instance.RateUsCounter, 2),
        ["text size"] = (r => r.Runtime.Stage.TextScale, 1.25f),
        ["reduce motion"] = (r => r.Runtime.Stage.ReduceMotion, true),
    };

    private static readonly Dictionary<string, Damage> Damages = new()
    {
        // The save file.
        ["coins below 0"] = new(Save: new() { Coins = "-999999999" }, Reads: new() { ["coins"] = 0 }, Warning: "\"num_coins\" -999999999"),
        ["coins past an int"] = new(Save: new() { Coins = "1e30" }, Reads: new() { ["coins"] = 0 }, Warning: "\"num_coins\" 2147483647"),
        ["levels till advert"] = new(Save: new() { TillAdvert = "999999999" }, Reads: new() { ["levels till advert"] = 3L }, Warning: "\"num_levels_till_next_ad\""),
        ["extra letters below 0"] = new(Save: new() { ExtraLetters = "-7" }, Reads: new() { ["extra letters"] = 0 }, Warning: "\"extra_letters\" -7"),
        ["completed levels out of range"] = new(Save: new() { Completed = "-5,1,0,999999999,2" }, Reads: new(), Warning: "3 completed levels"),
        ["hint stock below 0"] = new(Save: new() { LetterStock = "-3" }, Reads: new() { ["letter hints"] = 2 }, Warning: "hint \"letter\" -3"),
        ["hint stock past the bound"] = new(Save: new() { LetterStock = "2000000000" }, Reads: new() { ["letter hints"] = 2 }, Warning: "hint \"letter\" 2000000000"),
        ["level progress of level -5"] = new(Save: new() { ProgressLevel = "-5" }, Reads: new() { ["level progress"] = string.Empty }, Warning: "1 level progress entries"),
        ["theme index"] = new(Save: new() { Theme = "99" }, Reads: new() { ["theme"] = 0 }, Warning: "\"active_theme_index\" 99"),
        ["gift day ten years ahead"] = new(Save: new() { GiftDay = "20360101" }, Reads: new() { ["gift offered"] = true }, Warning: "20360101 is after today"),
        ["spin prize past the bound"] = new(Save: new() { SpinAmount = "2000000000" }, Reads: new() { ["spin prize"] = null }, Warning: "[SpinLedger]"),

        // The key-value store; the price and its cool-down come back to the base together.
        ["price below 0"] = new(Store: s => s.SetFloat(RouletteScreen.PriceKey, -100f), Reads: new() { ["price"] = 50f }, Warning: "price -100"),
        ["price 0"] = new(Store: s => s.SetFloat(RouletteScreen.PriceKey, 0f), Reads: new() { ["price"] = 50f }, Warning: "price 0"),
        ["price not a number"] = new(Store: s => s.SetFloat(RouletteScreen.PriceKey, float.NaN), Reads: new() { ["price"] = 50f }, Warning: "price NaN"),
        ["price beyond any balance"] = new(Store: s => s.SetFloat(RouletteScreen.PriceKey, 1e30f), Reads: new() { ["price"] = 50f }, Warning: "price 1E+30"),
        ["price stored as an int"] = new(Store: s => s.SetInt(RouletteScreen.PriceKey, 0), Reads: new() { ["price"] = 50f }, Warning: "price NaN"),
        ["price without its cool-down"] = new(Store: s => ClearCoolDown(s), Reads: new() { ["price"] = 50f, ["cool-down left"] = 0f }, Warning: "no cool-down running"),
        ["cool-down elapsed not a number"] = new(Store: s => s.SetFloat(PriceCoolDownTimer.ElapsedKey, float.NaN), Reads: new() { ["price"] = 50f, ["cool-down left"] = 0f }, Warning: "[PriceCoolDownTimer] The stored cool-down (NaN of 600"),
        ["cool-down of 1e30 seconds"] = new(Store: s => s.SetFloat(PriceCoolDownTimer.FinalKey, 1e30f), Reads: new() { ["price"] = 50f, ["cool-down left"] = 0f }, Warning: "[PriceCoolDownTimer] The stored cool-down (10 of 1E+30"),
        ["cool-down time ten years ahead"] = new(Store: s => s.SetString(PriceCoolDownTimer.TimestampKey, "2036-01-01T00:00:00.0000000Z"), Reads: new() { ["price"] = 50f, ["cool-down left"] = 0f }, Warning: "more than a day after now"),
        ["wheel counter below 0"] = new(Store: s => s.SetInt("totalGem1", -5), Reads: new() { ["gem counter"] = 0 }, Warning: "\"totalGem1\" -5"),
        ["rating counter below 0"] = new(Store: s => s.SetInt(Glyphfall.State.RateUsManager.CounterKey, -999999999), Reads: new() { ["rating counter"] = 0 }, Warning: "\"rate_us_counter_val\" -999999999"),
        ["text size not offered"] = new(Store: s => s.SetFloat(Glyphfall.UI.DisplayPreferences.TextScaleKey, 7f), Reads: new() { ["text size"] = 1f }, Warning: "text size 7"),
        ["reduce motion not a flag"] = new(Store: s => s.SetInt(Glyphfall.UI.DisplayPreferences.ReduceMotionKey, 5), Reads: new() { ["reduce motion"] = false }, Warning: "reduce motion 5"),
    };

    public static TheoryData<string> Damaged => [.. Damages.Keys];

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_stored_value_out_of_range_reads_as_its_default_with_one_warning_and_the_rest_as_stored(string name)
    {
        var damage = Damages[name];
        File.WriteAllText(data.File(SaveManager.FileName), (damage.Save ?? new SaveFixture()).Text);
        var store = new KeyValueStore(data.File(KeyValueStore.FileName), new Log(), null, Glyphfall.Platform.LocalDataFiles.Instance);
        WriteGoodEntries(store);
        damage.Store?.Invoke(store);
        Assert.True(store.Save());

        using var run = MainRun.Start(data.Path);

        foreach (var (value, (read, stored)) in Values)
        {
            var expected = damage.Reads.TryGetValue(value, out var fallback) ? fallback : stored;
            Assert.True(Equals(expected, read(run)), $"{name}: {value} reads {Show(read(run))}, expected {Show(expected)}");
        }

        Assert.Single(run.Runtime.Warnings(), w => w.Contains(damage.Warning, StringComparison.Ordinal));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Another_languages_progress_counts_only_its_level_numbers_in_range()
    {
        File.WriteAllText(data.File(SaveManager.FileName), new SaveFixture { OtherCompleted = "-5,1,0,999999999" }.Text);

        using var run = MainRun.Start(data.Path);

        Assert.Equal(1f / 6 * 100, run.Scene.Game.GetProgressForLanguage("de"));
    }

    private static void WriteGoodEntries(KeyValueStore store)
    {
        store.SetFloat(RouletteScreen.PriceKey, 75f);
        store.SetFloat(PriceCoolDownTimer.ElapsedKey, 10f);
        store.SetFloat(PriceCoolDownTimer.FinalKey, 600f);
        store.SetString(PriceCoolDownTimer.TimestampKey, Now);
        store.SetInt("totalGem1", 7);
        store.SetInt(Glyphfall.State.RateUsManager.CounterKey, 2);
        store.SetFloat(Glyphfall.UI.DisplayPreferences.TextScaleKey, 1.25f);
        store.SetInt(Glyphfall.UI.DisplayPreferences.ReduceMotionKey, 1);
    }

    private static void ClearCoolDown(KeyValueStore store)
    {
        store.DeleteKey(PriceCoolDownTimer.ElapsedKey);
        store.DeleteKey(PriceCoolDownTimer.FinalKey);
        store.DeleteKey(PriceCoolDownTimer.TimestampKey);
    }

    private static string Show(object? value) => value switch
    {
        null => "nothing",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString()!,
    };

    /// <summary>One damage to the fixture: a changed save field or store entry, and what the values touched then read as.</summary>
    private sealed record Damage(SaveFixture? Save = null, Action<KeyValueStore>? Store = null, Dictionary<string, object?> Reads = null!, string Warning = "");

    /// <summary>A save of a game under way in English, every value in range unless a field says otherwise.</summary>
    private sealed record SaveFixture
    {
        public string Coins { get; init; } = "40";

        public string TillAdvert { get; init; } = "2";

        public string ExtraLetters { get; init; } = "3";

        public string Completed { get; init; } = "1,2";

        public string LetterStock { get; init; } = "4";

        public string ProgressLevel { get; init; } = "3";

        public string Theme { get; init; } = "1";

        public string GiftDay { get; init; } = "20260101";

        public string SpinAmount { get; init; } = "30";

        public string OtherCompleted { get; init; } = "1";

        public string Text =>
            "{\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[" + Completed + "],"
            + "\"hint_amounts\":[{\"key\":\"letter\",\"value\":" + LetterStock + "},{\"key\":\"tile\",\"value\":5},{\"key\":\"shuffle\",\"value\":6}],"
            + "\"level_save_data\":[{\"level_number\":" + ProgressLevel + ",\"question\":false,\"words_in_level\":[],\"found_words\":\"\",\"found_extra_words\":\"\"}],"
            + "\"total_levels_amount\":6},\"de\":{\"completed_levels\":[" + OtherCompleted + "],\"total_levels_amount\":6}},"
            + "\"num_coins\":" + Coins + ",\"num_levels_till_next_ad\":" + TillAdvert + ",\"extra_letters\":" + ExtraLetters + ",\"welcome_paid\":true},"
            + "\"theme_manager\":{\"active_theme_index\":" + Theme + ",\"unlocked_themes\":[\"Night\"]},"
            + "\"daily_gift_manager\":{\"timestamp\":\"" + GiftDay + "\"},"
            + "\"roulette_spin\":{\"price\":50,\"sector\":2,\"kind\":\"Gold\",\"amount\":" + SpinAmount + ",\"claimed\":true}}";
    }
}
