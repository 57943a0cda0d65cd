using System.Diagnostics;
using System.Globalization;
using Glyphfall.Desktop.Tests.Window;
using Quillmoth;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>
/// The real program played to a roulette spin or a daily gift by keys, killed with SIGKILL at the
/// moments where coins change hands (the charge, the wheel turning, "You won!", the claim and the
/// frames after it; the box chosen, the grant being written, the box opening), then started again
/// on the same folder: the save alone says what was paid, and every prize is paid exactly once.
/// </summary>
[Trait("Category", "Long")]
[Collection(SdlCollection.Name)]
public sealed class RewardKillTests(ITestOutputHelper output) : IDisposable
{
    private const string RouletteId = "roulette";
    private const int StartCoins = 20000;
    private const int Repeats = 4;
    private const int Together = 7;
    private static readonly TimeSpan KillPatience = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan StillFor = TimeSpan.FromSeconds(0.5);

    private static readonly string[] SpinMoments =
        ["spin recorded", "wheel turning", "prize shown", "claim pressed", "claim being written", "claim saved", "after claim"];

    private static readonly string[] GiftMoments = ["box pressed", "grant being written", "grant saved", "box opening"];

    // What the gift boxes hold: coins, or hints of one kind.
    private static readonly (int Coins, string? Hint, int Hints)[] Gifts =
        [(25, null, 0), (50, null, 0), (100, null, 0), (0, "letter", 2), (0, "tile", 1), (0, "shuffle", 2)];

    private static readonly IReadOnlyDictionary<string, int> StartHints =
        new Dictionary<string, int>(StringComparer.Ordinal) { ["letter"] = 3, ["tile"] = 3, ["shuffle"] = 3 };

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void A_roulette_prize_killed_at_any_moment_of_its_spin_is_paid_exactly_once()
    {
        var (price, prizes) = ShippedRoulette();
        var random = new Random(20270104);
        var trials = Plan(SpinMoments, random, moment => moment switch
        {
            "wheel turning" => random.Next(1, 150),
            "claim pressed" => random.Next(0, 4),
            "after claim" => random.Next(1, 30),
            _ => 0,
        });

        var outcomes = RunAll(trials, (trial, dir) => SpinTrial(trial, dir, price, prizes));

        output.WriteLine(Summary(outcomes));
        Assert.Contains(outcomes, o => o.Outcome == "pending");
        Assert.Contains(outcomes, o => o.Outcome == "paid");
    }

    [Fact]
    public void A_daily_gift_killed_around_its_grant_is_paid_exactly_once()
    {
        var random = new Random(20270105);
        var trials = Plan(GiftMoments, random, moment => moment switch
        {
            "box pressed" => random.Next(0, 4),
            "box opening" => random.Next(1, 60),
            _ => 0,
        });

        var outcomes = RunAll(trials, GiftTrial);

        output.WriteLine(Summary(outcomes));
        Assert.Contains(outcomes, o => o.Outcome == "granted");
    }

