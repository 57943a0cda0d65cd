/*
 * Builds the fixed frame of a level view once, then refills its board for each level. A level
 * arrives through the controller's SetupGame, which calls ShowLevel; that empties the board,
 * writes the title and hint, and picks a layout by the level's type. Both layouts compute their
 * sizes from the board constants, so a long word or answer shrinks its tiles or slots to fit. The
 * public lists and picture properties describe only the level now on the board and are reset with
 * it.
 */
using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Home;

/// <summary>
/// A level as it stands, until the level screens exist: its number and hint, and either its words
/// as rows of tiles (an emoji level) or its picture with one empty slot per answer letter (a question
/// level), with a line saying that playing comes with the next update and a way back. The main scene
/// registers it as "game_question", with its own <see cref="LevelPreviewController"/>, until the
/// question screen replaces it; "game" is the word-block screen.
/// </summary>
public sealed class LevelPreviewScreen : Screen
{
    public const float BoardWidth = 960f;
    public const float BoardHeight = 900f;
    /// <summary>
    /// Taken off both sides of the board, it leaves 960 - 96 = 864 by 900 - 96 = 804 for content.
    /// The layout methods work from these constants and do not measure the node, so the stretch in
    /// the constructor has to use the same padding.
    /// </summary>
    private const float BoardPadding = 48f;
    private const float MaxTile = 150f;

    private readonly ImageElement board;
    /// <summary>
    /// Holds only what belongs to the current level. ShowLevel destroys every child of it, so
    /// anything permanent has to be added to the board or the screen instead.
    /// </summary>
    private readonly Node content;

    public LevelPreviewScreen(string id)
        : base(id)
    {
        showTransition = TransitionInfo.Swipe(0.3f);
        hideTransition = TransitionInfo.Swipe(0.3f);
        AddChild(Widgets.Background());

        var back = Widgets.IconButton("back_icon", "←", 120);
        back.Place(new Vector2(0, 1), back.SizeDelta, new Vector2(110, -150));
        back.Clicked += GoBack;
        AddChild(back);

        TitleText = Widgets.Label("title", string.Empty, 84, ThemeIds.Text, bold: true);
        TitleText.Place(new Vector2(0.5f, 1f), new Vector2(640, 140), new Vector2(0, -150));
        AddChild(TitleText);

        HintText = Widgets.Label("hint", string.Empty, 60, ThemeIds.Text, bold: true);
        HintText.Wrap = true;
        HintText.Place(new Vector2(0.5f, 1f), new Vector2(BoardWidth, 150), new Vector2(0, -330));
        AddChild(HintText);

        board = Widgets.Themed(new ImageElement("board") { CornerRadius = 56, RaycastTarget = false }, ThemeIds.BoardPanel);
        board.Place(new Vector2(0.5f, 0.5f), new Vector2(BoardWidth, BoardHeight), new Vector2(0, 10));
        AddChild(board);
        content = new Node("board_content");
        content.Stretch(BoardPadding, BoardPadding, BoardPadding, BoardPadding);
        board.AddChild(content);

        NoticeText = Localized.Label("notice", "strPlayComingSoon", 46, ThemeIds.TextMuted);
        NoticeText.Wrap = true;
        NoticeText.Place(new Vector2(0.5f, 0f), new Vector2(BoardWidth, 110), new Vector2(0, 380));
        AddChild(NoticeText);

        BackButton = Localized.Button("back_button", "strBack", ButtonRole.Primary, new Vector2(520, 150));
        BackButton.Place(new Vector2(0.5f, 0f), BackButton.SizeDelta, new Vector2(0, 190));
        BackButton.Clicked += GoBack;
        AddChild(BackButton);

        // The controller only stores the screen here; ShowLevel runs later, from SetupGame, and
        // needs the title, hint and content node created above.
        Controller = new LevelPreviewController(this);
        AddChild(Controller);
    }

    public LevelPreviewController Controller { get; }

    public TextElement TitleText { get; }

    public TextElement HintText { get; }

    public TextElement NoticeText { get; }

    public Button BackButton { get; }

