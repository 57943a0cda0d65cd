using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.WordBlock;

/// <summary>
/// The screen "game", where emoji word-block levels are played. From the top: a back button, the
/// level number and the coins; the level's hint; the word list; the letters being dragged (and the
/// pack's messages); the grid; and the row of the extra-words button and the three hint buttons.
/// Over it all lie the tutorial finger, the level-complete panel and the confetti. The screen only
/// lays the pieces out and wires them to its <see cref="GameController"/>.
/// </summary>
public sealed class GameScreen : Screen
{
    public const float GridWidth = 1000f;
    public const float GridHeight = 780f;

    /// <summary>Bottom of the grid above the screen's bottom edge; the button row sits below it.</summary>
    public const float GridBottom = 340f;

    private const float ButtonRowY = LevelScreenParts.ButtonRowY;

    // The row below the grid, from the screen's centre: the extra words, then the three hints.
    private const float ExtraWordsX = -370f;
    private const float FirstHintX = -100f;

    /// <summary>Set once the letter hint's first use told what it reveals.</summary>
    public const string LetterHintExplainedKey = "letter_hint_explained";

    /// <summary>The banner texts of hints that would change nothing, and of the letter hint's first use: key and English text.</summary>
    public static readonly (string Key, string English) NoLetterToShow = ("strHintNoLetter", "No letter to reveal right now");
    public static readonly (string Key, string English) NoWordToMark = ("strHintNoWord", "No word to mark right now");
    public static readonly (string Key, string English) ShuffleChangesNothing = ("strShuffleNoChange", "A shuffle can't change this board");
    public static readonly (string Key, string English) LetterHintExplained = ("strLetterHintFirst", "A letter hint reveals a word's last letter first");

    private readonly CoinCounter coins;
    private readonly BarTitle title;
    private readonly List<(Node Node, float X, float Y)> buttonRow = [];
    private readonly WidePlaces wide = new();
    private GameManager? subscribed;

    public GameScreen(string id = GameIds.GameScreenId)
        : base(id)
    {
        // Flying letters travel inside the board; the game's controls fade in when a board is ready
        // and out on completion.
        (BoardContainer, ButtonsGroup) = LevelScreenParts.AddLayers(this);

        var words = new WordListHandler();
        words.Place(new Vector2(0.5f, 1f), new Vector2(980f, 330f), new Vector2(0, -475));
        words.tileSizes =
        [
            new WordListHandler.TileSizeInfo { numWordsInLevel = 2, tileSizeToUse = 96 },
            new WordListHandler.TileSizeInfo { numWordsInLevel = 4, tileSizeToUse = 80 },
            new WordListHandler.TileSizeInfo { numWordsInLevel = 6, tileSizeToUse = 66 },
            new WordListHandler.TileSizeInfo { numWordsInLevel = 9, tileSizeToUse = 54 },
        ];
        BoardContainer.AddChild(words);

        var selected = new SelectedWordHandler();
        selected.Place(new Vector2(0.5f, 1f), new Vector2(680f, 110f), new Vector2(0, -720));
        BoardContainer.AddChild(selected);
        var banner = new DisplayWordHandler();
        banner.Place(new Vector2(0.5f, 1f), new Vector2(980f, 110f), new Vector2(0, -720));
        BoardContainer.AddChild(banner);

        var grid = new GridHandler();
        grid.Place(new Vector2(0.5f, 0f), new Vector2(GridWidth, GridHeight), new Vector2(0, GridBottom + (GridHeight / 2f)));
        BoardContainer.AddChild(grid);
        Keyboard = BoardContainer.AddChild(new BoardKeyboard(grid));

        ExtraWordsButton = new ExtraWordsButton();
        ExtraWordsButton.Place(new Vector2(0.5f, 0f), ExtraWordsButton.SizeDelta, new Vector2(ExtraWordsX, ButtonRowY));
        ButtonsGroup.AddChild(ExtraWordsButton);
        LevelScreenParts.AddCaption(ButtonsGroup, "extra_words_caption", "strExtraWords", ExtraWordsX, buttonRow);
        buttonRow.Add((ExtraWordsButton, ExtraWordsX, ButtonRowY));
        (ShuffleButton, LetterButton, TileButton) = LevelScreenParts.AddHintRow(this, ButtonsGroup, FirstHintX, buttonRow);

        var (back, levelNumber, coinPill, hint) = LevelScreenParts.AddTopBar(this, GoBack);
        BackButton = back;
        coins = coinPill;
        title = (BarTitle)levelNumber;

        var tutorial = new TutorialHandler();
        AddChild(tutorial);

        var (panel, confetti) = LevelScreenParts.AddCompletePanel(this);

        // The extra-words marker: where the letters of an extra word fly to.
        var marker = new Node("extra_words_marker") { IgnoreLayout = true };
        marker.Stretch();
        ExtraWordsButton.AddChild(marker);

        // A run the keys dropped is never judged, so nothing else would put its letters away.
        grid.OnSelectionDropped += selected.FadeOut;

        Controller = new GameController
        {
            boardContainer = BoardContainer,
            tutorialHandler = tutorial,
            wordListHandler = words,
            selectedWordHandler = selected,
            displayWordHandler = banner,
            gridHandler = grid,
            levelCompleteHandler = panel,
            levelNumberText = levelNumber,
            levelHintText = hint,
            extraWordsMarker = marker,
            extraWordsButton = ExtraWordsButton,
            confetti = confetti,
            gameButtonsGroup = ButtonsGroup,
        };
        Controller.SizeDelta = Vector2.Zero;
        Controller.IgnoreLayout = true;
        AddChild(Controller);

        ExtraWordsButton.Clicked += ShowExtraWordsProgress;
    }

