using System.Globalization;
using System.Numerics;
using FortuneWheel;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Rewards;

/// <summary>
/// The roulette: the player pays coins to turn the fortune wheel. Every paid spin multiplies the
/// price; a cool-down started by the first paid spin of a streak brings it back to the base. After a
/// number of spins a rewarded advert offers a free spin. Prizes, chances and prices are the remote
/// tuning values. A line under the price says how it rises and when it comes back down. While the
/// player cannot pay, Spin looks off and the reason shows under it (a press points to the advert
/// button too), and the odds button shows each sector's real chance.
/// </summary>
public sealed class RouletteScreen : Screen
{
    public const string PriceKey = "roulette_price";
    public const string SpendPlace = "roulette";

    /// <summary>The coin pictures a sector can show, by the name the remote values give.</summary>
    public static readonly IReadOnlyList<WheelPicture> DefaultCoinPictures =
    [
        new("coins", "🪙"),
        new("coin_bag", "💰"),
        new("gem", "💎"),
        new("treasure", "👑"),
    ];

    private static readonly Color[] SectorColors =
    [
        new(0xFF, 0x8A, 0x3D), new(0x4D, 0xA3, 0xFF), new(0xFF, 0xC9, 0x3C), new(0x7B, 0x61, 0xFF),
        new(0xFF, 0x6F, 0x91), new(0x2E, 0xC4, 0xB6), new(0xFF, 0xB2, 0x6B), new(0x5C, 0x7C, 0xFA),
    ];

    // ---- scene values ---------------------------------------------------------------------------

    public readonly GameController _fortuneWheel;
    public List<WheelPicture> _availableCoinsSprites = [.. DefaultCoinPictures];

    /// <summary>The template of sectors the wheel lacks.</summary>
    public PieceFeatures _initPiece = new() { rewardCategory = RewardEnum.Gold, rewardIcon = DefaultCoinPictures[0], backgroundSprite = DefaultCoinPictures[0] };

    public readonly Node _freeSpinButtonRoot;
    public readonly Button _freeSpinButton;

    /// <summary>Objects of the surrounding interface hidden while the roulette shows.</summary>
    public List<Node> _buttonToDisable = [];

    /// <summary>The live remote values; when null, the ones registered with the runtime, else fixed defaults.</summary>
    public IRouletteTuning? tuning;

    private readonly PriceCoolDownTimer _timer;
    private readonly TextElement statusText;
    private readonly TextElement priceLine;
    private readonly OddsPanel odds;
    private readonly WidePlaces wide = new();
    private float? raisedPrice;
    private int _numberOfSpin;
    private int statusSecond = -1;
    private (int Price, int Coins, bool Advert, bool CoolDown)? shortOf;
    private Tween? pulse;

