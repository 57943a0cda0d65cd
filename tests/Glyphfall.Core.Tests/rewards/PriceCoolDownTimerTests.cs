using System.Globalization;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.Rewards;
using Glyphfall.Tests.Startup;
using Glyphfall.Tests.State;

namespace Glyphfall.Tests.Rewards;

public sealed class PriceCoolDownTimerTests : IDisposable
{
    private static readonly DateTime Now = new(2027, 3, 28, 12, 0, 0, DateTimeKind.Utc);

    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    public static TheoryData<string, float> Stamps => new()
    {
        // Written now: UTC, round trip.
        { Now.AddSeconds(-100).ToString("O", CultureInfo.InvariantCulture), 150f },

        // The older invariant local form, read as this machine's local time.
        { Now.AddSeconds(-100).ToLocalTime().ToString(CultureInfo.InvariantCulture), 150f },

        // A time in the future (a clock set back) counts as now.
        { Now.AddHours(5).ToString("O", CultureInfo.InvariantCulture), 50f },

        // Unreadable: the stored elapsed time alone.
        { "not a time", 50f },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void A_stored_cool_down_adds_the_time_the_game_was_closed(string stamp, float elapsed)
    {
        using var runtime = Start();
        runtime.Store.SetFloat(PriceCoolDownTimer.ElapsedKey, 50f);
        runtime.Store.SetFloat(PriceCoolDownTimer.FinalKey, 600f);
        runtime.Store.SetString(PriceCoolDownTimer.TimestampKey, stamp);
        var completed = 0;

        PriceCoolDownTimer.Instance.Initialize(() => completed++);

        Assert.True(PriceCoolDownTimer.Instance.IsRunning);
        Assert.Equal(elapsed, PriceCoolDownTimer.Instance.ElapsedTime, 0.01f);
        Assert.Equal(0, completed);
    }

    [Theory]
    // More than a day ahead (a start with the clock far forward) counts as a day ago.
    [InlineData(3650 * 86_400.0, 600f, false, 0f)]
    [InlineData(3650 * 86_400.0, 3 * 86_400f, true, 86_410f)]
    [InlineData(86_400.0 + 60, 600f, false, 0f)]
    // Up to a day ahead counts as now.
    [InlineData(86_400.0 - 60, 600f, true, 10f)]
    public void A_stored_time_far_ahead_of_the_clock_counts_as_a_day_ago(double aheadSeconds, float final, bool running, float elapsed)
    {
        using var runtime = Start();
        runtime.Store.SetFloat(PriceCoolDownTimer.ElapsedKey, 10f);
        runtime.Store.SetFloat(PriceCoolDownTimer.FinalKey, final);
        runtime.Store.SetString(PriceCoolDownTimer.TimestampKey, Now.AddSeconds(aheadSeconds).ToString("O", CultureInfo.InvariantCulture));
        var completed = 0;

        PriceCoolDownTimer.Instance.Initialize(() => completed++);

        Assert.Equal(running, PriceCoolDownTimer.Instance.IsRunning);
        Assert.Equal(running ? 0 : 1, completed);
        Assert.Equal(elapsed, PriceCoolDownTimer.Instance.ElapsedTime, 0.01f);
        Assert.Equal(aheadSeconds > 86_400 ? 1 : 0, runtime.Warnings().Count(w => w.StartsWith("[PriceCoolDownTimer]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_cool_down_that_ran_out_while_closed_completes_at_once_and_clears_its_entries()
    {
        using var runtime = Start();
        runtime.Store.SetFloat(PriceCoolDownTimer.ElapsedKey, 300f);
        runtime.Store.SetFloat(PriceCoolDownTimer.FinalKey, 600f);
        runtime.Store.SetString(PriceCoolDownTimer.TimestampKey, Now.AddSeconds(-400).ToString("O", CultureInfo.InvariantCulture));
        var completed = 0;

        PriceCoolDownTimer.Instance.Initialize(() => completed++);

        Assert.Equal(1, completed);
        Assert.False(PriceCoolDownTimer.Instance.IsRunning);
        Assert.False(runtime.Store.HasKey(PriceCoolDownTimer.ElapsedKey));
        Assert.False(runtime.Store.HasKey(PriceCoolDownTimer.TimestampKey));
    }

    [Fact]
    public void The_completion_goes_to_the_callback_bound_last_and_not_to_one_that_unbound()
    {
        using var runtime = Start();
        var timer = PriceCoolDownTimer.Instance;
        var calls = new List<string>();
        void First() => calls.Add("first");
        void Second() => calls.Add("second");
        timer.Initialize(First);
        timer.StartTimer(2f);
        timer.Initialize(Second);
        timer.Unbind(First);

        runtime.Run(2.5);

        Assert.Equal(["second"], calls);
    }

    private Runtime Start()
    {
        var device = new HeadlessDevice(data.Path, wallClockMilliseconds: (Now - DateTime.UnixEpoch).TotalMilliseconds);
        return Runtime.StartHeadless(seed: 3, device);
    }
}