    public GameController Controller { get; }

    public Node BoardContainer { get; }

    public Node ButtonsGroup { get; }

    public Button BackButton { get; }

    public ExtraWordsButton ExtraWordsButton { get; }

    public HintButton ShuffleButton { get; }

    public HintButton LetterButton { get; }

    public HintButton TileButton { get; }

    public GridHandler Grid => Controller.gridHandler!;

    /// <summary>The board by keys: the cursor and typed runs.</summary>
    public BoardKeyboard Keyboard { get; }

    public WordListHandler WordList => Controller.wordListHandler!;

    public LevelCompleteHandler CompletePanel => Controller.levelCompleteHandler!;

    public TutorialHandler Tutorial => Controller.tutorialHandler!;

    public TextElement CoinsText => coins.CoinsText;

    public TextElement LevelNumberText => Controller.levelNumberText!;

    public TextElement HintText => Controller.levelHintText!;

    protected internal override void Start()
    {
        if (TryFind<GameManager>(out var game))
        {
            subscribed = game;
            game.HintNotApplicable += OnHintNotApplicable;
            game.HintUsed += OnHintUsed;
        }
    }

    protected internal override void OnDestroy()
    {
        if (subscribed is not null)
        {
            subscribed.HintNotApplicable -= OnHintNotApplicable;
            subscribed.HintUsed -= OnHintUsed;
            subscribed = null;
        }
    }

    // The hint events come from whichever level is active; this screen speaks only for its own.
    private bool PlayingHere => ActiveInHierarchy && Controller.ActiveLevel is not null
        && subscribed?.ActiveAbstractLevelData == Controller.ActiveLevel;

    private void OnHintNotApplicable(string hintId)
    {
        if (!PlayingHere)
        {
            return;
        }

        var (key, english) = hintId switch
        {
            HintIds.Shuffle => ShuffleChangesNothing,
            HintIds.Letter => NoLetterToShow,
            _ => NoWordToMark,
        };
        Controller.displayWordHandler?.SetWordSelected(Localized.Get(key, english));
    }

    private void OnHintUsed(string hintId)
    {
        var store = Runtime.Store;
        if (hintId != HintIds.Letter || !PlayingHere || store.HasKey(LetterHintExplainedKey))
        {
            return;
        }

        store.SetInt(LetterHintExplainedKey, 1);
        Controller.displayWordHandler?.SetWordSelected(Localized.Get(LetterHintExplained.Key, LetterHintExplained.English));
    }

    // Wide: the clue, the word list, the dragged letters and the button row in the left column,
    // the grid beside them on the right, all at their own sizes.
    protected override void Arrange(bool wide)
    {
        if (!wide)
        {
            this.wide.Restore();
            title.Between(BackButton, coins);
            return;
        }

        // The words follow the top bar and the buttons the bottom edge, as in the tall layout; the
        // grid stands in the middle of the band.
        const float left = WidePlaces.LeftColumn;
        this.wide.Top(HintText, left, 240);
        this.wide.Top(WordList, left, 475);
        this.wide.Top(Controller.selectedWordHandler!, left, 720);
        this.wide.Top(Controller.displayWordHandler!, left, 720);
        this.wide.At(Grid, WidePlaces.RightColumn, 700);
        foreach (var (node, x, y) in buttonRow)
        {
            this.wide.Bottom(node, left + x, y);
        }

        title.Between(BackButton, coins, left);
    }

    private void GoBack() => Find<ScreenManager>()?.BackOrHome();

    // The words found on this level and how far the meter is from its reward.
    private void ShowExtraWordsProgress()
    {
        if (!TryFind<GameManager>(out var game))
        {
            return;
        }

        game.ShowExtraWords();
        var progress = new ExtraWordsProgress(Controller.FoundExtraWords(), game.NumExtraWordLettersFound, game.ExtraWordsAmount, game.extraWordsReward);
        Find<PopupManager>()?.Show(GameIds.ExtraWordsPopupId, [progress]);
    }
}
