using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.LevelSelect;

/// <summary>
/// The level screen "levels": the levels of the pack opened last, one item each in a scrolling
/// column. It shows what the pack row put into <see cref="levelListGrid"/> and sets those items up
/// again whenever it comes in, so a level completed in the meantime shows as solved. Leaving it
/// slides the list down.
/// </summary>
public sealed class LevelListScreenForLevels : Screen
{
    public const float Side = 60f;
    public const float ListTop = 330f;

    public readonly Node levelListGroup;
    public readonly ScrollView levelsListScrollRect;
    public readonly GridLayout levelListGrid;
    public readonly ScrollBar scrollBar;
    public readonly ListSlide slide;

    public LevelListScreenForLevels(string id = GameIds.LevelListScreenId)
        : base(id)
    {
        BackButton = ListScreenParts.AddFrame(this);

        // Three lines share the room above the list: past this they would run into each other.
        const float headerTextScale = 1.25f;
        var caption = Widgets.Label("caption", "Levels", 44, ThemeIds.TextMuted, bold: true);
        caption.MaxTextScale = headerTextScale;
        caption.Place(new Vector2(0.5f, 1f), new Vector2(700, 70), new Vector2(0, -95));
        caption.AddChild(new LocalizableTextUI("strLevels"));
        AddChild(caption);

        TitleText = Widgets.Label("title", string.Empty, 76, ThemeIds.Text, bold: true);
        TitleText.MaxTextScale = headerTextScale;
        TitleText.Place(new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -175));
        AddChild(TitleText);

        RangeText = Widgets.Label("range", string.Empty, 44, ThemeIds.TextMuted, bold: true);
        RangeText.MaxTextScale = headerTextScale;
        RangeText.Place(new Vector2(0.5f, 1f), new Vector2(700, 64), new Vector2(0, -265));
        AddChild(RangeText);

        (levelListGroup, levelsListScrollRect, scrollBar, slide) = ListScreenParts.AddList(this, "level_list", "levels_scroll", ListTop, Side);

        levelListGrid = new GridLayout("level_grid")
        {
            Columns = 1,
            CellSize = new Vector2(1080 - (2 * Side), LevelListItem.Height),
            CellSpacing = new Vector2(0, 28),
            Padding = new Padding(0, 0, 16, 60),
            FitContent = true,
        };
        levelListGrid.AnchorMin = new Vector2(0, 1);
        levelListGrid.AnchorMax = new Vector2(1, 1);
        levelListGrid.Pivot = new Vector2(0.5f, 1f);
        levelListGrid.SizeDelta = Vector2.Zero;
        levelsListScrollRect.Content.AddChild(levelListGrid);

