using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.LevelSelect;

/// <summary>
/// The pack list "packs": every pack of the current language in a scrolling list that keeps row views
/// only for the rows in sight. Opening a pack puts its levels on the level screen, shows that screen
/// and slides the list down. The rows are set up again when the player comes back and when the game
/// is cleared, so lock states are never stale. A tap on a closed pack says, for a moment at the
/// bottom of the screen, how many more levels it needs.
/// </summary>
public sealed class LevelListScreen : Screen
{
    public const float Side = 60f;
    public const float ListTop = 260f;
    public const string MoreLevelsKey = "strCompleteMoreLevels";
    public const string MoreLevelsText = "Complete {0} more levels";
    public const string OneMoreLevelKey = "strCompleteOneMoreLevel";
    public const string OneMoreLevelText = "Complete 1 more level";

    /// <summary>How long the locked-pack notice stays before it fades.</summary>
    public const float NoticeSeconds = 2.2f;

    public readonly Node packListGroup;
    public readonly ScrollView packListScrollRect;
    public readonly Node packListContainer;
    public readonly ScrollBar scrollBar;
    public readonly ListSlide slide;

    /// <summary>The level screen whose grid takes the opened pack's levels.</summary>
    public readonly LevelListScreenForLevels levelScreen;

    private readonly ImageElement lockedNotice;
    private readonly TextElement lockedNoticeText;
    private GameManager? subscribedGame;
    private Tween? noticeFade;

    public LevelListScreen(LevelListScreenForLevels levelScreen, string id = GameIds.PackListScreenId)
        : base(id)
    {
        ArgumentNullException.ThrowIfNull(levelScreen);
        this.levelScreen = levelScreen;
        BackButton = ListScreenParts.AddFrame(this);

        TitleText = Widgets.Label("title", "Packs", 84, ThemeIds.Text, bold: true);
        TitleText.Place(new Vector2(0.5f, 1f), new Vector2(700, 140), new Vector2(0, -150));
        TitleText.AddChild(new LocalizableTextUI("strPacks"));
        AddChild(TitleText);

        (packListGroup, packListScrollRect, scrollBar, slide) = ListScreenParts.AddList(this, "pack_list", "packs_scroll", ListTop, Side);
        packListContainer = packListScrollRect.Content;

        // Over the list's lower end, where the eye goes after the tap; it never takes presses.
        lockedNotice = Widgets.Card("locked_notice", new Vector2(900, 130), 65f);
        lockedNotice.RaycastTarget = false;
        lockedNotice.Place(new Vector2(0.5f, 0f), lockedNotice.SizeDelta, new Vector2(0, 190));
        lockedNoticeText = Widgets.Label("locked_notice_text", string.Empty, 52, ThemeIds.Text, bold: true);
        lockedNoticeText.Stretch(left: 40, right: 40);
        lockedNotice.AddChild(lockedNoticeText);
        lockedNotice.EnsureGroup().Opacity = 0f;
        lockedNotice.Active = false;
        AddChild(lockedNotice);
    }

    /// <summary>"Complete N more levels", shown for a moment after a tap on a closed pack.</summary>
    public TextElement LockedNoticeText => lockedNoticeText;

    public bool LockedNoticeShown => lockedNotice.Active;

    public Button BackButton { get; }

    public TextElement TitleText { get; }

    /// <summary>Made by <see cref="Initialize"/>.</summary>
    public ExpandableListHandler<PackInfo>? expandableListHandler { get; private set; }

    /// <summary>The level items, shared by every row; made by <see cref="Initialize"/>.</summary>
    public ShownLevelItems? levelListItemPool { get; private set; }

    /// <summary>Keyboard focus over the packs; made by <see cref="Initialize"/>.</summary>
    public ListFocus? Focus { get; private set; }

    /// <summary>The row views bound to packs right now.</summary>
    public IEnumerable<PackListItem> Rows => expandableListHandler?.BoundItems.OfType<PackListItem>() ?? [];

