using System.Globalization;
using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace FortuneWheel;

/// <summary>
/// The fortune wheel: up to eight sectors around a centre, a fixed pointer at the top, a five-second
/// eased spin onto a chosen sector, a prize popup whose prize an advert can double, and a claim that
/// pays the prize once. Gold prizes are paid as coins through the game state; the other kinds only
/// grow the wheel's own counters, which are shown, animated and kept in the key-value store.
/// </summary>
/// <remarks>
/// Idle (turn button interactive) → spinning → prize shown → claimed (idle again, callback called).
/// The roulette screen fills <see cref="PiecesOfWheel"/>, sets <see cref="turnCost"/> and starts spins
/// with <see cref="TurnWheel(Action?, SpinPlan?)"/> once it has taken the coins.
/// </remarks>
public sealed class GameController : Node
{
    public const float WheelSize = 860f;
    public const int MaxSectors = 8;
    public const string NoRewardMessage = "There is no reward for this angle, please check angles";

    /// <summary>The store keys of the counters, in <see cref="CounterKinds"/> order.</summary>
    public static readonly IReadOnlyList<string> CounterKeys = ["totalGold", "totalEnergy", "totalLife", "totalMoney", "totalGem1", "totalGem2", "totalGem3", "totalGem4"];

    public static readonly IReadOnlyList<RewardEnum> CounterKinds =
        [RewardEnum.Gold, RewardEnum.Energy, RewardEnum.Life, RewardEnum.Money, RewardEnum.Gem1, RewardEnum.Gem2, RewardEnum.Gem3, RewardEnum.Gem4];

    /// <summary>The wheel angle that brings each sector under the pointer, by sector index.</summary>
    public static readonly IReadOnlyList<float> sectorsAngles = [-90f, -135f, -180f, -225f, -270f, -315f, -360f, -45f];

    // ---- scene values ------------------------------------------------------------------------------

    public List<PieceFeatures> PiecesOfWheel = [];
    public bool useCustomBackgrounds;
    public List<Picture> CustomBackgrounds = [];

    /// <summary>Land by the chance table rather than uniformly.</summary>
    public bool controlResultReward = true;

    public int turnCost;
    public float maxLerpRotationTime = 5f;

    /// <summary>The button that turns the wheel; not interactive from a spin's start to its claim.</summary>
    public Button? turnButton;

    public readonly Node wheelParent;
    public readonly PrizePopup popupPanel;
    public readonly Stopper stopper;
    public readonly Node header;
    public readonly TextElement rewardImageHeader;
    public readonly TextElement rewardTextHeader;

    /// <summary>The cost of a spin, shown by whoever places it (the roulette's spin button).</summary>
    public readonly TextElement turnCostText;

    /// <summary>The counters' texts, in <see cref="CounterKinds"/> order.</summary>
    public readonly TextElement[] counterTexts = new TextElement[8];

    // ---- state ---------------------------------------------------------------------------------------

    public float startAngle;
    public float finalAngle;
    public float currentLerpRotationTime;
    public int rewardIndex = -1;
    public int randomChange;
    public int rewardMultiplier = 1;
    public int selectedRewardIndex;
    public bool isStarted;
    public bool firstSpin = true;

    private readonly int[] totals = new int[8];
    private readonly int[] previous = new int[8];
    private readonly WheelConfetti confetti;
    private readonly List<PieceObject> pieces = [];
    private Action? callback;

    // The prize of the spin under way, fixed when it starts: a rebuild of the sectors before the
    // claim must not change what was won (the roulette has recorded it).
    private PieceFeatures? prize;
    private int prizeSector = -1;
    private bool prizePending;
    private bool landing;
    private Tween? counterAnimation;
    private Tween? spin;