    /// <summary>The level shown, or null before the first.</summary>
    public AbstractLevelData? Level { get; private set; }

    /// <summary>The tiles of an emoji level's words, one list per word.</summary>
    public List<List<TextElement>> WordTiles { get; } = [];

    /// <summary>The empty answer slots of a question level.</summary>
    public List<ImageElement> AnswerSlots { get; } = [];

    /// <summary>The question's picture, or null for an emoji level.</summary>
    public ImageElement? QuestionPicture { get; private set; }

    /// <summary>
    /// Set together with QuestionPicture by ShowQuestion; null while no question level is shown.
    /// </summary>
    public ImageLoaderHandler? PictureLoader { get; private set; }

    /// <summary>Shows <paramref name="level"/>, replacing whatever level was shown.</summary>
    public void ShowLevel(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        Level = level;
        // Loops over a copy, so destroying a child cannot disturb the enumeration of the live
        // list.
        foreach (var child in content.Children.ToArray())
        {
            child.Destroy();
        }

        // These still point at the elements just destroyed, and the layout methods only append, so
        // they must be emptied before the next level is laid out.
        WordTiles.Clear();
        AnswerSlots.Clear();
        QuestionPicture = null;
        PictureLoader = null;

        // Without a current language the word is empty, and Trim turns " 12" into "12".
        TitleText.Text = string.Create(CultureInfo.InvariantCulture, $"{LevelWord()} {level.LevelNumber}").Trim();
        HintText.Text = level.Hint.Trim();
        // A level of any other type gets its title and hint above an empty board.
        switch (level)
        {
            case LevelQuestionData question:
                ShowQuestion(question);
                break;
            case LevelEmotionData emoji:
                ShowWords(emoji);
                break;
        }
    }

    private static string LevelWord() =>
        LocalizationManager.Instance.CurrentLanguage is null ? string.Empty : LocalizationManager.Instance.GetString("strLevel");

    private static void GoBack() => ScreenManager.Instance?.BackOrHome();

    private void ShowWords(LevelEmotionData level)
    {
        var words = level.Words;
        // Max throws on an empty list, and the height formula divides by the number of words.
        if (words.Count == 0)
        {
            return;
        }

        var inner = new Vector2(BoardWidth, BoardHeight) - new Vector2(2 * BoardPadding);
        // At least 1, so that a level whose words are all empty does not divide by zero.
        var longest = Math.Max(1, words.Max(w => w.Count));
        var gap = 14f;
        var rowGap = 24f;
        // One tile size serves all words: the smallest of the cap, what the longest word allows
        // across and what the number of rows allows down. Seven letters give (864 - 6 * 14) / 7,
        // about 111; five would give 161.6 and are capped at 150. Six rows allow (804 - 5 * 24) /
        // 6 = 114.
        var tile = Math.Min(MaxTile, (inner.X - ((longest - 1) * gap)) / longest);
        tile = Math.Min(tile, (inner.Y - ((words.Count - 1) * rowGap)) / words.Count);
        var total = (words.Count * tile) + ((words.Count - 1) * rowGap);

        // Half the unused height becomes padding. Three rows of 150 take 450 + 48 = 498, which
        // leaves (804 - 498) / 2 = 153.
        var rows = new VerticalLayout("words") { Spacing = rowGap, StretchWidth = true, Padding = new Padding(0, 0, Math.Max(0, (inner.Y - total) / 2f), 0) };
        rows.Stretch();
        content.AddChild(rows);
        for (var w = 0; w < words.Count; w++)
        {
            var row = new HorizontalLayout($"word_{w}") { Spacing = gap, SizeDelta = new Vector2(0, tile) };
            rows.AddChild(row);
            var letters = new List<TextElement>();
            foreach (var character in words[w].Value)
            {
                letters.Add(AddTile(row, character.Value ?? string.Empty, tile));
            }

            // Added even for a word without letters, so an index in WordTiles matches the same
            // index in the level's words.
            WordTiles.Add(letters);
        }
    }