    /// <summary>
    /// One spin: from the home screen to the roulette (Tab to the wheel button, Return), Return spins,
    /// the kill at <paramref name="trial"/>'s moment; then the save and a second start tell what was paid.
    /// </summary>
    private static string SpinTrial(Trial trial, string dir, int price, IReadOnlyList<int> prizes)
    {
        PrepareSave(dir, giftDay: null);
        using (var game = WindowGame.Start(dir, "surface"))
        {
            using var killer = new Killer(dir, game.Process);
            Home(game);

            // The first Tab shows the ring on Play; back over the settings and the statistics to the wheel beside the coins.
            game.Keys("Tab", "shift+Tab", "shift+Tab", "shift+Tab", "Return");
            game.WaitFor(() => Shown(game, RouletteId) == 1, "the roulette after Tab, Shift+Tab ×3 and Return");
            game.WaitForStillPicture();
            if (trial.Moment == "spin recorded")
            {
                killer.Arm(e => e == "renamed save.json" && Charged(SaveView.Read(dir), price));
            }

            // Return presses Spin, the main action.
            if (trial.Moment == "spin recorded")
            {
                killer.PressUntilKilled(() => game.Keys("Return"), () => Charged(SaveView.Read(dir), price));
            }
            else
            {
                game.Keys("Return");
            }

            if (trial.Moment != "spin recorded")
            {
                game.WaitFor(() => Charged(game.Save, price), "the spin's charge in the save after Return");
                if (trial.Moment == "wheel turning")
                {
                    NewPictures(game, trial.Frames);
                    killer.Kill();
                }
                else
                {
                    WaitForPicture(game, PrizeShown, "\"You won!\"");
                    switch (trial.Moment)
                    {
                        case "prize shown":
                            killer.Kill();
                            break;
                        case "claim pressed":
                            game.KeysNow("Return");
                            NewPictures(game, trial.Frames);
                            killer.Kill();
                            break;
                        case "claim being written":
                            killer.Arm(e => e == "created save.json.tmp");
                            killer.PressUntilKilled(() => game.KeysNow("Return"), () => SaveView.Read(dir)?.Spin is { Claimed: true });
                            break;
                        case "claim saved":
                            killer.Arm(e => e == "renamed save.json" && PrizePaid(SaveView.Read(dir), price));
                            killer.PressUntilKilled(() => game.KeysNow("Return"), () => SaveView.Read(dir)?.Spin is { Claimed: true });
                            break;
                        default:
                            game.Keys("Return");
                            game.WaitFor(() => PrizePaid(game.Save, price), "the prize in the save after Claim");
                            NewPictures(game, trial.Frames);
                            killer.Kill();
                            break;
                    }
                }
            }

            killer.WaitForKill(trial);
        }

        // What the folder holds now: nothing charged, the charge with the prize to come, or both paid.
        var save = SaveView.Read(dir) ?? throw new Xunit.Sdk.XunitException("the save is gone");
        var spin = save.Spin;
        string outcome;
        int expected;
        if (spin is null)
        {
            // Without a record of the spin its prize could not come back: nothing may have been taken.
            (outcome, expected) = ("not charged", StartCoins);
        }
        else
        {
            Assert.True(spin.Price == price && spin.Kind == "Gold" && spin.Sector < prizes.Count && spin.Amount == prizes[spin.Sector], $"the recorded spin {spin} is not the wheel's");
            (outcome, expected) = spin.Claimed ? ("paid", StartCoins - price + spin.Amount) : ("pending", StartCoins - price);
        }

        Assert.True(
            save.Coins == expected,
            spin is null
                ? $"no spin in the save, yet {save.Coins} coins of {StartCoins}: charged or paid with no record of the prize"
                : $"{outcome} spin {spin}: {save.Coins} coins, {expected} expected");

        using (var again = WindowGame.Start(dir, "surface"))
        {
            again.WaitFor(() => Shown(again, "main") == 1, "the home screen after the restart");
            if (outcome == "pending")
            {
                // Offered again on the roulette; Return claims it.
                again.WaitFor(() => Shown(again, RouletteId) == 1, "the roulette offering the pending prize");
                WaitForPicture(again, PrizeShown, "the pending prize's \"You won!\"");
                again.WaitForStillPicture();
                again.PressUntil("Return", () => again.Save?.Spin is { Claimed: true }, "the pending prize paid after Return");
                expected = StartCoins - price + spin!.Amount;
                Assert.Equal(spin with { Claimed = true }, again.Save!.Spin);
            }
            else
            {
                again.WaitForStillPicture();
                Assert.True(Shown(again, RouletteId) == 0, $"{outcome}: the roulette was offered again");
            }

            Assert.Equal(expected, again.Save!.Coins);
            Close(again);
        }

        var last = SaveView.Read(dir)!;
        Assert.Equal(expected, last.Coins);
        Assert.True(last.Spin is null or { Claimed: true }, $"a prize is still pending after its claim: {last.Spin}");
        return outcome;
    }

