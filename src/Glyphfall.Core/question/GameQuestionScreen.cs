using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.Question;

/// <summary>
/// The screen "game_question", where picture-question levels are played. From the top: a back
/// button, the level number and the coins; the clue; the picture; the answer slots and the cancel
/// button; the two rows of letters; and the three hint buttons. The level-complete panel and the
/// confetti lie above. The screen lays the pieces out, wires them to its
/// <see cref="GameQuestionController"/> and turns typed keys into taps.
/// </summary>
public sealed class GameQuestionScreen : Screen
{
    public const float PictureSize = 560f;
    public const float AnswerY = -1010f;
    public const float BoardY = 550f;

    private readonly BarTitle title;
    private readonly Node coinMarker;
    private readonly QuestionCorrectWordHandler slots;
    private readonly QuestionSelectWordHandler board;
    private readonly List<(Node Node, float X, float Y)> buttonRow = [];
    private readonly WidePlaces wide = new();
    private PointerInput? listeningTo;

    public GameQuestionScreen(string id = GameIds.GameQuestionScreenId)
        : base(id)
    {
        // The hint buttons are hidden on completion.
        (BoardContainer, ButtonsGroup) = LevelScreenParts.AddLayers(this);

        Picture = new ImageElement("picture") { CornerRadius = 40, Fit = PictureFit.Contain, RaycastTarget = false, Color = Color.White };
        Picture.Place(new Vector2(0.5f, 1f), new Vector2(PictureSize, PictureSize), new Vector2(0, -340 - (PictureSize / 2f)));
        Picture.ShadowColor = new Color(0, 0, 0, 30);
        Picture.ShadowOffset = new Vector2(0, -6);
        Picture.ShadowBlur = 14;
        BoardContainer.AddChild(Picture);
        var spinner = new RingProgress("picture_spinner") { Value = 0.25f, Thickness = 12f };
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(110, 110));
        Widgets.Themed(spinner, ThemeIds.Accent);
        Widgets.Themed(spinner, ThemeIds.AccentTrack, ColorSlot.Track);
        spinner.Active = false;
        Picture.AddChild(spinner);
        var loader = new ImageLoaderHandler("picture_loader") { imageToSet = Picture, loaderTr = spinner };
        BoardContainer.AddChild(loader);

        slots = new QuestionCorrectWordHandler();
        slots.Place(new Vector2(0.5f, 1f), new Vector2(880, 110), new Vector2(0, AnswerY));
        BoardContainer.AddChild(slots);

        // Where the answer's reward coins fly from: the middle of the answer.
        var marker = new Node("coin_marker") { IgnoreLayout = true };
        marker.Place(new Vector2(0.5f, 1f), new Vector2(110, 110), new Vector2(0, AnswerY));
        BoardContainer.AddChild(marker);
        coinMarker = marker;

        CancelButton = Widgets.IconButton("cancel_button", "✕", 96);
        CancelButton.Place(new Vector2(0.5f, 1f), CancelButton.SizeDelta, new Vector2(0, AnswerY - 125));
        CancelButton.Active = false;
        BoardContainer.AddChild(CancelButton);

        // Where the cancel button stands, which has nothing to do while a wrong word goes back.
        WrongWordNotice = new WrongWordNotice();
        WrongWordNotice.Place(new Vector2(0.5f, 1f), WrongWordNotice.SizeDelta, new Vector2(0, AnswerY - 125));
        BoardContainer.AddChild(WrongWordNotice);

        board = new QuestionSelectWordHandler();
        board.Place(new Vector2(0.5f, 0f), new Vector2(880, 304), new Vector2(0, BoardY));
        BoardContainer.AddChild(board);

        // The row is centred: the letter hint in the middle.
        (ShuffleButton, LetterButton, TileButton) = LevelScreenParts.AddHintRow(this, ButtonsGroup, -220f, buttonRow);

        var (back, levelNumber, coins, clue) = LevelScreenParts.AddTopBar(this, GoBack);
        BackButton = back;
        Coins = coins;
        title = (BarTitle)levelNumber;
        var (panel, confetti) = LevelScreenParts.AddCompletePanel(this);