    /// <summary>
    /// Returns the letter, not the tile around it, and that is what WordTiles collects. Corners,
    /// shadow and font scale with the size: a tile of 150 has corners of 30 and a letter of 84.
    /// </summary>
    private static TextElement AddTile(Node row, string text, float size)
    {
        var tile = new ImageElement("tile") { SizeDelta = new Vector2(size, size), CornerRadius = size * 0.2f, RaycastTarget = false, ShadowOffset = new Vector2(0, -size * 0.06f), ShadowBlur = size * 0.1f };
        Widgets.Themed(tile, ThemeIds.TileFace);
        Widgets.Themed(tile, ThemeIds.TileFaceTop, ColorSlot.GradientTop);
        Widgets.Themed(tile, ThemeIds.TileShadow, ColorSlot.Shadow);
        var letter = Widgets.Label("letter", text, size * 0.56f, ThemeIds.TileLetter, bold: true);
        letter.Stretch();
        tile.AddChild(letter);
        row.AddChild(tile);
        return letter;
    }

    private void ShowQuestion(LevelQuestionData level)
    {
        var pictureSize = 520f;
        // White leaves the picture's own colours untinted.
        var picture = new ImageElement("picture") { CornerRadius = 40, Fit = PictureFit.Contain, RaycastTarget = false, Color = Color.White };
        picture.Place(new Vector2(0.5f, 1f), new Vector2(pictureSize, pictureSize), new Vector2(0, -pictureSize / 2f));
        content.AddChild(picture);
        var spinner = new RingProgress("picture_spinner") { Value = 0.25f, Thickness = 12f };
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110));
        Widgets.Themed(spinner, ThemeIds.Accent);
        Widgets.Themed(spinner, ThemeIds.AccentTrack, ColorSlot.Track);
        picture.AddChild(spinner);
        var loader = new ImageLoaderHandler("picture_loader") { imageToSet = picture, loaderTr = spinner };
        content.AddChild(loader);
        QuestionPicture = picture;
        PictureLoader = loader;
        loader.Initialize(level.Image);

        // One slot per letter of the answer; a space in it shows as a gap between its words.
        var letters = StringInfoElements(level.RealCorrectWord.Trim());
        var slots = letters.Count(l => l != " ");
        var gaps = letters.Count - slots;
        // A blank answer leaves the picture alone on the board, with no row beneath it.
        if (slots == 0)
        {
            return;
        }

        var inner = BoardWidth - (2 * BoardPadding);
        var gap = 12f;
        // A space counts as half a slot, but the spacing applies between all elements. "ICE CREAM"
        // has 8 slots, 1 space and 8 spacings: (864 - 96) / 8.5, about 90. A five-letter answer
        // would get 163 and is capped at 110.
        var size = Math.Min(110f, (inner - ((letters.Count - 1) * gap)) / (slots + (gaps * 0.5f)));
        var row = new HorizontalLayout("answer") { Spacing = gap };
        // Adding half the size keeps the row's lower edge 40 above the bottom of the content,
        // whatever the slot size.
        row.Place(new Vector2(0.5f, 0f), new Vector2(inner, size), new Vector2(0, 40 + (size / 2f)));
        content.AddChild(row);
        foreach (var letter in letters)
        {
            if (letter == " ")
            {
                // The half width here must match the 0.5 in the size formula, or the row no longer
                // fits the width.
                row.AddChild(new Node("space") { SizeDelta = new Vector2(size * 0.5f, size) });
                continue;
            }

            var slot = new ImageElement("slot") { SizeDelta = new Vector2(size, size), CornerRadius = size * 0.22f, OutlineWidth = 5f, RaycastTarget = false };
            Widgets.Themed(slot, ThemeIds.AccentTrack);
            Widgets.Themed(slot, ThemeIds.Accent, ColorSlot.Outline);
            row.AddChild(slot);
            AnswerSlots.Add(slot);
        }
    }

    /// <summary>
    /// Splits by text element, not by char, so a letter followed by a combining accent, or an emoji
    /// made of a surrogate pair, takes one slot instead of two.
    /// </summary>
    private static List<string> StringInfoElements(string text)
    {
        var elements = new List<string>();
        var e = StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext())
        {
            elements.Add(e.GetTextElement());
        }

        return elements;
    }
}
