using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.WordBlock;

/// <summary>What the extra-words popup shows: the words found on this level and where the meter stands.</summary>
public sealed record ExtraWordsProgress(IReadOnlyList<string> Words, int Letters, int Goal, int Reward);

/// <summary>
/// "extra_words", opened by the game screen's extra-words button: the extra words found on the level
/// being played, in their listed spelling, and the meter's goal (letters collected of those the next
/// reward needs, and its coins). Data: [<see cref="ExtraWordsProgress"/>].
/// </summary>
public sealed class ExtraWordsPopup : StandardPopup
{
    public static readonly (string Key, string English) GoalText = ("strExtraWordsGoal", "{0} / {1} letters to the next {2} coins");
    public static readonly (string Key, string English) FoundHeading = ("strExtraWordsFound", "Found in this level");
    public static readonly (string Key, string English) NoneFound = ("strExtraWordsNone", "None yet: any other word you spell on the board counts");

    private const string Separator = "  ·  ";

    public ExtraWordsPopup(string name = GameIds.ExtraWordsPopupId)
        : base(name, "Extra words", string.Empty, cardHeight: 820f, bodyHeight: 70f)
    {
        Localized.Text(TitleText, "strExtraWords");

        Meter = Widgets.Themed(new Slider("meter") { CornerRadius = 18f }, ThemeIds.AccentTrack);
        Widgets.Themed(Meter, ThemeIds.Accent, ColorSlot.Track);
        Meter.Place(new Vector2(0.5f, 1f), new Vector2(600, 36), new Vector2(0, -30));
        Content.AddChild(Meter);

        Heading = Widgets.Label("heading", string.Empty, 44, ThemeIds.Text, bold: true);
        Heading.Place(new Vector2(0.5f, 1f), new Vector2(CardWidth - 96f, 70f), new Vector2(0, -120));
        Content.AddChild(Heading);

        WordsText = Widgets.Label("words", string.Empty, 52, ThemeIds.Text, bold: true);
        WordsText.Wrap = true;
        WordsText.Stretch(top: 160f);
        Content.AddChild(WordsText);

        OkButton = AddButton("ok_button", "OK", ButtonRole.Primary, () => Hide(false));
        Localized.Text(OkButton.Label, "strOk");
    }

    public Slider Meter { get; }

    public TextElement Heading { get; }

    /// <summary>The words found, or the line saying there are none yet.</summary>
    public TextElement WordsText { get; }

    public Button OkButton { get; }

    public override void OnShowing(object?[] inData)
    {
        ArgumentNullException.ThrowIfNull(inData);
        base.OnShowing(inData);
        var progress = inData.Length > 0 && inData[0] is ExtraWordsProgress given ? given : new ExtraWordsProgress([], 0, 0, 0);
        BodyText.Text = Localized.Format(GoalText.Key, GoalText.English, progress.Letters, progress.Goal, progress.Reward);
        Meter.Value = progress.Goal > 0 ? progress.Letters / (float)progress.Goal : 0f;
        if (progress.Words.Count == 0)
        {
            Heading.Text = string.Empty;
            WordsText.Text = Localized.Get(NoneFound.Key, NoneFound.English);
            WordsText.Bold = false;
            WordsText.FontSize = 44f;
        }
        else
        {
            Heading.Text = Localized.Get(FoundHeading.Key, FoundHeading.English);
            WordsText.Text = string.Join(Separator, progress.Words);
            WordsText.Bold = true;
            WordsText.FontSize = 52f;
        }
    }
}