        Controller = new GameQuestionController
        {
            questionSelectWordHandler = board,
            questionCorrectWordHandler = slots,
            levelCompleteHandler = panel,
            imageToSet = loader,
            cancelButton = CancelButton,
            hints = ButtonsGroup,
            confetti = confetti,
            coinMarker = marker,
            hintText = clue,
            levelNumberText = levelNumber,
            wrongWordNotice = WrongWordNotice,
            boardContainer = BoardContainer,
        };
        AddChild(Controller);
    }

    public GameQuestionController Controller { get; }

    public Node BoardContainer { get; }

    public Node ButtonsGroup { get; }

    public Button BackButton { get; }

    public Button CancelButton { get; }

    public WrongWordNotice WrongWordNotice { get; }

    public CoinCounter Coins { get; }

    public ImageElement Picture { get; }

    public HintButton ShuffleButton { get; }

    public HintButton LetterButton { get; }

    public HintButton TileButton { get; }

    public QuestionSelectWordHandler Board => Controller.questionSelectWordHandler!;

    public QuestionCorrectWordHandler Slots => Controller.questionCorrectWordHandler!;

    public LevelCompleteHandler CompletePanel => Controller.levelCompleteHandler!;

    public ImageLoaderHandler PictureLoader => Controller.imageToSet!;

    public TextElement LevelNumberText => Controller.levelNumberText!;

    public TextElement HintText => Controller.hintText!;

    /// <summary>Whether typed keys reach this screen: it is the current screen and no popup is open.</summary>
    public bool TakesKeys =>
        IsShown && TryFind<ScreenManager>(out var screens) && screens.CurrentScreenId == id
        && !(TryFind<PopupManager>(out var popups) && popups.activePopups.Count > 0);

    protected internal override void Start()
    {
        listeningTo = Stage?.Input;
        if (listeningTo is not null)
        {
            listeningTo.KeyDown += OnKeyDown;
            listeningTo.TextInput += OnTextInput;
        }
    }

    protected internal override void OnDestroy()
    {
        if (listeningTo is not null)
        {
            listeningTo.KeyDown -= OnKeyDown;
            listeningTo.TextInput -= OnTextInput;
            listeningTo = null;
        }
    }

    // Wide: the clue and the picture on the left; the answer, the letters and the hints beside
    // them on the right, in their tall order.
    protected override void Arrange(bool wide)
    {
        if (!wide)
        {
            this.wide.Restore();
            slots.SetRestX(slots.AnchoredPosition.X);
            title.Between(BackButton, Coins);
            return;
        }

        const float left = WidePlaces.LeftColumn;
        const float right = WidePlaces.RightColumn;
        this.wide.Top(HintText, left, 240);
        this.wide.At(Picture, left, 620);
        this.wide.At(slots, right, 305);
        slots.SetRestX(slots.AnchoredPosition.X);
        this.wide.At(coinMarker, right, 305);
        this.wide.At(CancelButton, right, 430);
        this.wide.At(board, right, 660);
        foreach (var (node, x, y) in buttonRow)
        {
            this.wide.Bottom(node, right + x, y);
        }

        title.Between(BackButton, Coins, left);
    }

    private void GoBack() => Find<ScreenManager>()?.BackOrHome();

    // Letters are typed into the answer, so they lose their shortcuts here (L would switch the
    // language mid-word); the letter itself arrives as text input. Escape keeps its meaning.
    private void OnKeyDown(KeyEventArgs e)
    {
        if (e.Ctrl || e.Alt || !TakesKeys)
        {
            return;
        }

        if (e.IsLetter)
        {
            e.Handled = true;
        }
        else if (e.Key == KeyCode.Backspace)
        {
            e.Handled = true;
            Controller.TakeBackLast();
        }
    }

    private void OnTextInput(string text)
    {
        if (!TakesKeys)
        {
            return;
        }

        // One tap per typed letter. Keyboard layouts and input methods deliver an accented letter
        // composed ("é"), which is one code unit like the tiles' letters.
        foreach (var c in text)
        {
            // Digits are the hint row's keys on every level screen.
            if (!char.IsWhiteSpace(c) && !char.IsControl(c) && !char.IsAsciiDigit(c))
            {
                Controller.TypeLetter(c.ToString());
            }
        }
    }
}
