using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Grid;

/// <summary>
/// The panel over a finished level. A first completion shows the pack's reward and how far the player
/// is in the pack ("Pack reward 50 · 1 / 7"), the bar moving up by one level; completing the pack's last
/// level also pays that reward, whose coins fly from the panel before the "bonus_game" popup opens.
/// Coins paid now show as "+N" (the level's own reward, the pack reward); nothing else looks paid.
/// A replay only fades the panel in. A first completion that opens another pack says so ("New pack:
/// Nature Walk"). The card is as tall as the rows it shows, so a replay's card has no empty middle. A
/// message (the pack's words for the last word) may come first: it shows over the dimmed screen, and
/// the card follows below it. The panel takes no input until it has faded in.
/// </summary>
public class LevelCompleteHandler : Node
{

    // ---- scene values ---------------------------------------------------------------------------

    public float fadeInAnimDuration = 0.4f;

    public float progressBarAnimDuration = 0.6f;

    // ---- parts ----------------------------------------------------------------------------------

    public readonly TextElement rewardProgressText;

    public readonly Slider rewardProgressSlider;

    public readonly Node coinContainer;

    /// <summary>Where the reward coins fly from.</summary>
    public readonly Node coinMarker;

    public readonly TextElement coinAmountText;

    public readonly Button continueButton;

    /// <summary>The message shown before the card, above it.</summary>
    public readonly TextElement messageText;

    public const string PackRewardKey = "strPackReward";
    public const string PackRewardText = "Pack reward {0}";
    public const string NewPackKey = "strNewPack";
    public const string NewPackEnglish = "New pack: {0}";

    /// <summary>"New pack: …", when this completion opened a pack.</summary>
    public readonly TextElement newPackText;

    // The card's rows from the top, in units: margins, the rows' heights and the gaps between them.
    private const float TopMargin = 40f;
    private const float TitleHeight = 160f;
    private const float NewPackGap = 6f;
    private const float NewPackHeight = 76f;
    private const float ProgressGap = 30f;
    private const float ProgressTextHeight = 80f;
    private const float BarGap = 22f;
    private const float BarHeight = 36f;
    private const float CoinsGapAfterBar = 47f;
    private const float RowGap = 40f;
    private const float CoinsHeight = 110f;
    private const float ButtonHeight = 130f;
    private const float BottomMargin = 65f;

    // The card with every row but the new pack's, and where its centre sits.
    private const float UsualCardHeight = 760f;
    private const float CardY = -40f;

    private readonly OpacityGroup group;
    private readonly Node card;
    private readonly Node messageCard;
    private Tween? newPackPop;

