using System.Globalization;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;
using Quillmoth;

namespace Glyphfall.Rewards;

/// <summary>
/// The daily gift: once per UTC day the popup "daily_gift" offers gift boxes, and the chosen one
/// grants a random gift (coins or hints). A first installation gets none on its first day. The gift
/// is granted, and the day recorded, before the box opens, so closing the game during the opening
/// keeps the gift.
/// </summary>
/// <remarks>
/// The day is written as a real date, "yyyyMMdd". Saves from before carry the month and day after
/// the letters "YYYY" and no year; such a day reads as the latest date up to today with that month
/// and day, so a gift taken on 31 December does not block gifts for a year, and 29 February reads in
/// any year. A recorded day in the future counts as today when it is at most a day ahead, and as
/// yesterday when it is further (a start with the clock far ahead must not block the gift until that
/// date comes).
/// </remarks>
public sealed class DailyGiftManager : SingletonComponent<DailyGiftManager>, ISaveable
{
    public const string SaveBlockId = "daily_gift_manager";
    public const string DayFormat = "yyyyMMdd";
    public const string OldYearLetters = "YYYY";

    /// <summary>The gifts to draw from, uniformly; at least one.</summary>
    public List<GiftInfo> giftInfos =
    [
        new() { giftId = GiftInfo.CoinGiftId, giftAmount = 25, giftImage = "🪙" },
        new() { giftId = GiftInfo.CoinGiftId, giftAmount = 50, giftImage = "💰" },
        new() { giftId = GiftInfo.CoinGiftId, giftAmount = 100, giftImage = "💰" },
        new() { giftId = HintIds.Letter, giftAmount = 2, giftImage = "🔤" },
        new() { giftId = HintIds.Tile, giftAmount = 1, giftImage = "💡" },
        new() { giftId = HintIds.Shuffle, giftAmount = 2, giftImage = "🔀" },
    ];

    /// <summary>Debug switch: offer the gift at every start (debug builds only).</summary>
    public bool debugShowPopup;

    /// <summary>The day of the last gift, in <see cref="DayFormat"/> (or the old form from an older save).</summary>
    public string lastGiftTimestamp = string.Empty;

    private bool created;
    private int changes;

    public DailyGiftManager(string name = "daily_gift_manager")
        : base(name)
    {
    }

    public string SaveId => SaveBlockId;

    /// <inheritdoc/>
    public int ChangeCount => changes;

    public bool Debug_ShowPopup => IsDebugBuild && debugShowPopup;

    private static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    private static Runtime Rt => Runtime.Current;

    private static DateTime TodayUtc => DateTime.UnixEpoch.AddMilliseconds(Rt.WallClock.UtcNowMilliseconds).Date;

    /// <summary>Today's day string.</summary>
    public static string Today => TodayUtc.ToString(DayFormat, CultureInfo.InvariantCulture);

    public Dictionary<string, object> Save() => new() { ["timestamp"] = lastGiftTimestamp };

    public bool LoadSave()
    {
        var block = TryFind<SaveManager>(out var saves) ? saves.LoadSave(this) : null;
        if (block is null || block.IsNone || !block.HasKey("timestamp"))
        {
            return false;
        }

        lastGiftTimestamp = block["timestamp"].Value;
        return true;
    }

    /// <summary>True when at least one day has passed since the last gift's day.</summary>
    public bool CheckTimestamp()
    {
        var today = TodayUtc;
        if (ParseDay(lastGiftTimestamp, today) is not { } stored)
        {
            Rt.Log.Warning("[DailyGiftManager] The last gift's day cannot be read: " + lastGiftTimestamp);
            return true;
        }

        if (StoredNumbers.IsFarAhead(stored, today))
        {
            Rt.Log.Warning($"[DailyGiftManager] The last gift's day {lastGiftTimestamp} is after today ({Today}); it counts as yesterday");
        }

        return (today - StoredNumbers.NotAhead(stored, today)).TotalDays >= 1.0;
    }

    /// <summary>Shows "daily_gift" when a gift is due (or the debug switch asks); true when it did.</summary>
    public bool ShowIfDue()
    {
        if (!CheckTimestamp() && !Debug_ShowPopup)
        {
            return false;
        }

        return TryFind<PopupManager>(out var popups) && popups.Show(GameIds.DailyGiftPopupId);
    }

    /// <summary>Draws a gift, grants it through the game state and records today as the gift day.</summary>
    public GiftInfo PickGift()
    {
        var gift = giftInfos[Rt.Random.Next(0, giftInfos.Count)];
        if (TryFind<GameManager>(out var game))
        {
            if (gift.giftId == GiftInfo.CoinGiftId)
            {
                game.AddCoins(gift.giftAmount, CoinSource.DailyGift, "gift", false);
            }
            else
            {
                game.AddHint(gift.giftId, gift.giftAmount);
            }
        }

        lastGiftTimestamp = Today;
        changes++;
        return gift;
    }

    /// <summary>
    /// A stored day: "yyyyMMdd", or the old "YYYY" + "MMdd" read as the latest date up to
    /// <paramref name="today"/> with that month and day. A day after today counts as today, one more
    /// than a day after it as yesterday. Null when it is neither form.
    /// </summary>
    public static DateTime? ReadDay(string text, DateTime today) =>
        ParseDay(text, today) is { } day ? StoredNumbers.NotAhead(day, today) : null;

    // The day as written, future or not.
    private static DateTime? ParseDay(string text, DateTime today)
    {
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        DateTime day;
        if (text.StartsWith(OldYearLetters, StringComparison.Ordinal))
        {
            if (text.Length != 8
                || !int.TryParse(text.AsSpan(4, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var month)
                || !int.TryParse(text.AsSpan(6, 2), NumberStyles.None, CultureInfo.InvariantCulture, out var dayOfMonth)
                || month is < 1 or > 12 || dayOfMonth < 1 || dayOfMonth > 31)
            {
                return null;
            }

            // The latest year, up to this one, in which that month has that day and it is not after today.
            var found = false;
            day = default;
            for (var year = today.Year; year > today.Year - 9; year--)
            {
                if (dayOfMonth <= DateTime.DaysInMonth(year, month))
                {
                    var candidate = new DateTime(year, month, dayOfMonth, 0, 0, 0, DateTimeKind.Utc);
                    if (candidate <= today)
                    {
                        day = candidate;
                        found = true;
                        break;
                    }
                }
            }

            if (!found)
            {
                return null;
            }
        }
        else if (!DateTime.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out day))
        {
            return null;
        }

        return day;
    }

    protected internal override void OnEnable()
    {
        if (created)
        {
            return;
        }

        created = true;
        if (TryFind<SaveManager>(out var saves))
        {
            saves.Register(this);
        }

        if (!LoadSave())
        {
            // A first installation: no gift on its first day.
            lastGiftTimestamp = Today;
        }
    }
}
