using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.LevelSelect;

/// <summary>
/// One pack on the pack list: its name in capitals, its level range and its emoji; while it is open,
/// an open button and how many of its levels are solved ("7 / 15", a tick on the badge once all are),
/// and while it is closed, a lock, a shadow and how many levels are still needed. Opening it puts its
/// levels on the level screen; a tap on a closed pack wiggles it and tells the list, which says how
/// many levels are missing. The view is reused for other packs as the list scrolls, so everything
/// shown comes from <see cref="Setup"/>.
/// </summary>
public sealed class PackListItem : ExpandableListItem<PackInfo>
{
    public const float Height = 220f;
    public const string UnlockSuffix = " to unlock";

    /// <summary>The language's text of a closed pack's count ("{0} to unlock").</summary>
    public const string UnlockKey = "strToUnlock";

    public readonly Button card;
    public readonly TextElement packNameText;
    public readonly TextElement levelRangeText;
    public readonly TextElement unlockText;
    public readonly TextElement emojiText;
    public readonly TextElement lockedIcon;
    public readonly Button openPackButton;
    public readonly ImageElement lockShadow;

    /// <summary>Solved levels of the pack, "7 / 15", with a bar beside; shown while the pack is open.</summary>
    public readonly TextElement progressText;
    public readonly Slider progressBar;

    /// <summary>The tick on the emoji badge once every level of the pack is solved.</summary>
    public readonly ImageElement finishedMark;

    private const float WiggleSeconds = 0.3f;

    private ShownLevelItems? levelListItemPool;
    private Tween? wiggle;
    private Action<PackListItem>? onClick;
    private Node? levelListContent;

    public PackListItem(string name = "pack_item")
        : base(name)
    {
        SizeDelta = new Vector2(960, Height);

        card = Widgets.Themed(new Button("card") { CornerRadius = 44f, ShadowColor = new Color(0, 0, 0, 36), ShadowOffset = new Vector2(0, -6), ShadowBlur = 16, PressedScale = 0.98f }, ThemeIds.Panel);
        card.Stretch();
        card.Clicked += OnCardClicked;

        // The list's own focus reaches rows by the arrow keys; the screen-wide focus leaves them alone.
        card.Focusable = false;
        AddChild(card);

        var badge = Widgets.Themed(new ImageElement("emoji_badge") { Circle = true, RaycastTarget = false }, ThemeIds.BoardPanel);
        badge.Place(new Vector2(0, 0.5f), new Vector2(160, 160), new Vector2(30 + 80, 0));
        card.AddChild(badge);
        emojiText = new TextElement("emoji", string.Empty) { FontSize = 92 };
        emojiText.Stretch();
        badge.AddChild(emojiText);
        finishedMark = Widgets.Themed(new ImageElement("finished_mark") { Circle = true, RaycastTarget = false, ShadowColor = new Color(0, 0, 0, 40), ShadowOffset = new Vector2(0, -3), ShadowBlur = 6 }, ThemeIds.ButtonPrimary);
        finishedMark.Place(new Vector2(1, 1), new Vector2(64, 64), new Vector2(-12, -12));
        var tick = Widgets.Label("tick", "✓", 44, ThemeIds.ButtonPrimaryText, bold: true);
        tick.Stretch();
        finishedMark.AddChild(tick);
        finishedMark.Active = false;
        badge.AddChild(finishedMark);

        const float textLeft = 30 + 160 + 36;
        packNameText = Widgets.Label("pack_name", string.Empty, 58, ThemeIds.Text, bold: true);
        packNameText.Align = TextAlign.Left;
        packNameText.Stretch(left: textLeft, right: 180, bottom: Height / 2f - 6);
        card.AddChild(packNameText);

        levelRangeText = Widgets.Label("level_range", string.Empty, 44, ThemeIds.TextMuted, bold: true);
        levelRangeText.Align = TextAlign.Left;
        levelRangeText.Stretch(left: textLeft, right: 960 - textLeft - 200, top: Height / 2f + 6);
        card.AddChild(levelRangeText);

        // Between the range and the open button: a short bar and the count of solved levels.
        const float progressLeft = textLeft + 214;
        progressBar = Widgets.Themed(new Slider("progress_bar") { CornerRadius = 12f }, ThemeIds.AccentTrack);
        Widgets.Themed(progressBar, ThemeIds.Accent, ColorSlot.Track);
        progressBar.Place(new Vector2(0, 0), new Vector2(150, 24), new Vector2(progressLeft + 75, (Height / 2f - 6) / 2f));
        card.AddChild(progressBar);
        progressText = Widgets.Label("progress", string.Empty, 44, ThemeIds.Text, bold: true);
        progressText.Align = TextAlign.Left;
        progressText.Place(new Vector2(0, 0), new Vector2(170, 80), new Vector2(progressLeft + 168 + 85, (Height / 2f - 6) / 2f));
        card.AddChild(progressText);

        openPackButton = Widgets.Themed(new Button("open_pack_button") { Circle = true, ShadowColor = new Color(0, 0, 0, 30), ShadowOffset = new Vector2(0, -4), ShadowBlur = 8 }, ThemeIds.ButtonPrimary);
        openPackButton.Place(new Vector2(1, 0.5f), new Vector2(120, 120), new Vector2(-40 - 60, 0));
        var arrow = Widgets.Label("arrow", "▶", 52, ThemeIds.ButtonPrimaryText, bold: true);
        arrow.Stretch(left: 8);
        openPackButton.AddChild(arrow);
        openPackButton.Clicked += OnItemClicked;
        openPackButton.Focusable = false;
        card.AddChild(openPackButton);

        // Over the row's content, under the lock and the count, which must stay readable.
        lockShadow = new ImageElement("lock_shadow") { CornerRadius = 44f, Color = new Color(20, 24, 40, 80), RaycastTarget = false };
        lockShadow.Stretch();
        card.AddChild(lockShadow);

        lockedIcon = new TextElement("locked_icon", "🔒") { FontSize = 72 };
        lockedIcon.Place(new Vector2(1, 0.5f), new Vector2(120, 110), new Vector2(-40 - 60, 38));
        card.AddChild(lockedIcon);

        unlockText = Widgets.Label("unlock_text", string.Empty, 40, ThemeIds.Text, bold: true);
        unlockText.Align = TextAlign.Right;
        unlockText.Place(new Vector2(1, 0.5f), new Vector2(340, 64), new Vector2(-40 - 170, -52));
        card.AddChild(unlockText);
    }

