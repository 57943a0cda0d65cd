using System.Globalization;
using Glyphfall.Engine;

namespace Glyphfall.Rewards;

/// <summary>
/// The roulette's price cool-down: started by the first paid spin of a streak, it brings the price
/// back to the base when it runs out. One instance per run; it keeps counting while the game is
/// closed, by the wall-clock time stored with it.
/// </summary>
/// <remarks>
/// The completion goes to the roulette screen that is alive now (<see cref="Bind"/>): the main scene
/// is built again on every language or catalogue change, and a callback kept from the first screen
/// of the run would reset a destroyed one. Times are stored in UTC, so daylight saving, a time zone
/// change or a clock set back cannot stretch or shorten the cool-down; the older local-time form is
/// still read. A stored time up to a day in the future counts as now, one further ahead as a day ago
/// (a start with the clock far ahead ends the cool-down rather than freezing it). Stored seconds that
/// are not a number, negative or beyond <see cref="MaxSeconds"/> end the cool-down with a warning.
/// </remarks>
public sealed class PriceCoolDownTimer : IFrameUpdate
{
    public const string ElapsedKey = "timer_elapsed_time";
    public const string FinalKey = "time_final_time";
    public const string TimestampKey = "time_timestamp";

    /// <summary>The longest cool-down a stored entry may hold: 30 days, far beyond any tuning.</summary>
    public const float MaxSeconds = 30 * 86_400f;

    private readonly Runtime runtime;
    private Action? onTimerComplete;

    private PriceCoolDownTimer(Runtime runtime)
    {
        this.runtime = runtime;
        runtime.AddUpdate(this);
    }

    public static PriceCoolDownTimer Instance => For(Runtime.Current);

    /// <summary>The one of <paramref name="runtime"/>, made on first use.</summary>
    public static PriceCoolDownTimer For(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.Single(() => new PriceCoolDownTimer(runtime));
    }

    public float ElapsedTime { get; private set; }

    public float FinalTime { get; private set; }

    public bool IsRunning { get; private set; }

    public bool IsInit { get; private set; }

    /// <summary>Seconds until the cool-down ends; 0 when it is not running.</summary>
    public float Remaining => IsRunning ? Math.Max(0f, FinalTime - ElapsedTime) : 0f;

    /// <summary>
    /// Reads the stored cool-down once per run (later calls only bind), and binds
    /// <paramref name="onComplete"/>. A cool-down that ran out while the game was closed completes now.
    /// </summary>
    public void Initialize(Action? onComplete)
    {
        Bind(onComplete);
        if (IsInit)
        {
            return;
        }

        IsInit = true;
        var store = runtime.Store;
        if (!store.HasKey(ElapsedKey))
        {
            return;
        }

        var elapsed = store.GetFloat(ElapsedKey, float.NaN);
        var final = store.GetFloat(FinalKey, float.NaN);
        if (!(elapsed >= 0f && elapsed <= MaxSeconds && final >= 0f && final <= MaxSeconds))
        {
            runtime.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[PriceCoolDownTimer] The stored cool-down ({elapsed} of {final} seconds) is out of range (0 to {MaxSeconds}); it counts as over"));
            Expire();
            return;
        }

        ElapsedTime = elapsed;
        FinalTime = final;
        var text = store.GetString(TimestampKey);
        if (ReadTimestamp(text) is { } stamp)
        {
            var now = NowUtc;
            if (StoredNumbers.IsFarAhead(stamp, now))
            {
                runtime.Log.Warning($"[PriceCoolDownTimer] The stored time {text} is more than a day after now; it counts as a day ago");
            }

            ElapsedTime += (float)(now - StoredNumbers.NotAhead(stamp, now)).TotalSeconds;
        }

        if (FinalTime < ElapsedTime)
        {
            Expire();
            return;
        }

        IsRunning = true;
    }

    /// <summary>The completion now goes to <paramref name="onComplete"/>, the live screen's.</summary>
    public void Bind(Action? onComplete) => onTimerComplete = onComplete;

    /// <summary>Forgets <paramref name="onComplete"/> if it is the bound one (its screen is going away).</summary>
    public void Unbind(Action? onComplete)
    {
        if (onTimerComplete == onComplete)
        {
            onTimerComplete = null;
        }
    }

    public void StartTimer(float finalTime)
    {
        IsRunning = true;
        FinalTime = finalTime;
        ElapsedTime = 0f;
        Persist();
    }

    public void FrameUpdate()
    {
        if (!IsRunning)
        {
            return;
        }

        if (ElapsedTime < FinalTime)
        {
            ElapsedTime += (float)runtime.Clock.DeltaTime;
            return;
        }

        Expire();
    }

    /// <summary>Stores a running cool-down with the time now, or removes the entries of a stopped one.</summary>
    public void Persist()
    {
        var store = runtime.Store;
        if (IsRunning)
        {
            store.SetFloat(ElapsedKey, ElapsedTime);
            store.SetFloat(FinalKey, FinalTime);
            store.SetString(TimestampKey, NowUtc.ToString("O", CultureInfo.InvariantCulture));
        }
        else
        {
            store.DeleteKey(ElapsedKey);
            store.DeleteKey(FinalKey);
            store.DeleteKey(TimestampKey);
        }
    }

    /// <summary>
    /// A stored time as UTC: the round-trip UTC form written now, or the older invariant local form
    /// ("12/25/2026 14:05:00"), read as this machine's local time. Null when it is neither.
    /// </summary>
    public static DateTime? ReadTimestamp(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return null;
        }

        if (text.EndsWith('Z') && DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc))
        {
            return DateTime.SpecifyKind(utc, DateTimeKind.Utc);
        }

        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var local))
        {
            return local.ToUniversalTime();
        }

        return null;
    }

    private DateTime NowUtc => DateTime.UnixEpoch.AddMilliseconds(runtime.WallClock.UtcNowMilliseconds);

    private void Expire()
    {
        IsRunning = false;
        ElapsedTime = 0f;
        FinalTime = 0f;
        Persist();
        onTimerComplete?.Invoke();
    }
}