    public RouletteScreen(string id = GameIds.RouletteScreenId)
        : base(id)
    {
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        BackButton = Widgets.IconButton("back_button", "←", 120);
        BackButton.Place(new Vector2(0, 1), BackButton.SizeDelta, new Vector2(120, -110));
        BackButton.Clicked += () => Find<ScreenManager>()?.BackOrHome();
        AddChild(BackButton);

        Title = Widgets.Label("title", "Roulette", 76, ThemeIds.Text, bold: true);
        Title.Place(new Vector2(0.5f, 1f), new Vector2(480, 120), new Vector2(0, -110));
        AddChild(Title);

        Coins = new CoinCounter();
        Coins.Place(new Vector2(1, 1), Coins.SizeDelta, new Vector2(-60 - (Coins.SizeDelta.X / 2f), -110));
        AddChild(Coins);

        _fortuneWheel = new GameController();
        _fortuneWheel.PrizeClaimed += OnPrizeClaimed;
        _fortuneWheel.Place(new Vector2(0.5f, 1f), _fortuneWheel.SizeDelta, new Vector2(0, -220 - (_fortuneWheel.SizeDelta.Y / 2f)));
        AddChild(_fortuneWheel);
        for (var i = 0; i < GameController.MaxSectors; i++)
        {
            _fortuneWheel.PiecesOfWheel.Add(new PieceFeatures
            {
                rewardCategory = RewardEnum.Gold,
                backgroundColor = SectorColors[i],
                backgroundSprite = DefaultCoinPictures[0],
                rewardIcon = DefaultCoinPictures[0],
                confettiIcon = SectorColors[i],
            });
        }

        SpinButton = Widgets.Button("spin_button", string.Empty, ButtonRole.Primary, new Vector2(600, 170), clickSound: true);
        SpinButton.Place(new Vector2(0.5f, 1f), SpinButton.SizeDelta, new Vector2(0, -1370));
        SpinButton.Clicked += OnSpinButtonClick;
        SpinCaption = SpinButton.Label;
        SpinCaption.Align = TextAlign.Left;
        SpinCaption.Stretch(left: 80, right: 250);
        var costCoin = new TextElement("cost_coin", "🪙") { FontSize = 56 };
        costCoin.Place(new Vector2(1, 0.5f), new Vector2(80, 80), new Vector2(-200, 0));
        SpinButton.AddChild(costCoin);
        var cost = _fortuneWheel.turnCostText;
        cost.Align = TextAlign.Left;
        cost.FontSize = 64;
        cost.Place(new Vector2(1, 0.5f), new Vector2(160, 100), new Vector2(-80, 0));
        SpinButton.AddChild(cost);
        AddChild(SpinButton);
        _fortuneWheel.turnButton = SpinButton;

        // Right under the price: how it rises and when it comes down.
        priceLine = Widgets.Label("price_line", string.Empty, 40, ThemeIds.TextMuted, bold: true);
        priceLine.Place(new Vector2(0.5f, 1f), new Vector2(960, 56), new Vector2(0, -1490));
        AddChild(priceLine);

        statusText = Widgets.Label("status", string.Empty, 40, ThemeIds.Text);
        statusText.Wrap = true;
        statusText.Place(new Vector2(0.5f, 1f), new Vector2(940, 104), new Vector2(0, -1572));
        AddChild(statusText);

        // The offers row: the free spin (after some spins), coins for an advert, the odds.
        _freeSpinButtonRoot = new Node("free_spin_root");
        _freeSpinButtonRoot.Place(new Vector2(0.5f, 1f), new Vector2(420, 130), new Vector2(-250, -1712));
        _freeSpinButton = Widgets.Button("free_spin_button", "▶  Free spin", ButtonRole.Primary, new Vector2(420, 130));
        _freeSpinButton.Stretch();
        _freeSpinButton.Clicked += OnFreeSpinButtonClick;
        _freeSpinButtonRoot.AddChild(_freeSpinButton);
        _freeSpinButtonRoot.Active = false;
        AddChild(_freeSpinButtonRoot);

        AdvertButton = new RewardAdButtonNoCoinsPopup("reward_ad_button", new Vector2(420, 130));
        AdvertButton.Place(new Vector2(0.5f, 1f), AdvertButton.SizeDelta, new Vector2(-250, -1712));
        AddChild(AdvertButton);

        OddsButton = Widgets.Button("odds_button", "Odds", ButtonRole.Secondary, new Vector2(300, 130));
        OddsButton.Place(new Vector2(0.5f, 1f), OddsButton.SizeDelta, new Vector2(300, -1712));
        OddsButton.Clicked += ShowOdds;
        AddChild(OddsButton);

        Profile = new UIProfileController(_fortuneWheel);
        Profile.Place(new Vector2(0.5f, 1f), new Vector2(940, 80), new Vector2(0, -1840));
        AddChild(Profile);

        odds = new OddsPanel();
        AddChild(odds);
        AddChild(_fortuneWheel.popupPanel);
        AddChild(_fortuneWheel.Confetti);

        // The price and its cool-down come from the last run.
        raisedPrice = ReadStoredPrice();
        _timer = PriceCoolDownTimer.For(Runtime);
        _timer.Initialize(OnTimerElapsed);
        if (raisedPrice is not null && !_timer.IsRunning)
        {
            // Only the cool-down brings a raised price down: without one it would stay up for good.
            Rt.Log.Warning("[RouletteScreen] The stored price has no cool-down running; the price is the base again");
            raisedPrice = null;
            Rt.Store.DeleteKey(PriceKey);
        }
    }