    /// <summary>The pack this view shows.</summary>
    public PackInfo? packInfo { get; private set; }

    public bool IsLocked { get; private set; }

    /// <summary>Every level of the pack is solved.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>Solved levels of the pack at the last setup.</summary>
    public int SolvedCount { get; private set; }

    /// <summary>Called when the player taps or presses Enter on this pack while it is closed.</summary>
    public Action<PackListItem>? OnLockedClick { get; set; }
    /// <summary>The pack whose levels the level screen shows (the view may show another pack by now).</summary>
    public PackInfo? ShownPack => levelListItemPool?.Pack;

    /// <summary>The level items on the level screen, in level order.</summary>
    public IReadOnlyList<LevelListItem> ShownItems => levelListItemPool?.Items ?? [];

    /// <summary>Hands the row the shared level items, the list's click handler and the level screen's grid.</summary>
    public void SetLevelListItemPool(ShownLevelItems pool, Action<PackListItem> onClickAction, Node content)
    {
        ArgumentNullException.ThrowIfNull(pool);
        ArgumentNullException.ThrowIfNull(content);
        levelListItemPool = pool;
        onClick = onClickAction;
        levelListContent = content;
    }

    /// <summary>
    /// A new row view: the level screen's items go back to the pool. Only emptying the shared list
    /// would leave them in the level grid, where the next pack's items would join them.
    /// </summary>
    public override void Initialize(PackInfo dataObject) => levelListItemPool?.ReturnAll();

