using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.State;

namespace Glyphfall.UI;

/// <summary>
/// The coin flight every coin award plays: coins burst out of the place that paid them, fly to the
/// coin counter on screen, and the counters count up as they land. It is the game's coin display
/// (<see cref="ICoinDisplay"/>): the game state hands it each award and it decides what the counters
/// show (<see cref="ShownCoins"/>). Overlapping awards share one count, so the counters reach the
/// balance only when the last coin of all of them has landed. With the stage's reduce-motion flag
/// the coins do not travel: they fade in on the counter.
/// </summary>
public sealed class CoinAnimationManager : SingletonComponent<CoinAnimationManager>, ICoinDisplay
{
    public const string PoolContainerName = "pool_container";

    // ---- scene values --------------------------------------------------------------------------

    /// <summary>Coins one flying coin stands for; must be above 0.</summary>
    public int amountPerCoin = 10;

    public float animationDuration = 0.55f;
    public float explodeAnimationDuration = 0.35f;
    public float delayBeforeExtraWordsCoins = 0.2f;
    public float explodeForceOffset = 60f;

    /// <summary>Seconds a coin takes to fade in on the counter when motion is reduced.</summary>
    public const float ReducedSeconds = 0.2f;

    /// <summary>The largest a coin starts: a big prize picture would otherwise throw coins the size of plates.</summary>
    public float maxCoinSize = 96f;

    /// <summary>Where coins fly to; when null, the coin of the counter on the shown screen.</summary>
    public Node? animateToMarker;

    /// <summary>Where extra-word coins start from (the extra-words button).</summary>
    public Node? extraWordsMarker;

    private readonly ObjectPool<ImageElement> coinPool;
    private readonly Node poolContainer;
    private int numCoinsAnimating;
    private int animCoinsAmount;
    private bool shownSet;
    private int shownCoins;

    public CoinAnimationManager(string name = "coin_animation")
        : base(name)
    {
        Stretch();
        RaycastTarget = false;
        poolContainer = AddChild(new Node(PoolContainerName));
        poolContainer.Stretch();
        coinPool = new ObjectPool<ImageElement>(MakeCoin, prewarm: 0, container: poolContainer);
        AnimationContainer = this;
        if (HasRuntime)
        {
            Runtime.SetSingle<ICoinDisplay>(this);
        }
    }

    /// <summary>The layer the coins fly in, above screens and popups.</summary>
    public Node AnimationContainer { get; }

    /// <summary>Coins in the air now, of every award.</summary>
    public int NumCoinsAnimating => numCoinsAnimating;

    /// <summary>What the counters show: the balance, or during a flight the coins landed so far.</summary>
    public int ShownCoins => shownSet ? shownCoins : Balance;

    public ObjectPool<ImageElement> CoinPool => coinPool;

    private int Balance => TryFind<GameManager>(out var game) ? game.NumCoins : 0;

    private static Runtime Rt => Runtime.Current;

    public void SetCoinsText(int coins)
    {
        shownSet = true;
        shownCoins = coins;
    }

    public void AnimateCoins(int fromCoinAmount, int toCoinAmount, RectF fromRect, float explodeForce, float startDelay)
    {
        if (numCoinsAnimating == 0)
        {
            animCoinsAmount = fromCoinAmount;
            SetCoinsText(fromCoinAmount);
        }

        var per = Math.Max(1, amountPerCoin);
        var count = toCoinAmount <= fromCoinAmount ? 0 : (int)Math.Ceiling((toCoinAmount - fromCoinAmount) / (double)per);
        if (count == 0)
        {
            if (numCoinsAnimating == 0)
            {
                SetCoinsText(toCoinAmount);
            }

            return;
        }

        numCoinsAnimating += count;
        for (var i = 0; i < count; i++)
        {
            StartSequence(Flight(fromRect, explodeForce, startDelay));
        }

        if (TryFind<SoundManager>(out var sounds))
        {
            sounds.Play(SoundIds.CoinsAwarded, false, startDelay);
        }
    }

    public void AnimateExtraWordsCoins(int fromCoinAmount, int toCoinAmount)
    {
        var canvas = Stage is { } stage ? new Vector2(stage.Width, stage.Height) : new Vector2(Engine.Stage.ReferenceWidth, Engine.Stage.ReferenceHeight);
        var from = extraWordsMarker is { Stage: not null } marker ? ScreenRect(marker) : new RectF((canvas.X / 2f) - 40f, canvas.Y / 2f, 80f, 80f);
        AnimateCoins(fromCoinAmount, toCoinAmount, from, 100f, delayBeforeExtraWordsCoins);
    }

    /// <summary>The screen rectangle of a node (top-left origin, y down), the form awards hand over.</summary>
    public static RectF ScreenRect(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Stage is null)
        {
            return default;
        }