    public Button BackButton { get; }

    public TextElement Title { get; }

    public CoinCounter Coins { get; }

    public Button SpinButton { get; }

    public TextElement SpinCaption { get; }

    public RewardAdButtonNoCoinsPopup AdvertButton { get; }

    public Button OddsButton { get; }

    public UIProfileController Profile { get; }

    public OddsPanel Odds => odds;

    public TextElement StatusText => statusText;

    /// <summary>The line under the price: how it rises, or when it is back at the base.</summary>
    public TextElement PriceLine => priceLine;

    public PriceCoolDownTimer Timer => _timer;

    /// <summary>The current price of a paid spin, before rounding; never below the base (which may arrive after the raised price was read).</summary>
    public float PriceOfSpin => raisedPrice is { } raised && raised > Tuning.PriceToSpin ? raised : Tuning.PriceToSpin;

    /// <summary>What a paid spin costs now: the price rounded to the nearest whole coin (halves to even).</summary>
    public int ChargedPrice => Price(PriceOfSpin);

    public int NumberOfSpin => _numberOfSpin;

    private IRouletteTuning Tuning => tuning ?? Runtime.FindSingle<IRouletteTuning>() ?? FallbackTuning;

    private static FixedRouletteTuning FallbackTuning { get; } = new();

    private static Runtime Rt => Runtime.Current;

    public static int Price(float price) => (int)Math.Round(price, MidpointRounding.ToEven);

    // Wide: the wheel under its title on the left, a little smaller to stand between the top bar
    // and the bottom; the spin, the status, the offers and the profile on the right.
    protected override void Arrange(bool wide)
    {
        if (!wide)
        {
            this.wide.Restore();
            _fortuneWheel.Scale = Vector2.One;
            return;
        }

        const float left = WidePlaces.LeftColumn;
        const float right = WidePlaces.RightColumn;
        this.wide.Shift(Title, left);
        this.wide.At(_fortuneWheel, left, 680);
        _fortuneWheel.Scale = new Vector2(WideWheelScale, WideWheelScale);
        this.wide.At(SpinButton, right, 400);
        this.wide.At(priceLine, right, 505);
        this.wide.At(statusText, right, 595);
        this.wide.At(_freeSpinButtonRoot, right - 250, 720);
        this.wide.At(AdvertButton, right - 250, 720);
        this.wide.At(OddsButton, right + 300, 720);
        this.wide.At(Profile, right, 860);
    }

    private const float WideWheelScale = 0.9f;

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        Title.Text = RewardText.Get("strRoulette", "Roulette");
        SpinCaption.Text = RewardText.Get("strSpin", "Spin");
        Localize(_freeSpinButton, "▶  " + RewardText.Get("strFreeSpin", "Free spin"));
        _fortuneWheel.popupPanel.ClaimButton.Label.Text = RewardText.Get("strClaim", "Claim");
        _numberOfSpin = 0;
        UpdateWheel();
        _freeSpinButtonRoot.Active = false;
        foreach (var node in _buttonToDisable)
        {
            node.Active = false;
        }

        OfferPendingPrize();