    public GameController(string name = "fortune_wheel")
        : base(name)
    {
        SizeDelta = new Vector2(WheelSize + 60f, WheelSize + 170f);

        var rim = new ImageElement("rim")
        {
            Circle = true,
            Color = new Color(0x3B, 0x2F, 0x5C),
            ShadowColor = new Color(0, 0, 0, 70),
            ShadowOffset = new Vector2(0, -12),
            ShadowBlur = 30,
            RaycastTarget = false,
        };
        rim.Place(new Vector2(0.5f, 0.5f), new Vector2(WheelSize + 50f, WheelSize + 50f), new Vector2(0, -50));
        AddChild(rim);

        wheelParent = new Node("wheel");
        wheelParent.Place(new Vector2(0.5f, 0.5f), new Vector2(WheelSize, WheelSize), new Vector2(0, -50));
        AddChild(wheelParent);
        Pins = new Node("pins");
        Pins.Stretch();
        for (var k = 0; k < MaxSectors; k++)
        {
            var angle = (157.5f + (45f * k)) * MathF.PI / 180f;
            // Two plain fills rather than a stroked outline: strokes are the dear part of a turned frame.
            var pin = new ImageElement("PinPoint") { Circle = true, Color = new Color(0xB8, 0x8A, 0x2E), RaycastTarget = false, Tag = "PinPoint" };
            pin.Place(new Vector2(0.5f, 0.5f), new Vector2(30, 30), new Vector2(MathF.Cos(angle) * ((WheelSize / 2f) + 4f), MathF.Sin(angle) * ((WheelSize / 2f) + 4f)));
            var head = new ImageElement("head") { Circle = true, Color = new Color(0xFF, 0xF4, 0xD6), RaycastTarget = false };
            head.Stretch(4, 4, 4, 4);
            pin.AddChild(head);
            Pins.AddChild(pin);
        }

        var hub = new ImageElement("hub") { Circle = true, Color = new Color(0x3B, 0x2F, 0x5C), RaycastTarget = false };
        hub.Place(new Vector2(0.5f, 0.5f), new Vector2(150, 150), new Vector2(0, -50));
        var hubFace = new ImageElement("hub_face") { Circle = true, Color = new Color(0xFF, 0xF4, 0xD6), RaycastTarget = false };
        hubFace.Stretch(10, 10, 10, 10);
        hub.AddChild(hubFace);
        var hubStar = new TextElement("star", "⭐") { FontSize = 70 };
        hubStar.Stretch();
        hub.AddChild(hubStar);

        stopper = new Stopper();
        stopper.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 120), new Vector2(0, (WheelSize / 2f) - 50f + 10f));
        stopper.Attach(this);

        header = Widgets.Card("header", new Vector2(300, 96), 48f);
        header.Place(new Vector2(0.5f, 1f), header.SizeDelta, new Vector2(0, -48));
        rewardImageHeader = new TextElement("reward_image_header", string.Empty) { FontSize = 56 };
        rewardImageHeader.Place(new Vector2(0, 0.5f), new Vector2(90, 90), new Vector2(70, 0));
        header.AddChild(rewardImageHeader);
        rewardTextHeader = Widgets.Label("reward_text_header", string.Empty, 54, ThemeIds.Text, bold: true);
        rewardTextHeader.Place(new Vector2(1, 0.5f), new Vector2(180, 90), new Vector2(-110, 0));
        header.AddChild(rewardTextHeader);
        header.Active = false;
        AddChild(header);

        // The pins and the hub above the sectors, which CreateWheel puts in first.
        wheelParent.AddChild(Pins);
        AddChild(hub);
        AddChild(stopper);

        turnCostText = Widgets.Label("turn_cost", "0", 48, ThemeIds.ButtonPrimaryText, bold: true);

        for (var i = 0; i < counterTexts.Length; i++)
        {
            counterTexts[i] = Widgets.Label(CounterKeys[i] + "_text", "0", 44, ThemeIds.Text, bold: true);
        }

        popupPanel = new PrizePopup();
        popupPanel.ClaimButton.Clicked += ClaimReward;
        popupPanel.DoubleButton.Clicked += CallRewardedAd;
        confetti = new WheelConfetti();
        LoadCounters();
    }

    /// <summary>The rim pins, one on each sector's start edge.</summary>
    public Node Pins { get; }

    public IReadOnlyList<PieceObject> Pieces => pieces;

    /// <summary>The confetti layer; the screen places it above the prize popup.</summary>
    public Node Confetti => confetti;

    public int TotalOf(RewardEnum kind) => Index(kind) is var i and >= 0 ? totals[i] : 0;

    public int totalGold => totals[0];

    /// <summary>True while a prize waits to be claimed.</summary>
    public bool PrizePending => prizePending;

    /// <summary>From a spin's start until its prize is claimed: no other spin may start.</summary>
    public bool IsBusy => isStarted || landing || prizePending;

    public bool IsCounterAnimating => counterAnimation is { IsPlaying: true };

    /// <summary>Raised once per spin when its prize has been paid, before the spin's callback.</summary>
    public event Action? PrizeClaimed;

    private static Runtime Rt => Runtime.Current;

    /// <summary>Builds the sector views from <see cref="PiecesOfWheel"/> (at most eight: sectors are 45° apart).</summary>
    public void CreateWheel()
    {
        foreach (var old in pieces)
        {
            old.Destroy();
        }

        pieces.Clear();
        var count = Math.Min(PiecesOfWheel.Count, MaxSectors);
        for (var i = 0; i < count; i++)
        {
            var view = new PieceObject("Piece " + (i + 1).ToString(CultureInfo.InvariantCulture)) { Rotation = 45f * i };
            wheelParent.InsertChild(i, view);
            view.SetValues(i, this);
            pieces.Add(view);
        }

        KeepIconsUpright();

        // A pin only where a sector starts or one ends.
        for (var k = 0; k < Pins.Children.Count; k++)
        {
            Pins.Children[k].Active = k < count || (k == count && count > 0);
        }
    }

    /// <summary>Shows <paramref name="gold"/> as the wheel's gold and the cost of a turn.</summary>
    public void UpdateWheel(int gold)
    {
        totals[0] = gold;
        previous[0] = gold;
        counterTexts[0].Text = gold.ToString(CultureInfo.InvariantCulture);
        turnCostText.Text = turnCost.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The roulette's turn: the caller has settled the payment. <paramref name="plan"/> is the spin
    /// the caller checked with <see cref="PlanSpin"/> before taking coins; without one the wheel plans
    /// it now. False (and no spin) when the wheel cannot land anywhere.
    /// </summary>
    public bool TurnWheel(Action? onClaimed, SpinPlan? plan = null)
    {
        var chosen = plan ?? PlanSpin();
        if (chosen is not { } p)
        {
            return false;
        }

        SetTurnButton(false);
        callback = onClaimed;
        Spin(p);
        return true;
    }

    /// <summary>
    /// Draws the spin: the easing, the turns and the target sector. Null, with an error, when the
    /// wheel has no sector or the choice falls outside its sectors, so that nothing is charged for a
    /// spin that cannot land.
    /// </summary>
    public SpinPlan? PlanSpin()
    {
        var count = Math.Min(PiecesOfWheel.Count, MaxSectors);
        if (count == 0)
        {
            Rt.Log.Error("[FortuneWheel] The wheel has no sectors to land on");
            return null;
        }

        var random = Rt.Random;
        var easing = random.Next(0, 3);
        var turns = random.Next(5, 8);
        var target = controlResultReward ? GetRewardIndex() : random.Next(0, count);
        if (target < 0 || target >= count)
        {
            Rt.Log.Error($"[FortuneWheel] The chance table chose sector {target} of {count}; the spin is refused");
            return null;
        }

        return new SpinPlan(easing, turns, target);
    }

    /// <summary>
    /// The chance-table choice: a draw a in 0–99 picks the first sector whose threshold is at least a.
    /// When none is, the previous choice stands.
    /// </summary>
    public int GetRewardIndex()
    {
        var a = Rt.Random.Next(0, 100);
        var count = Math.Min(PiecesOfWheel.Count, MaxSectors);
        for (var i = 0; i < count; i++)
        {
            if (PiecesOfWheel[i].rewardChance >= a)
            {
                selectedRewardIndex = i;
                break;
            }
        }

        return selectedRewardIndex;
    }

    /// <summary>The eased share of the spin at time share <paramref name="t"/> for easing choice <paramref name="easing"/>.</summary>
    public static float Ease(int easing, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return easing == 0 ? 1f - ((1f - t) * (1f - t)) : t * t * t * ((t * ((6f * t) - 15f)) + 10f);
    }

    /// <summary>The sector a resting angle points at, or −1 for an angle outside the table.</summary>
    public static int SectorAtAngle(float angle) => (int)angle switch
    {
        0 or -360 => 6,
        -315 => 5,
        -270 => 4,
        -225 => 3,
        -180 => 2,
        -135 => 1,
        -90 => 0,
        -45 => 7,
        _ => -1,
    };

    /// <summary>Maps the resting angle to a sector and opens its prize.</summary>
    public void GiveAwardByAngle()
    {
        var sector = SectorAtAngle(startAngle);
        if (sector < 0 || sector >= PiecesOfWheel.Count)
        {
            Rt.Log.Warning(NoRewardMessage);
            return;
        }

        rewardIndex = sector;
        if (prize is null || prizeSector != sector)
        {
            prize = PiecesOfWheel[sector].Copy();
            prizeSector = sector;
        }

        landing = true;
        StartSequence(PrizeAfterPause());
    }

    /// <summary>
    /// Offers again a prize won but not claimed (the game ended before Claim): the wheel rests on
    /// <paramref name="sector"/> and the popup shows <paramref name="won"/>, with the doubling offer
    /// only while an advert is loaded. False, with nothing changed, while a spin of this wheel is
    /// under way or for a sector the wheel cannot show.
    /// </summary>
    public bool ShowPrizeAgain(int sector, PieceFeatures won, Action? onClaimed)
    {
        ArgumentNullException.ThrowIfNull(won);
        if (IsBusy || sector < 0 || sector >= MaxSectors)
        {
            return false;
        }

        SetTurnButton(false);
        callback = onClaimed;
        rewardIndex = sector;
        prize = won.Copy();
        prizeSector = sector;
        startAngle = sectorsAngles[sector] % 360f;
        finalAngle = startAngle;
        wheelParent.Rotation = startAngle;
        KeepIconsUpright();
        prizePending = true;
        popupPanel.ShowPrize(prize, Rt.Backends.Advertising.RewardAdState == AdState.Loaded);
        return true;
    }

    /// <summary>Doubles the prize through a rewarded advert: granted pays double, closed without it pays once.</summary>
    public void CallRewardedAd()
    {
        if (!prizePending)
        {
            return;
        }

        if (!Rt.Backends.Advertising.ShowRewardAd(ClaimReward, DoubleReward))
        {
            // No advert after all: the prize stays to be claimed plainly.
            popupPanel.DoubleButton.Active = false;
        }
    }

    public void DoubleReward(string rewardId, double rewardAmount)
    {
        if (!prizePending)
        {
            return;
        }

        rewardMultiplier = 2;
        Rt.Log.Info("Rewards multiplier setted as 2");
        ClaimReward();
    }

    /// <summary>Pays the spin's prize; a second claim of the same spin does nothing.</summary>
    public void ClaimReward()
    {
        if (!prizePending || prize is not { } piece)
        {
            return;
        }

        prizePending = false;
        prize = null;
        prizeSector = -1;
        var amount = piece.rewardAmount * rewardMultiplier;
        confetti.Play(piece.confettiIcon);
        popupPanel.Active = false;
        switch (piece.rewardCategory)
        {
            case RewardEnum.None:
                Rt.Log.Warning(NoRewardMessage);
                break;
            case RewardEnum.Gold:
                // The gold counter only follows the balance: the coins are paid to the wallet.
                if (TryFind<GameManager>(out var game))
                {
                    game.AddCoinsAnimate(amount, CoinSource.WheelPrize, CoinAnimationManager.ScreenRect(popupPanel.RewardImage), 0f);
                    previous[0] = totals[0];
                    totals[0] = game.NumCoins;
                }

                break;
            default:
                var i = Index(piece.rewardCategory);
                previous[i] = totals[i];
                totals[i] += amount;
                break;
        }

        rewardMultiplier = 1;
        SetTurnButton(true);
        StartCounterAnimation();
        if (TryFind<PopupManager>(out var popups))
        {
            popups.CloseActivePopup();
        }

        PrizeClaimed?.Invoke();
        var done = callback;
        callback = null;
        done?.Invoke();
    }

    /// <summary>Shows sector <paramref name="sector"/>'s prize in the header above the pointer.</summary>
    public void ShowHeader(int sector)
    {
        if (sector < 0 || sector >= PiecesOfWheel.Count)
        {
            return;
        }

        var piece = PiecesOfWheel[sector];
        rewardImageHeader.Text = (piece.rewardIcon ?? piece.backgroundSprite)?.Glyph ?? string.Empty;
        rewardTextHeader.Text = piece.rewardAmount.ToString(CultureInfo.InvariantCulture);
    }

    // Switched off mid-spin, the wheel stands; shown again, it turns on from there.
    protected internal override void OnEnable()
    {
        if (isStarted && spin is not { IsPlaying: true })
        {
            TurnFrom(currentLerpRotationTime);
        }
    }

    private static int Index(RewardEnum kind)
    {
        for (var i = 0; i < CounterKinds.Count; i++)
        {
            if (CounterKinds[i] == kind)
            {
                return i;
            }
        }

        return -1;
    }

    private void Spin(SpinPlan plan)
    {
        randomChange = plan.Easing;
        currentLerpRotationTime = 0f;
        if (firstSpin)
        {
            if (PiecesOfWheel.Count >= 7)
            {
                ShowHeader(6);
                header.Active = true;
            }

            firstSpin = false;
        }

        finalAngle = sectorsAngles[plan.Target] - (360f * plan.Turns);
        prize = plan.Target < PiecesOfWheel.Count ? PiecesOfWheel[plan.Target].Copy() : null;
        prizeSector = plan.Target;
        isStarted = true;
        TurnFrom(0f);
    }

    // Coin pictures are colour glyphs: turned, each frame's new angle misses the glyph cache and the
    // glyph is decoded again. A coin reads the same any way up, so it stays upright as it goes round.
    private void KeepIconsUpright()
    {
        foreach (var piece in pieces)
        {
            piece.rewardIcon.Rotation = -(wheelParent.Rotation + piece.Rotation + piece.Label.Rotation);
        }
    }

    // The spin's own clock runs from `time` to the end and the angle follows it, eased by the plan.
    private void TurnFrom(float time)
    {
        spin?.Stop();
        currentLerpRotationTime = time;
        ShowSpinAt(time);
        if (Stage is null || !ActiveInHierarchy)
        {
            // Off stage the wheel waits; OnEnable turns it on from here.
            return;
        }

        var end = Math.Max(time, maxLerpRotationTime);
        spin = Tween.On(this).Value(time, end, end - time, ShowSpinAt).Play(Land);
    }

    // Each frame shows the angle of the clock as the frame found it, then the clock moves on: the
    // wheel has always trailed its clock by one frame, and the spin's timing is kept as it was.
    private void ShowSpinAt(float time)
    {
        var t = maxLerpRotationTime <= 0 ? 1f : currentLerpRotationTime / maxLerpRotationTime;
        wheelParent.Rotation = startAngle + ((finalAngle - startAngle) * Ease(randomChange, t));
        KeepIconsUpright();
        currentLerpRotationTime = time;
    }

    private void Land()
    {
        isStarted = false;
        currentLerpRotationTime = maxLerpRotationTime;
        wheelParent.Rotation = finalAngle;
        KeepIconsUpright();
        startAngle = finalAngle % 360f;
        GiveAwardByAngle();
    }

    private IEnumerator<object?> PrizeAfterPause()
    {
        yield return Wait.Seconds(0.1);
        landing = false;
        prizePending = true;
        popupPanel.ShowPrize(prize ?? PiecesOfWheel[rewardIndex], Rt.Backends.Advertising.RewardAdState == AdState.Loaded);
    }

    private void SetTurnButton(bool interactive)
    {
        if (turnButton is not null)
        {
            turnButton.Interactable = interactive;
        }
    }

    private void LoadCounters()
    {
        if (!HasRuntime)
        {
            return;
        }

        var store = Rt.Store;
        for (var i = 0; i < CounterKeys.Count; i++)
        {
            var fallback = i == 0 ? 100 : 0;
            if (store.HasKey(CounterKeys[i]))
            {
                totals[i] = StoredNumbers.Checked(Rt.Log, $"[FortuneWheel] The stored \"{CounterKeys[i]}\"", store.GetInt(CounterKeys[i], fallback), 0, StoredNumbers.MaxCount, fallback);
            }
            else
            {
                totals[i] = fallback;
                store.SetInt(CounterKeys[i], fallback);
            }

            counterTexts[i].Text = totals[i].ToString(CultureInfo.InvariantCulture);
        }

        store.Save();
        StartCounterAnimation();
    }

    // Every counter counts from its previous value to its total over half a second, then all are stored.
    private void StartCounterAnimation()
    {
        counterAnimation?.Stop();
        counterAnimation = Tween.On(this).Value(0f, 1f, 0.5, ShowCounters).Play(StoreCounters);
    }

    private void ShowCounters(float share)
    {
        for (var i = 0; i < totals.Length; i++)
        {
            var value = (int)Math.Floor(previous[i] + ((totals[i] - previous[i]) * (double)share));
            counterTexts[i].Text = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private void StoreCounters()
    {
        var store = Rt.Store;
        for (var i = 0; i < totals.Length; i++)
        {
            previous[i] = totals[i];
            counterTexts[i].Text = totals[i].ToString(CultureInfo.InvariantCulture);
            store.SetInt(CounterKeys[i], totals[i]);
        }

        store.Save();
    }
}

/// <summary>A spin drawn before it turns: the easing (0 ease-out, 1 and 2 smooth), the whole turns and the target sector.</summary>
public readonly record struct SpinPlan(int Easing, int Turns, int Target);