        var r = node.LocalRect;
        var a = Stage.LocalToScreen(node, r.Min);
        var b = Stage.LocalToScreen(node, r.Max);
        var c = Stage.LocalToScreen(node, new Vector2(r.X, r.Y + r.Height));
        var d = Stage.LocalToScreen(node, new Vector2(r.X + r.Width, r.Y));
        var minX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X));
        var minY = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y));
        var maxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        var maxY = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new RectF(minX, minY, maxX - minX, maxY - minY);
    }

    protected internal override void OnDestroy()
    {
        if (HasRuntime && ReferenceEquals(Runtime.FindSingle<ICoinDisplay>(), this))
        {
            Runtime.SetSingle<ICoinDisplay>(null);
        }

        base.OnDestroy();
    }

    // Two plain fills, a darker rim and the face: a stroked outline costs more than the whole coin.
    private static ImageElement MakeCoin()
    {
        var coin = new ImageElement("coin")
        {
            Circle = true,
            Color = new Color(0xC9, 0x8A, 0x10),
            RaycastTarget = false,
        };
        coin.AnchorMin = coin.AnchorMax = new Vector2(0.5f, 0.5f);
        var face = new ImageElement("face") { Circle = true, Color = new Color(0xF6, 0xC3, 0x3B), RaycastTarget = false };
        face.AnchorMin = new Vector2(0.12f, 0.12f);
        face.AnchorMax = new Vector2(0.88f, 0.88f);
        face.SizeDelta = Vector2.Zero;
        coin.AddChild(face);
        return coin;
    }

    private IEnumerator<object?> Flight(RectF fromRect, float explodeForce, float startDelay)
    {
        if (startDelay > 0)
        {
            yield return Wait.Seconds(startDelay);
        }

        Launch(explodeForce, fromRect);
    }

    // The coin's motion is stepped by tweens of this manager, as the flight's wait was: the coin
    // itself is only drawn.
    private void Launch(float explodeForce, RectF fromRect)
    {
        var random = Rt.Random;
        var coin = coinPool.Get(AnimationContainer);
        Tween.StopAll(coin);
        coin.EnsureGroup().Opacity = 1f;
        if (Stage?.ReduceMotion == true)
        {
            // Nothing travels: the coin shows on the counter, fading in, and counts when it is there.
            // The award's own sound is enough; every coin's landing at once would only be louder.
            var (at, size) = Target(new Vector2(maxCoinSize));
            coin.AnchoredPosition = at;
            coin.SizeDelta = size;
            Tween.On(this).Value(0f, 1f, ReducedSeconds, v => coin.Group!.Opacity = v).Play(() => Land(coin));
            return;
        }

        var start = Stage.ScreenToLocal(AnimationContainer, new Vector2(fromRect.X + (fromRect.Width / 2f), fromRect.Y + (fromRect.Height / 2f)));
        var startSize = new Vector2(Math.Clamp(fromRect.Width, 1f, maxCoinSize), Math.Clamp(fromRect.Height, 1f, maxCoinSize));
        coin.AnchoredPosition = start;
        coin.SizeDelta = startSize;

        var direction = new Vector2((float)((random.NextDouble() * 2) - 1), (float)((random.NextDouble() * 2) - 1));
        direction = direction.LengthSquared() < 1e-6f ? Vector2.UnitY : Vector2.Normalize(direction);
        var distance = explodeForce + (float)(random.NextDouble() * explodeForceOffset);
        var burst = Math.Max(0.01, explodeAnimationDuration + ((random.NextDouble() * 0.1) - 0.05));
        var burstEnd = start + (direction * distance);
        Tween.On(this).Ease(UIAnimationStyle.EaseOut)
            .Value(0f, 1f, burst, eased => coin.AnchoredPosition = Vector2.Lerp(start, burstEnd, eased))
            .Play(() => FlyToCounter(coin, burstEnd, startSize));
    }

    // The second leg, drawn when the burst ends: where the counter is then, and its own length.
    private void FlyToCounter(ImageElement coin, Vector2 from, Vector2 startSize)
    {
        var fly = Math.Max(0.05, animationDuration + ((Rt.Random.NextDouble() * 0.2) - 0.1));
        if (TryFind<SoundManager>(out var sounds))
        {
            sounds.Play(SoundIds.Coin, false, (float)Math.Max(0, fly - 0.1));
        }

        var (end, endSize) = Target(startSize);
        Tween.On(this).Ease(UIAnimationStyle.EaseIn).Value(0f, 1f, fly, eased =>
        {
            coin.AnchoredPosition = Vector2.Lerp(from, end, eased);
            coin.SizeDelta = Vector2.Lerp(startSize, endSize, eased);
        }).Play(() => Land(coin));
    }

    private void Land(ImageElement coin)
    {
        coinPool.Return(coin);
        Arrive();
    }

    private (Vector2 Position, Vector2 Size) Target(Vector2 fallbackSize)
    {
        var marker = animateToMarker ?? ShownCounter()?.Coin;
        if (marker is null || marker.Stage is null)
        {
            // Nowhere to land: fly to the top left, where the home screen keeps its counter.
            return (Stage.ScreenToLocal(AnimationContainer, new Vector2(120, 110)), fallbackSize);
        }

        var world = marker.LocalToWorld(marker.LocalRect.Center);
        var local = AnimationContainer.WorldToLocal(world);
        var size = marker.Size;
        return (local, new Vector2(MathF.Max(size.X, 1f), MathF.Max(size.Y, 1f)));
    }

    // The counter on the screen the player sees: one under a shown screen first, else any on stage.
    private CoinCounter? ShownCounter()
    {
        CoinCounter? any = null;
        if (Stage is null)
        {
            return null;
        }

        foreach (var counter in Stage.Descendants<CoinCounter>())
        {
            if (!counter.ActiveInHierarchy)
            {
                continue;
            }

            if (counter.FindAncestor<Screen>() is { IsShown: true, IsTransitioning: false })
            {
                return counter;
            }

            any ??= counter;
        }

        return any;
    }

    private void Arrive()
    {
        animCoinsAmount += Math.Max(1, amountPerCoin);
        numCoinsAnimating -= 1;
        var balance = Balance;
        if (numCoinsAnimating > 0)
        {
            if (animCoinsAmount <= balance)
            {
                SetCoinsText(animCoinsAmount);
                Rt.Backends.Vibration.Vibrate(100);
            }

            return;
        }

        numCoinsAnimating = 0;
        SetCoinsText(balance);
    }
}