    /// <summary>
    /// One gift: a save whose last gift was yesterday offers the gift on the home screen; Tab and
    /// Return open the first box, the kill at <paramref name="trial"/>'s moment; then the save and a
    /// second start tell whether it was granted, and it is granted once.
    /// </summary>
    private static string GiftTrial(Trial trial, string dir)
    {
        var yesterday = Day(DateTime.UtcNow.AddDays(-1));
        PrepareSave(dir, giftDay: yesterday);
        using (var game = WindowGame.Start(dir, "surface"))
        {
            using var killer = new Killer(dir, game.Process);
            game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
            WaitForPicture(game, CardShown, "the daily gift");
            game.WaitForStillPicture();
            switch (trial.Moment)
            {
                case "box pressed":
                    game.Keys("Tab");
                    game.KeysNow("Return");
                    NewPictures(game, trial.Frames);
                    killer.Kill();
                    break;
                case "grant being written":
                    killer.Arm(e => e == "created save.json.tmp");
                    game.Keys("Tab");
                    killer.PressUntilKilled(() => game.KeysNow("Return"), () => GiftSaved(SaveView.Read(dir), yesterday));
                    break;
                case "grant saved":
                    killer.Arm(e => e == "renamed save.json" && GiftSaved(SaveView.Read(dir), yesterday));
                    game.Keys("Tab");
                    killer.PressUntilKilled(() => game.KeysNow("Return"), () => GiftSaved(SaveView.Read(dir), yesterday));
                    break;
                default:
                    game.Keys("Tab");
                    game.PressUntil("Return", () => GiftSaved(game.Save, yesterday), "the gift in the save after Tab and Return");
                    NewPictures(game, trial.Frames);
                    killer.Kill();
                    break;
            }

            killer.WaitForKill(trial);
        }

        var save = SaveView.Read(dir) ?? throw new Xunit.Sdk.XunitException("the save is gone");
        var granted = GiftSaved(save, yesterday);
        var paid = GiftPaid(save, granted ? "granted" : "not granted");
        var outcome = granted ? "granted" : "not granted";
        using (var again = WindowGame.Start(dir, "surface"))
        {
            again.WaitFor(() => Shown(again, "main") == 1, "the home screen after the restart");
            again.WaitForStillPicture();
            var offered = CardShown(again.Capture());
            Assert.True(offered != granted, granted ? "the gift was offered again the day it was granted" : "a gift not granted was not offered again");

            // Tab and Return: the first box when the gift is offered, else Play.
            again.Keys("Tab", "Return");
            again.WaitFor(() => again.LevelStarted(4) || (!granted && GiftSaved(again.Save, yesterday)), "a box opened or level 4 started after Tab and Return");
            Assert.True(again.LevelStarted(4) == granted, granted ? "Tab and Return did not start level 4" : "Tab and Return started level 4, not the gift");
            var now = GiftPaid(again.Save!, "after the restart");
            Assert.NotNull(now);
            Assert.True(!granted || now == paid, $"the gift {paid} became {now} after the restart");
            paid = now;
            Close(again);
        }

        Assert.Equal(paid, GiftPaid(SaveView.Read(dir)!, "at the end"));
        return outcome;
    }

    /// <summary>The spin's price has been taken in <paramref name="save"/>.</summary>
    private static bool Charged(SaveView? save, int price) => save?.Coins <= StartCoins - price;

    /// <summary>Once charged: <paramref name="save"/> holds coins of the prize.</summary>
    private static bool PrizePaid(SaveView? save, int price) => save?.Coins > StartCoins - price;

    /// <summary>Any part of the gift is in <paramref name="save"/>: its day, its coins or its hints.</summary>
    private static bool GiftSaved(SaveView? save, string yesterday) =>
        save is not null && (save.GiftDay != yesterday || save.Coins != StartCoins || StartHints.Any(h => save.Hints.GetValueOrDefault(h.Key) != h.Value));

    /// <summary>The one gift <paramref name="save"/> holds over the prepared coins and hints; null for none (its day still yesterday).</summary>
    private static (int Coins, string? Hint, int Hints)? GiftPaid(SaveView save, string when)
    {
        var coins = save.Coins - StartCoins;
        var hints = save.Hints;
        var grown = StartHints.Where(h => hints.GetValueOrDefault(h.Key) != h.Value).ToList();
        var state = $"{when}: day {save.GiftDay}, {save.Coins} coins, hints {string.Join(", ", hints.Select(h => $"{h.Key} {h.Value}"))}";
        var today = Day(DateTime.UtcNow);
        if (save.GiftDay != today && save.GiftDay != Day(DateTime.UtcNow.AddDays(-1)))
        {
            Assert.Fail($"{state}: the day is neither yesterday nor today");
        }

        if (coins == 0 && grown.Count == 0)
        {
            Assert.True(save.GiftDay != today, $"{state}: the day is recorded but nothing was paid");
            return null;
        }

        var gift = grown.Count switch
        {
            0 => (coins, null, 0),
            1 when coins == 0 => (0, grown[0].Key, hints[grown[0].Key] - grown[0].Value),
            _ => ((int Coins, string? Hint, int Hints)?)null,
        };
        Assert.True(gift is { } g && Gifts.Contains(g), $"{state}: not one gift");
        Assert.True(save.GiftDay == today, $"{state}: paid but the day is not recorded");
        return gift;
    }