    public LevelCompleteHandler(string name = "level_complete")
        : base(name)
    {
        Stretch();
        group = EnsureGroup();
        var backdrop = Widgets.Themed(new ImageElement("backdrop"), ThemeIds.Backdrop);
        backdrop.Stretch();
        AddChild(backdrop);

        card = Widgets.Card("card", new Vector2(820, UsualCardHeight));
        card.RaycastTarget = false;
        card.EnsureGroup();

        // A little low, so a message fits between it and the word list.
        card.AnchoredPosition = new Vector2(0, CardY);
        AddChild(card);
        var title = Widgets.Label("title", "🎉", 120f);
        title.Place(new Vector2(0.5f, 1f), new Vector2(700, 160), new Vector2(0, -120));
        card.AddChild(title);

        newPackText = Widgets.Label("new_pack", string.Empty, 56f, ThemeIds.Text, bold: true);
        newPackText.Place(new Vector2(0.5f, 1f), new Vector2(740, NewPackHeight), new Vector2(0, -(TopMargin + TitleHeight + NewPackGap + (NewPackHeight / 2f))));
        newPackText.EnsureGroup();
        newPackText.Active = false;
        card.AddChild(newPackText);

        rewardProgressText = Widgets.Label("reward_progress", string.Empty, 56f, ThemeIds.Text, bold: true);
        // As wide as the card allows, so larger text sizes make it larger instead of shrinking it back.
        rewardProgressText.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 90), new Vector2(0, 110));
        card.AddChild(rewardProgressText);
        rewardProgressSlider = Widgets.Themed(new Slider("reward_progress_bar") { CornerRadius = 18f }, ThemeIds.AccentTrack);
        Widgets.Themed(rewardProgressSlider, ThemeIds.Accent, ColorSlot.Track);
        rewardProgressSlider.Place(new Vector2(0.5f, 0.5f), new Vector2(600, 36), new Vector2(0, 30));
        card.AddChild(rewardProgressSlider);

        coinContainer = new Node("coin_container");
        coinContainer.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 110), new Vector2(0, -90));
        card.AddChild(coinContainer);
        coinMarker = Widgets.Label("coin", "🪙", 80f);
        coinMarker.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110), new Vector2(-70, 0));
        coinContainer.AddChild(coinMarker);
        coinAmountText = Widgets.Label("coin_amount", string.Empty, 60f, ThemeIds.Text, bold: true);
        coinAmountText.Place(new Vector2(0.5f, 0.5f), new Vector2(200, 110), new Vector2(70, 0));
        coinContainer.AddChild(coinAmountText);
        coinContainer.Active = false;

        // Its action clicks, unless an advert shows instead.
        continueButton = Widgets.Button("continue", "▶", ButtonRole.Primary, new Vector2(420, 130), clickSound: false);
        continueButton.Place(new Vector2(0.5f, 0f), continueButton.SizeDelta, new Vector2(0, 130));
        continueButton.Clicked += () => ContinueClicked?.Invoke();
        card.AddChild(continueButton);

        // Above the card, so it stays readable once the card is in.
        messageCard = Widgets.Card("message_card", new Vector2(940, 150), 60f);
        messageCard.RaycastTarget = false;
        messageCard.Place(new Vector2(0.5f, 0.5f), messageCard.SizeDelta, new Vector2(0, 440));
        messageCard.EnsureGroup();
        AddChild(messageCard);
        messageText = Widgets.Label("message", string.Empty, 60f, ThemeIds.Text, bold: true);
        messageText.Wrap = true;
        messageText.Stretch(left: 40, right: 40);
        messageCard.AddChild(messageText);
        Hide();
    }

    /// <summary>The continue button was pressed: the level controller goes on to the next level.</summary>
    public event Action? ContinueClicked;

    public float Opacity => group.Opacity;

    /// <summary>The card's own opacity: 0 while a message shows before it.</summary>
    public float CardOpacity => card.Group!.Opacity;

    /// <summary>Whether a message is shown.</summary>
    public bool MessageShown => messageCard.Active;

    /// <summary>Whether the panel takes presses and catches the pointer.</summary>
    public bool IsInteractive => group.Interactable && group.BlocksPointer;

    /// <summary>Transparent and letting every press through, as at every level's setup.</summary>
    public void Hide()
    {
        // A fade-in still running would otherwise make the hidden panel catch the pointer later.
        StopAllSequences();
        Tween.StopAll(this);
        group.Opacity = 0f;
        group.Interactable = false;
        group.BlocksPointer = false;
        Tween.StopAll(card);
        card.Group!.Opacity = 1f;
        Tween.StopAll(messageCard);
        messageCard.Active = false;
        messageText.Text = string.Empty;
        newPackPop?.Stop();
        newPackPop = null;
        newPackText.Active = false;
        newPackText.Text = string.Empty;
        OpenedPack = null;
    }

    /// <summary>The pack this completion opened, while the panel shows it; null otherwise.</summary>
    public PackInfo? OpenedPack { get; private set; }

    /// <summary>The card's height now: it follows the rows shown.</summary>
    public float CardHeight => card.SizeDelta.Y;

    /// <summary>Seconds a message of <paramref name="text"/>'s length stays before the card comes.</summary>
    public static float ReadingSeconds(string text) => Math.Clamp(1f + (0.06f * (text?.Length ?? 0)), 2f, 4f);

    /// <summary>
    /// Dims the screen and shows <paramref name="message"/> alone; the card comes with the next
    /// <see cref="ShowLevelComplete(bool, int)"/>. Returns the seconds to leave it alone for reading (0 when not shown).
    /// </summary>
    public float ShowMessage(string message)
    {
        Active = true;
        if (string.IsNullOrEmpty(message) || !ActiveInHierarchy || Stage is null)
        {
            return 0f;
        }

        Hide();
        messageText.Text = message;
        messageCard.Active = true;
        card.Group!.Opacity = 0f;

        // The dim and the message come together; the board behind is finished and takes nothing.
        group.BlocksPointer = true;
        Tween.On(this).Fade(1f, fadeInAnimDuration).Play();
        Tween.On(messageCard).Fade(0f, 1f, fadeInAnimDuration).Play();
        return fadeInAnimDuration + ReadingSeconds(message);
    }
    /// <param name="nextLevelCompleted">True the first time the level is completed.</param>
    public void ShowLevelComplete(bool nextLevelCompleted) => ShowLevelComplete(nextLevelCompleted, 0);

    /// <param name="nextLevelCompleted">True the first time the level is completed.</param>
    /// <param name="levelReward">Coins the level itself pays now (its caller pays them); shown as "+N".</param>
    public void ShowLevelComplete(bool nextLevelCompleted, int levelReward)
    {
        Active = true;
        if (!ActiveInHierarchy || Stage is null)
        {
            Log?.Warning("[LevelCompleteHandler] ShowLevelComplete: the panel is not on screen");

            // Nothing to show, but a finished pack is still paid: the completion is already recorded.
            if (nextLevelCompleted && TryFind<GameManager>(out var unseen) && unseen.ActivePackInfo is { } finished
                && CompletedIn(unseen, finished) == finished.NumLevelsInPack)
            {
                unseen.AddCoinsAnimate(unseen.PackCompleteReward, CoinSource.PackReward, default, 0f);
            }

            return;
        }

        var game = TryFind<GameManager>(out var g) ? g : null;
        var pack = game?.ActivePackInfo;
        if (!nextLevelCompleted || game is null || pack is null)
        {
            if (nextLevelCompleted)
            {
                Log?.Warning("[LevelCompleteHandler] ShowLevelComplete: there is no active pack");
            }

            rewardProgressSlider.Active = false;
            rewardProgressText.Text = string.Empty;
            ShowPaid(levelReward);
            LayOut(progress: false, coins: levelReward > 0, newPack: false);
            StartSequence(AnimateIn());
            return;
        }

        rewardProgressSlider.Active = true;
        ShowOpenedPack(game);
        var completed = CompletedIn(game, pack);
        var total = pack.NumLevelsInPack;
        var reward = game.PackCompleteReward;
        var count = string.Create(CultureInfo.InvariantCulture, $"{completed} / {total}");
        rewardProgressText.Text = reward > 0 ? Localized.Format(PackRewardKey, PackRewardText, reward) + " · " + count : count;
        rewardProgressSlider.Value = Fraction(completed - 1, total);
        var paid = levelReward + (completed == total ? reward : 0);
        ShowPaid(paid);
        LayOut(progress: true, coins: paid > 0, newPack: OpenedPack is not null);
        StartSequence(AnimateLevelComplete(completed, total));
        if (completed != total)
        {
            return;
        }

        var delay = fadeInAnimDuration + progressBarAnimDuration;
        game.AddCoinsAnimate(game.PackCompleteReward, CoinSource.PackReward, ScreenRect(coinMarker), delay);
        Tween.On(coinContainer).Wait(delay).Fade(0f, progressBarAnimDuration).Play(() => OnAnimationFinished(coinContainer));
    }

    /// <summary>The screen rectangle of <paramref name="node"/> (top-left origin, y down), as the coin flight takes it.</summary>
    public static RectF ScreenRect(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.Stage is null)
        {
            return default;
        }

        var r = node.LocalRect;
        Vector2[] corners = [r.Min, r.Max, new(r.X, r.Y + r.Height), new(r.X + r.Width, r.Y)];
        var screen = corners.Select(c => Stage.LocalToScreen(node, c)).ToArray();
        var minX = screen.Min(p => p.X);
        var minY = screen.Min(p => p.Y);
        return new RectF(minX, minY, screen.Max(p => p.X) - minX, screen.Max(p => p.Y) - minY);
    }

    // Only coins paid now show as "+N": a number beside a coin after every level looked unpaid.
    private void ShowPaid(int coins)
    {
        // A pack paid earlier left its coins faded out.
        Tween.StopAll(coinContainer);
        coinContainer.EnsureGroup().Opacity = 1f;
        coinContainer.Active = coins > 0;
        coinAmountText.Text = coins > 0 ? "+" + coins.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }

    // The pack whose threshold this completion reached (the count just went up by one), if any.
    private void ShowOpenedPack(GameManager game)
    {
        var count = game.CompletedLevels.Count;
        OpenedPack = game.PackInfos.Find(p => p.AmountOfLevelsToOpen == count && count > 0 && p.LevelCount > 0);
        newPackText.Active = OpenedPack is not null;
        newPackText.Text = OpenedPack is { } opened
            ? (opened.packEmoji.Length > 0 ? opened.packEmoji + "  " : string.Empty) + Localized.Format(NewPackKey, NewPackEnglish, opened.displayName)
            : string.Empty;
        newPackText.Scale = Vector2.One;

        // Clear until the bar has moved; then it pops in.
        newPackText.Group!.Opacity = 0f;
    }

    // Rows from the top in a card as tall as they need: the title, the new pack, the pack's
    // progress, the coins paid, the button. Centred where the card always was.
    private void LayOut(bool progress, bool coins, bool newPack)
    {
        var y = TopMargin + TitleHeight;
        if (newPack)
        {
            y += NewPackGap + NewPackHeight;
        }

        float textY = 0, barY = 0;
        if (progress)
        {
            textY = y + ProgressGap + (ProgressTextHeight / 2f);
            barY = textY + (ProgressTextHeight / 2f) + BarGap + (BarHeight / 2f);
            y = barY + (BarHeight / 2f);
        }

        float coinsY = 0;
        if (coins)
        {
            coinsY = y + (progress ? CoinsGapAfterBar : RowGap) + (CoinsHeight / 2f);
            y = coinsY + (CoinsHeight / 2f);
        }

        var height = y + RowGap + ButtonHeight + BottomMargin;
        card.SizeDelta = new Vector2(card.SizeDelta.X, height);

        // A card taller than the usual one grows downwards: its top stays under the message.
        card.AnchoredPosition = new Vector2(0, CardY - (Math.Max(0f, height - UsualCardHeight) / 2f));

        // The rows are placed from the card's centre.
        var top = height / 2f;
        rewardProgressText.AnchoredPosition = new Vector2(0, top - textY);
        rewardProgressSlider.AnchoredPosition = new Vector2(0, top - barY);
        coinContainer.AnchoredPosition = new Vector2(0, top - coinsY);
    }

    private static Log? Log => Runtime.HasCurrent ? Runtime.Current.Log : null;

    private static int CompletedIn(GameManager game, PackInfo pack) => pack.LevelDatas.Count(l => game.CompletedLevels.Contains(l.LevelNumber));

    private static float Fraction(int n, int total) => total <= 0 ? 0f : (float)n / total;

    private void OnAnimationFinished(Node coins)
    {
        coins.Active = false;
        if (TryFind<PopupManager>(out var popups))
        {
            popups.Show(GameIds.BonusGamePopupId);
        }
    }

    private IEnumerator<object?> AnimateIn()
    {
        Tween.On(this).Fade(1f, fadeInAnimDuration).Play();
        if (card.Group!.Opacity < 1f)
        {
            Tween.On(card).Fade(1f, fadeInAnimDuration).Play();
        }

        yield return Wait.Seconds(fadeInAnimDuration);
        group.Interactable = true;
        group.BlocksPointer = true;
    }

    private IEnumerator<object?> AnimateLevelComplete(int numCompleted, int total)
    {
        // Inline, so that the bar starts in the frame the panel finished fading in.
        var fadeIn = AnimateIn();
        while (fadeIn.MoveNext())
        {
            yield return fadeIn.Current;
        }

        var from = Fraction(numCompleted - 1, total);
        var to = Fraction(numCompleted, total);
        var timer = 0.0;
        var clock = Stage!.Clock;
        while (true)
        {
            yield return Wait.EndOfFrame;
            timer += clock.DeltaTime;
            var t = progressBarAnimDuration <= 0 ? 1f : (float)Math.Min(1.0, timer / progressBarAnimDuration);
            rewardProgressSlider.Value = from + ((to - from) * t);
            if (timer >= progressBarAnimDuration - Sequence.TimeTolerance)
            {
                break;
            }
        }

        PopNewPack();
    }

    // The opened pack's line comes in once the bar has moved: its own moment, after the level's.
    private void PopNewPack()
    {
        if (!newPackText.Active || Stage is null)
        {
            return;
        }

        newPackPop = Stage.ReduceMotion
            ? Tween.On(newPackText).Fade(0f, 1f, 0.3).Play()
            : Tween.On(newPackText).Fade(0f, 1f, 0.15).Join().Scale(1.15f, 0.2).Scale(1f, 0.15).Play();
    }
}