    public override void Setup(PackInfo dataObject, bool isExpanded)
    {
        ArgumentNullException.ThrowIfNull(dataObject);
        packInfo = dataObject;
        packNameText.Text = dataObject.displayName.ToUpperInvariant();
        var hasLevels = dataObject.LevelCount > 0;
        levelRangeText.Text = hasLevels
            ? string.Create(CultureInfo.InvariantCulture, $"{dataObject.FromLevelNumber} - {dataObject.ToLevelNumber}")
            : string.Empty;

        IsLocked = PackLock.IsLocked(dataObject);
        unlockText.Active = IsLocked;
        unlockText.Text = IsLocked ? Localized.Format(UnlockKey, "{0}" + UnlockSuffix, PackLock.LevelsToUnlock(dataObject)) : string.Empty;
        lockedIcon.Active = IsLocked;
        lockShadow.Active = IsLocked;

        // An empty pack has nothing to open. A closed one still takes the tap, to say what it needs.
        openPackButton.Active = !IsLocked && hasLevels;
        card.Interactable = hasLevels;
        card.LooksDisabled = IsLocked;

        var total = dataObject.LevelCount;
        SolvedCount = PackLock.SolvedIn(dataObject);
        IsFinished = hasLevels && SolvedCount >= total;
        var showProgress = hasLevels && !IsLocked;
        progressText.Active = showProgress;
        progressBar.Active = showProgress;
        progressText.Text = showProgress ? string.Create(CultureInfo.InvariantCulture, $"{SolvedCount} / {total}") : string.Empty;
        progressBar.Value = total > 0 ? (float)SolvedCount / total : 0f;
        finishedMark.Active = IsFinished;

        // A row rebound mid-wiggle must not keep the offset.
        StopWiggle();

        if (isExpanded)
        {
            SetupLevelItems();
        }

        emojiText.Text = dataObject.packEmoji;
        emojiText.Active = dataObject.packEmoji.Length > 0;
    }

    /// <summary>Opens the pack: its levels go on the level screen, then the list is told.</summary>
    public void OnItemClicked()
    {
        if (packInfo is null)
        {
            return;
        }

        if (IsLocked)
        {
            Wiggle();
            OnLockedClick?.Invoke(this);
            return;
        }

        SetupLevelItems();
        onClick?.Invoke(this);
    }

    /// <summary>Sets the shown level items up again (solved and lock states).</summary>
    public void Refresh() => levelListItemPool?.Refresh();

    /// <summary>A level was tapped: perhaps an interstitial first, then the level starts.</summary>
    public void OnLevelItemSelected(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        // Looked up again by number: the definitions are rebuilt when the game is cleared.
        if (!game.GetPackAndLevel(level.LevelNumber, out var pack, out var current))
        {
            Runtime.Log.Error($"[PackListItem] Level {level.LevelNumber} is not in the catalogue any more");
            return;
        }

        if (PackLock.IsLocked(pack))
        {
            return;
        }

        game.TryShowInterstitialAd(null);
        game.StartLevel(pack, current);
    }

    /// <summary>A short shake of the card: this pack is still closed (a dip in opacity when motion is reduced).</summary>
    public void Wiggle()
    {
        StopWiggle();
        if (!ActiveInHierarchy || Stage is null)
        {
            return;
        }

        const double step = WiggleSeconds / 5;
        wiggle = Stage.ReduceMotion
            ? Tween.On(card).Fade(0.6f, step * 2).Fade(1f, step * 3)
            : Tween.On(card).Move(new Vector2(-24, 0), step).Move(new Vector2(24, 0), step).Move(new Vector2(-14, 0), step).Move(new Vector2(8, 0), step).Move(Vector2.Zero, step);
        wiggle.Play();
    }

    /// <summary>Whether the card is shaking right now.</summary>
    public bool IsWiggling => wiggle?.IsPlaying == true;

    private void StopWiggle()
    {
        wiggle?.Stop();
        wiggle = null;
        card.AnchoredPosition = Vector2.Zero;
        if (card.Group is { } group)
        {
            group.Opacity = 1f;
        }
    }

    private void OnCardClicked() => OnItemClicked();

    /// <summary>Puts this row's pack's levels on the level screen.</summary>
    public void ShowLevels() => SetupLevelItems();

    private void SetupLevelItems()
    {
        if (packInfo is null || levelListItemPool is null || levelListContent is null)
        {
            return;
        }

        levelListItemPool.Show(packInfo, levelListContent, OnLevelItemSelected);
    }
}