    /// <summary>Runs the trials, <see cref="Together"/> at a time, each in its own folder and display; every failure is reported.</summary>
    private List<(Trial Trial, string Outcome)> RunAll(IReadOnlyList<Trial> trials, Func<Trial, string, string> run)
    {
        var outcomes = new List<(Trial, string)>();
        var failures = new List<string>();
        var next = -1;
        var workers = Enumerable.Range(0, Math.Min(Together, trials.Count)).Select(_ => new Thread(() =>
        {
            for (var i = Interlocked.Increment(ref next); i < trials.Count; i = Interlocked.Increment(ref next))
            {
                var trial = trials[i];
                try
                {
                    var outcome = run(trial, Path.Combine(folder, "trial" + trial.Index.ToString(CultureInfo.InvariantCulture)));
                    lock (outcomes)
                    {
                        outcomes.Add((trial, outcome));
                    }
                }
                catch (Exception e)
                {
                    lock (outcomes)
                    {
                        failures.Add($"{trial}: {e.Message}");
                    }
                }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());
        Assert.True(failures.Count == 0, string.Join("\n\n", failures));
        return outcomes;
    }

    private static List<Trial> Plan(string[] moments, Random random, Func<string, int> frames) =>
        [.. Enumerable.Range(0, moments.Length * Repeats)
            .Select(i => moments[i % moments.Length])
            .OrderBy(_ => random.Next())
            .Select((moment, i) => new Trial(i, moment, frames(moment)))];

    private static string Summary(List<(Trial Trial, string Outcome)> outcomes) =>
        $"{outcomes.Count} kills delivered: " + string.Join("; ", outcomes.GroupBy(o => o.Trial.Moment).Select(g =>
            $"{g.Key}: " + string.Join(", ", g.GroupBy(o => o.Outcome).Select(o => $"{o.Key} {o.Count()}"))));

    private static void PrepareSave(string dir, string? giftDay)
    {
        Directory.CreateDirectory(dir);
        var gift = giftDay is null ? string.Empty : $"\"daily_gift_manager\":{{\"timestamp\":\"{giftDay}\"}},";
        var hints = string.Join(',', StartHints.Select(h => $"{{\"key\":\"{h.Key}\",\"value\":{h.Value}}}"));
        File.WriteAllText(
            Path.Combine(dir, "save.json"),
            "{" + gift + "\"game_manager\":{\"etc_languages\":{\"en\":{\"completed_levels\":[1,2,3],\"hint_amounts\":[" + hints + "],\"level_save_data\":[]}},\"num_coins\":" + StartCoins.ToString(CultureInfo.InvariantCulture) + "}}");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), """{"format":1,"entries":{"welcome_popup_show_status":{"type":"int","value":1},"tutorial_handler":{"type":"int","value":1}}}""");
    }

    /// <summary>The shipped roulette: the base price of a spin and each sector's prize.</summary>
    private static (int Price, IReadOnlyList<int> Prizes) ShippedRoulette()
    {
        var database = JSON.ParseDocument(File.ReadAllText(Path.Combine(TestContent.ContentDirectory(), "database.json")));
        var roulette = database["roulette"];
        return (roulette["price-to-spin"].AsInt, [.. roulette["sector-balance"].Children.Select(s => s["reward-amount"].AsInt)]);
    }

    private static void Home(WindowGame game)
    {
        game.WaitFor(() => Shown(game, "main") == 1, "the home screen");
        game.WaitForStillPicture();
    }

    private static void Close(WindowGame game)
    {
        game.RequestClose();
        game.Process.WaitForExit(WindowGame.Patience);
        Assert.True(game.Process.ExitCode == 0, $"closed, the game exited with {game.Process.ExitCode}; log:\n{game.Process.Errors}");
    }

    private static string Day(DateTime utc) => utc.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    private static int Shown(WindowGame game, string screen) =>
        game.Process.Errors.Split('\n').Count(line => line.TrimEnd() == $"info: [ScreenController] Showing screen {screen}");

    /// <summary>A popup's white card over the middle of the window (the prize's, or the daily gift's).</summary>
    private static bool CardShown(WindowPicture picture) => White(picture, 0.22, 0.585) && White(picture, 0.78, 0.32);

    /// <summary>On the roulette, where the wheel is never white there, the card of "You won!".</summary>
    private static bool PrizeShown(WindowPicture picture) => CardShown(picture);

    private static bool White(WindowPicture picture, double x, double y) =>
        picture[(int)(x * picture.Width), (int)(y * picture.Height)] == 0xFFFFFF;

    /// <summary>Looks at every picture the window shows until one shows <paramref name="what"/>.</summary>
    private static void WaitForPicture(WindowGame game, Func<WindowPicture, bool> shows, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!shows(game.Capture()))
        {
            if (game.Process.HasExited)
            {
                Assert.Fail($"the game exited (code {game.Process.ExitCode}) before the window showed {what}; log:\n{game.Process.Errors}");
            }

            Assert.True(clock.Elapsed < WindowGame.Patience, $"the window did not show {what} within {WindowGame.Patience.TotalSeconds} s; log:\n{game.Process.Errors}");
        }
    }