    public override void Initialize()
    {
        if (expandableListHandler is not null)
        {
            return;
        }

        var spare = new Node("pool_container") { Active = false };
        AddChild(spare);
        levelListItemPool = new ShownLevelItems(new ObjectPool<LevelListItem>(() => new LevelListItem(), prewarm: 1, container: spare));

        expandableListHandler = new ExpandableListHandler<PackInfo>(() => TryFind<GameManager>(out var game) ? game.PackInfos : LevelsManager.For(Runtime).PackInfos, static () => new PackListItem(), packListContainer, packListScrollRect)
        {
            RowHeight = PackListItem.Height,
            Spacing = 28f,
            PaddingTop = 16f,
            PaddingBottom = 60f,
        };
        expandableListHandler.OnItemCreated += row =>
        {
            var pack = (PackListItem)row;
            pack.SetLevelListItemPool(levelListItemPool, OnPackListItemClick, levelScreen.levelListGrid);
            pack.OnLockedClick = ShowLockedNotice;
        };
        levelScreen.FitCellWidth();
        expandableListHandler.Setup();

        var list = expandableListHandler;
        Focus = packListContainer.AddChild(new ListFocus(
            this,
            () => list.Count,
            i => (list.ViewFor(i) as PackListItem)?.card,
            list.ScrollIntoView,
            i => (list.ViewFor(i) as PackListItem)?.OnItemClicked(),
            () => list.FirstRowInSight,
            () => list.RowsInSight));
    }

    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        Initialize();
        slide.PutBack();
        if (back)
        {
            expandableListHandler!.Refresh();
        }
        else
        {
            levelListItemPool!.ReturnAll();
            expandableListHandler!.Reset();
            Focus!.Clear();
        }

        slide.SetInput(true);
        Focus!.Listen();
    }

    public override void Hide(bool back, bool immediate)
    {
        base.Hide(back, immediate);
        slide.Stop();
        Focus?.Stop();
        HideLockedNotice();
    }

    /// <summary>Says how many more completed levels open <paramref name="item"/>'s pack.</summary>
    public void ShowLockedNotice(PackListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.packInfo is not { } pack)
        {
            return;
        }

        var missing = PackLock.LevelsToUnlock(pack);
        lockedNoticeText.Text = missing == 1
            ? Localized.Get(OneMoreLevelKey, OneMoreLevelText)
            : Localized.Format(MoreLevelsKey, MoreLevelsText, missing);
        noticeFade?.Stop();
        lockedNotice.Active = true;
        lockedNotice.BringToFront();
        var from = lockedNotice.EnsureGroup().Opacity;
        noticeFade = Tween.On(lockedNotice).Fade(from, 1f, 0.15).Wait(NoticeSeconds).Fade(0f, 0.3).Play(() => lockedNotice.Active = false);
    }

    private void HideLockedNotice()
    {
        noticeFade?.Stop();
        noticeFade = null;
        lockedNotice.EnsureGroup().Opacity = 0f;
        lockedNotice.Active = false;
    }

    /// <summary>A pack was opened: the level screen comes in while the list slides down and, once out of sight, back up.</summary>
    public void OnPackListItemClick(PackListItem item)
    {
        ArgumentNullException.ThrowIfNull(item);

        // A glide must not rebind rows behind the level screen's back.
        packListScrollRect.StopMovement();
        Find<ScreenManager>()?.Show(GameIds.LevelListScreenId, [item]);
        slide.SetInput(false);
        slide.SlideDown(thenBack: true);
    }

    /// <summary>The game was cleared: every row, and the level screen's items, show their state as it is now.</summary>
    public void OnSaveReset()
    {
        expandableListHandler?.Refresh();
        levelListItemPool?.Refresh();
    }

    /// <summary>
    /// New packs arrived: the rows are bound to them where they stand, and the level screen shows the
    /// levels of the pack now in its row's place (the pack open there is looked up again).
    /// </summary>
    public void OnPacksReplaced(bool activeLevelOutdated)
    {
        if (expandableListHandler is not { } list)
        {
            return;
        }

        list.Refresh();
        var open = levelScreen.currentItem;
        if (open is null || levelListItemPool?.Pack is null)
        {
            return;
        }

        if (open.Index < 0 || open.Index >= list.Count || open.packInfo is not { } pack)
        {
            // Its pack is gone: the level screen has nothing left to show.
            levelListItemPool.ReturnAll();
        }
        else if (!ReferenceEquals(levelListItemPool.Pack, pack))
        {
            open.ShowLevels();
        }

        levelScreen.ShowPack();
    }

    protected internal override void Start()
    {
        if (TryFind<GameManager>(out var game))
        {
            subscribedGame = game;
            game.ClearGameAction += OnSaveReset;
            game.CatalogueReplaced += OnPacksReplaced;
        }
    }

    protected internal override void OnDestroy()
    {
        if (subscribedGame is not null)
        {
            subscribedGame.ClearGameAction -= OnSaveReset;
            subscribedGame.CatalogueReplaced -= OnPacksReplaced;
            subscribedGame = null;
        }
    }
}