        AdvertButton.Refresh();
        SetStatus(string.Empty);
        statusSecond = -1;
        shortOf = null;
        RefreshStatus(force: true);
        RefreshSpinLook();
    }

    public override void Hide(bool back, bool immediate)
    {
        base.Hide(back, immediate);
        _freeSpinButtonRoot.Active = false;
        odds.Active = false;
        foreach (var node in _buttonToDisable)
        {
            node.Active = true;
        }
    }

    /// <summary>Rebuilds the wheel from the remote sectors (eight at most) and the current price.</summary>
    public void UpdateWheel()
    {
        var sectors = Tuning.SectorBalances;
        var s = Math.Min(sectors.Count, GameController.MaxSectors);
        var pieces = _fortuneWheel.PiecesOfWheel;
        var random = Rt.Random;
        while (pieces.Count < s)
        {
            var piece = _initPiece.Copy();
            piece.backgroundColor = new Color((byte)(random.NextDouble() * 255), (byte)(random.NextDouble() * 255), (byte)(random.NextDouble() * 255));
            pieces.Add(piece);
        }

        if (pieces.Count > s)
        {
            pieces.RemoveRange(s, pieces.Count - s);
        }

        for (var i = 0; i < s; i++)
        {
            var sector = sectors[i];
            pieces[i].backgroundSprite = _availableCoinsSprites.Find(p => p.Name == sector.RewardCoinName);
            pieces[i].rewardAmount = sector.RewardAmount;
            pieces[i].rewardChance = sector.RewardChance;
        }

        _fortuneWheel.turnCost = ChargedPrice;
        _fortuneWheel.CreateWheel();
        _fortuneWheel.UpdateWheel(Balance());
        Profile.Refresh();
        odds.Fill(pieces);
    }

    /// <summary>A paid spin: refused, with nothing taken, when the player cannot pay or the wheel cannot land.</summary>
    public void OnSpinButtonClick()
    {
        if (!TryFind<GameManager>(out var game) || IsWheelBusy || OfferPendingPrize())
        {
            return;
        }

        // The check uses the price that is charged, not the unrounded one.
        var price = ChargedPrice;
        if (price > game.NumCoins)
        {
            TellCannotPay(price, game.NumCoins);
            return;
        }

        var plan = _fortuneWheel.PlanSpin();
        if (plan is null)
        {
            SetStatus(RewardText.Get("strRouletteNotReady", "The wheel is not ready yet. Try again in a moment."));
            return;
        }

        Charge(price, plan.Value, game);
        SetStatus(string.Empty);
        shortOf = null;

        // A multiplier below 1 (a tuning mistake, or values not yet arrived) would make spins free.
        raisedPrice = PriceOfSpin * Math.Max(1f, Tuning.PriceMultiplier);
        if (!_timer.IsRunning)
        {
            _timer.StartTimer(Tuning.PriceCoolDownInSeconds);
        }

        _fortuneWheel.TurnWheel(OnWheelFinished, plan);
        _fortuneWheel.turnCost = ChargedPrice;
        _fortuneWheel.UpdateWheel(game.NumCoins);
        _freeSpinButton.Interactable = false;

        // Kept now, so a game killed mid-spin keeps the raised price with its cool-down.
        Persist();
        RefreshStatus(force: true);
    }

    /// <summary>The wheel's callback once the spin's prize is claimed.</summary>
    public void OnWheelFinished()
    {
        _numberOfSpin += 1;
        if (Rt.Backends.Advertising.RewardAdState == AdState.Loaded && _numberOfSpin >= Tuning.ShowButtonAfterSpin)
        {
            _freeSpinButton.Interactable = true;
            _freeSpinButtonRoot.Active = true;
            AdvertButton.Active = false;
        }
        else
        {
            _freeSpinButtonRoot.Active = false;
            AdvertButton.Active = true;
        }

        RefreshStatus(force: true);
    }

    public void OnFreeSpinButtonClick()
    {
        if (IsWheelBusy)
        {
            return;
        }

        Rt.Backends.Advertising.ShowRewardAd(OnAdClosed, OnAdSuccess);
    }

    /// <summary>The free spin: no coins taken, the price unchanged.</summary>
    public void OnAdSuccess(string rewardId, double rewardAmount)
    {
        if (IsWheelBusy)
        {
            return;
        }

        var plan = _fortuneWheel.PlanSpin();
        if (plan is null)
        {
            return;
        }

        Charge(0, plan.Value, null);
        _fortuneWheel.TurnWheel(OnWheelFinished, plan);
        _fortuneWheel.UpdateWheel(Balance());
        _freeSpinButtonRoot.Active = false;
        AdvertButton.Active = true;
        _numberOfSpin = 0;
    }

    /// <summary>Closing the advert without its reward gives no spin.</summary>
    public void OnAdClosed()
    {
    }

    /// <summary>The cool-down ran out: the price is the base again.</summary>
    public void OnTimerElapsed()
    {
        raisedPrice = null;
        Rt.Store.DeleteKey(PriceKey);
        UpdateWheel();
        RefreshStatus(force: true);
    }

    protected internal override void Update()
    {
        RefreshStatus(force: false);
        RefreshSpinLook();
    }

    protected internal override void OnDestroy()
    {
        Persist();
        _timer.Unbind(OnTimerElapsed);
    }

    private bool IsWheelBusy => _fortuneWheel.IsBusy;

    /// <summary>
    /// A prize won in an earlier run (or before the scene was built again) and never claimed: the
    /// wheel shows it again to be claimed. True when it did.
    /// </summary>
    public bool OfferPendingPrize()
    {
        if (IsWheelBusy || !TryFind<SpinLedger>(out var ledger) || ledger.Pending is not { } spin)
        {
            return false;
        }

        // The recorded prize, whatever the sectors say now (they may have changed, or not arrived yet).
        var pieces = _fortuneWheel.PiecesOfWheel;
        var won = (spin.Sector < pieces.Count ? pieces[spin.Sector] : _initPiece).Copy();
        won.rewardCategory = spin.Kind;
        won.rewardAmount = spin.Amount;
        if (!_fortuneWheel.ShowPrizeAgain(spin.Sector, won, OnWheelFinished))
        {
            return false;
        }

        _freeSpinButton.Interactable = false;
        return true;
    }

    // The spin, its prize and its price go into the ledger with the charge, so one save holds them all.
    private void Charge(int price, SpinPlan plan, GameManager? game)
    {
        var won = _fortuneWheel.PiecesOfWheel[plan.Target];
        var spin = new PendingSpin(price, plan.Target, won.rewardCategory, won.rewardAmount);
        if (TryFind<SpinLedger>(out var ledger))
        {
            ledger.Charge(spin, game, SpendPlace);
        }
        else if (price > 0)
        {
            game?.AddCoins(-price, SpendPlace);
        }
    }

    private static void OnPrizeClaimed()
    {
        if (SpinLedger.TryGetInstance(out var ledger))
        {
            ledger.Claimed();
        }
    }

    private int Balance() => TryFind<GameManager>(out var game) ? game.NumCoins : 0;

    private static void Localize(Button button, string text) => button.Label.Text = text;

    // A stored price is a raised one: not a number, below the base or under one coin it would make
    // spins cheap or free, beyond any balance it would lock the wheel.
    private float? ReadStoredPrice()
    {
        var store = Rt.Store;
        if (!store.HasKey(PriceKey))
        {
            return null;
        }

        var price = store.GetFloat(PriceKey, float.NaN);
        var least = Math.Max(1, Tuning.PriceToSpin);
        if (Price(price) >= least && price <= StoredNumbers.MaxCount)
        {
            return price;
        }

        Rt.Log.Warning(string.Create(CultureInfo.InvariantCulture, $"[RouletteScreen] The stored price {price} is out of range ({least} to {StoredNumbers.MaxCount}); the price is the base"));
        store.DeleteKey(PriceKey);
        return null;
    }

    private void Persist()
    {
        var store = Rt.Store;
        if (raisedPrice is { } price)
        {
            store.SetFloat(PriceKey, price);
        }
        else
        {
            store.DeleteKey(PriceKey);
        }

        _timer.Persist();
        store.Save();
    }

    private void ShowOdds()
    {
        odds.Fill(_fortuneWheel.PiecesOfWheel);
        odds.Active = true;
        odds.BringToFront();
    }

    // Says plainly what a spin costs and where coins come from now; a press also points to the advert.
    private void TellCannotPay(int price, int coins)
    {
        if (AdvertReady)
        {
            AdvertButton.Active = true;
            AdvertButton.Refresh();
            PulseAdvertButton();
        }

        shortOf = (price, coins, AdvertReady, _timer.IsRunning);
        SetStatus(CannotPayReason(price, coins));
    }

    private bool AdvertReady => AdvertButton.IsShown || Rt.Backends.Advertising.RewardAdState == AdState.Loaded;

    private string CannotPayReason(int price, int coins)
    {
        var need = RewardText.Format("strSpinCosts", "A spin costs {0} coins and you have {1}.", price, coins);
        if (AdvertReady)
        {
            return need + " " + RewardText.Format("strSpinWatchAdvert", "Watch an advert for {0} coins.", AdvertButton.coinsToReward);
        }

        return need + " " + (_timer.IsRunning
            ? RewardText.Get("strSpinWaitForPrice", "Win coins by finding words, or wait for the price to drop.")
            : RewardText.Get("strSpinWinCoins", "Win coins by finding words, or come back when an advert is ready."));
    }

    // Spin looks off while the player cannot pay (it still takes the press, which says why), and the
    // reason stays under the price line; it changes only when the price, the coins or the offers do.
    private void RefreshSpinLook()
    {
        var coins = Balance();
        var price = ChargedPrice;
        var cannot = !IsWheelBusy && price > coins;
        SpinButton.LooksDisabled = cannot;
        if (!cannot)
        {
            if (shortOf is not null)
            {
                shortOf = null;
                SetStatus(string.Empty);
            }

            return;
        }

        var now = (price, coins, AdvertReady, _timer.IsRunning);
        if (shortOf != now)
        {
            shortOf = now;
            SetStatus(CannotPayReason(price, coins));
        }
    }

    private void PulseAdvertButton()
    {
        pulse?.Stop();
        AdvertButton.Scale = Vector2.One;
        pulse = Tween.On(AdvertButton).Loop(UIAnimationLoop.PingPong, 4).Scale(1f, 1.12f, 0.25).Play();
    }

    private void SetStatus(string text) => statusText.Text = text;

    // The price line, once a second while the cool-down runs: when the price is back at the base,
    // or, at the base, that every spin raises it and for how long.
    private void RefreshStatus(bool force)
    {
        var second = _timer.IsRunning ? (int)Math.Ceiling(_timer.Remaining) : -1;
        if (!force && second == statusSecond)
        {
            return;
        }

        statusSecond = second;
        var basePrice = Price(Tuning.PriceToSpin);
        if (_timer.IsRunning && raisedPrice is not null)
        {
            priceLine.Text = RewardText.Format("strRoulettePriceBack", "Price back to {0} in {1}", basePrice, Clock(_timer.Remaining));
        }
        else if (Tuning.PriceMultiplier > 1f && Tuning.PriceCoolDownInSeconds > 0)
        {
            var minutes = Math.Max(1, (int)Math.Ceiling(Tuning.PriceCoolDownInSeconds / 60.0));
            priceLine.Text = RewardText.Format("strRoulettePriceRises", "Each spin costs more · back to {0} after {1} min", basePrice, minutes);
        }
        else
        {
            priceLine.Text = string.Empty;
        }
    }

    private static string Clock(float seconds)
    {
        var whole = (int)Math.Ceiling(seconds);
        return string.Create(CultureInfo.InvariantCulture, $"{whole / 60}:{whole % 60:00}");
    }
}