    /// <summary>
    /// Waits until the window has shown <paramref name="count"/> new pictures (frames of what moves
    /// there), or has stood still for half a second.
    /// </summary>
    private static void NewPictures(WindowGame game, int count)
    {
        var last = game.Capture().Pixels;
        var still = Stopwatch.StartNew();
        for (var seen = 0; seen < count && still.Elapsed < StillFor;)
        {
            var now = game.Capture().Pixels;
            if (!now.AsSpan().SequenceEqual(last))
            {
                seen++;
                last = now;
                still.Restart();
            }
        }
    }

    private sealed record Trial(int Index, string Moment, int Frames)
    {
        public override string ToString() => Frames > 0 ? $"trial {Index} ({Moment}, {Frames} pictures)" : $"trial {Index} ({Moment})";
    }

    /// <summary>
    /// SIGKILL for one game, now or at the first change of its data folder that a condition picks
    /// ("created save.json.tmp", "renamed save.json"); only one is ever sent.
    /// </summary>
    private sealed class Killer : IDisposable
    {
        private readonly GameProcess game;
        private readonly FileSystemWatcher watcher;
        private readonly object gate = new();
        private Func<string, bool>? when;
        private readonly ManualResetEventSlim fired = new();
        private bool tried;
        private bool sent;
        private Exception? failure;

        public Killer(string dir, GameProcess game)
        {
            this.game = game;
            watcher = new FileSystemWatcher(dir) { EnableRaisingEvents = false };
            watcher.Created += (_, e) => Changed("created " + e.Name);
            watcher.Renamed += (_, e) => Changed("renamed " + e.Name);
            watcher.EnableRaisingEvents = true;
        }

        public void Arm(Func<string, bool> condition)
        {
            lock (gate)
            {
                when = condition;
            }
        }

        public void Kill()
        {
            lock (gate)
            {
                if (!tried)
                {
                    tried = true;
                    sent = game.KillHard();
                    fired.Set();
                }
            }
        }

        /// <summary>
        /// Presses until the armed moment has come: a press that did not land (the screen was not
        /// taking keys yet) is pressed again, as a player would, but never one that did. A moment
        /// that never comes (the folder event was missed) gets the kill after the last try.
        /// </summary>
        public void PressUntilKilled(Action press, Func<bool> landed)
        {
            press();
            for (var attempt = 0; attempt < 5 && !fired.Wait(TimeSpan.FromSeconds(4)); attempt++)
            {
                if (!landed())
                {
                    press();
                }
            }

            Kill();
        }

        /// <summary>The game's end: killed by the signal (137); a game that ended any other way fails the trial.</summary>
        public void WaitForKill(Trial trial)
        {
            game.WaitForExit(KillPatience);
            lock (gate)
            {
                Assert.True(failure is null, $"the folder watch failed: {failure}");
                Assert.True(sent && game.ExitCode == 137, $"{trial}: not killed (signal {(tried ? sent ? "sent" : "found it gone" : "never sent")}, exit code {game.ExitCode}); log:\n{game.Errors}");
            }
        }

        public void Dispose()
        {
            watcher.Dispose();
            fired.Dispose();
        }

        private void Changed(string what)
        {
            lock (gate)
            {
                try
                {
                    if (when?.Invoke(what) == true)
                    {
                        when = null;
                        if (!tried)
                        {
                            tried = true;
                            sent = game.KillHard();
                            fired.Set();
                        }
                    }
                }
                catch (Exception e)
                {
                    // Thrown here it would end the test process.
                    failure ??= e;
                }
            }
        }
    }
}