        Focus = levelsListScrollRect.Content.AddChild(new ListFocus(
            this,
            () => ShownItems.Count,
            i => i < ShownItems.Count ? ShownItems[i].itemButton : null,
            ScrollIntoView,
            i =>
            {
                if (i < ShownItems.Count)
                {
                    ShownItems[i].OnClicked();
                }
            },
            FirstItemInSight,
            () => Math.Max(1, (int)(levelsListScrollRect.Size.Y / Pitch))));
    }

    /// <summary>Keyboard focus over the levels.</summary>
    public ListFocus Focus { get; }

    /// <summary>The level items on show, in level order.</summary>
    public IReadOnlyList<LevelListItem> ShownItems => currentItem?.ShownItems ?? [];

    private float Pitch => levelListGrid.CellSize.Y + levelListGrid.CellSpacing.Y;

    public Button BackButton { get; }

    /// <summary>The opened pack's name.</summary>
    public TextElement TitleText { get; }

    public TextElement RangeText { get; }

    /// <summary>The pack row opened last.</summary>
    public PackListItem? currentItem { get; private set; }

    /// <summary>The pack whose levels are shown.</summary>
    public PackInfo? Pack { get; private set; }

    /// <summary>The list's place when the screen was set up; every showing puts it back there.</summary>
    public float initLevelListScrollY { get; private set; }


    public override void Initialize()
    {
        initLevelListScrollY = levelListGroup.AnchoredPosition.Y;
        slide.RestY = initLevelListScrollY;
        FitCellWidth();
    }

    /// <param name="data">The pack row to show the levels of; without it the last one is shown again.</param>
    public override void Show(object?[]? data, bool back, bool immediate)
    {
        base.Show(data, back, immediate);
        slide.SetInput(true);
        slide.PutBack();
        if (data is [PackListItem item, ..])
        {
            currentItem = item;
        }

        currentItem?.Refresh();
        var pack = currentItem?.ShownPack;
        if (!ReferenceEquals(pack, Pack))
        {
            // Another pack starts at its first level; the same pack keeps its place.
            levelsListScrollRect.StopMovement();
            levelsListScrollRect.ScrollOffset = 0f;
            Focus.Clear();
        }

        ShowPack();
        Focus.Listen();
    }

    /// <summary>The header and the column for the pack shown now (after new packs arrived, the one in its row's place).</summary>
    public void ShowPack()
    {
        var pack = currentItem?.ShownPack;
        Pack = pack;
        TitleText.Text = pack?.displayName.ToUpperInvariant() ?? string.Empty;
        RangeText.Text = pack is { LevelDatas.Count: > 0 } ? string.Create(CultureInfo.InvariantCulture, $"{pack.FromLevelNumber} - {pack.ToLevelNumber}") : string.Empty;
        FitContent();
    }

    public override void Hide(bool back, bool immediate)
    {
        base.Hide(back, immediate);
        Focus.Stop();
        slide.SetInput(false);
        if (immediate)
        {
            slide.PutBack();
            return;
        }

        // It stays down until the next showing puts it back.
        slide.SlideDown(thenBack: false);
    }

    /// <summary>Cells as wide as the list.</summary>
    public void FitCellWidth()
    {
        var width = levelsListScrollRect.Size.X;
        if (width > 0)
        {
            levelListGrid.CellSize = new Vector2(width, levelListGrid.CellSize.Y);
        }
    }

    /// <summary>Scrolls as little as needed for the whole item to be in sight.</summary>
    public void ScrollIntoView(int index)
    {
        FitContent();
        var scroll = levelsListScrollRect;
        scroll.StopMovement();
        var spacing = levelListGrid.CellSpacing.Y;
        var top = levelListGrid.Padding.Top + (index * Pitch);
        var bottom = top + levelListGrid.CellSize.Y;
        var view = scroll.Size.Y;
        if (top - spacing < scroll.ScrollOffset)
        {
            scroll.ScrollOffset = Math.Max(0f, top - spacing);
        }
        else if (bottom + spacing > scroll.ScrollOffset + view)
        {
            scroll.ScrollOffset = bottom + spacing - view;
        }
    }

    protected internal override void Update() => FitContent();

    private int FirstItemInSight() =>
        Math.Clamp((int)MathF.Floor((levelsListScrollRect.ScrollOffset - levelListGrid.Padding.Top + levelListGrid.CellSpacing.Y) / Pitch), 0, Math.Max(0, ShownItems.Count - 1));

    // The scroll content is as tall as the grid of items.
    private void FitContent()
    {
        var grid = levelListGrid;
        var rows = 0;
        for (var i = 0; i < grid.Children.Count; i++)
        {
            if (grid.Children[i] is { Active: true, IgnoreLayout: false })
            {
                rows++;
            }
        }

        var height = rows == 0 ? 0f : grid.Padding.Top + grid.Padding.Bottom + (rows * grid.CellSize.Y) + ((rows - 1) * grid.CellSpacing.Y);
        var content = levelsListScrollRect.Content;
        if (Math.Abs(content.SizeDelta.Y - height) > 0.01f)
        {
            content.SizeDelta = new Vector2(content.SizeDelta.X, height);
        }
    }
}
