using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.State;
using Glyphfall.UI;

namespace Glyphfall.LevelSelect;

/// <summary>
/// One level on the level screen: its number, its clue, whether it is solved, a preview (a few of
/// its characters, or the question's picture) and a play mark, or a lock while its pack is closed.
/// An unsolved level's preview must not spell its answers: its emoji come first and its letters in
/// an order no word of the level reads; once solved, the first characters show in word order.
/// Items come from a pool and are set up again for each level they show, so every part of the
/// preview is set on every setup.
/// </summary>
public sealed class LevelListItem : Node
{
    public const float Height = 240f;
    public const int PreviewPlaces = 4;
    public const float AppearStepSeconds = 0.1f;
    public const float AppearSeconds = 0.3f;

    /// <summary>Items past this many come in together with the last of them: in a pack of 50 the bottom ones would otherwise stay blank for five seconds.</summary>
    public const int MaxAppearSteps = 10;

    private const float PreviewSize = 196f;

    // Letters an unsolved preview picks from: ten give 5,040 arrangements of four at most.
    private const int MaxPreviewCandidates = 10;

    public readonly Button itemButton;
    public readonly TextElement levelNumberText;
    public readonly TextElement levelHintText;
    public readonly Node playIcon;
    public readonly TextElement lockedIcon;
    public readonly TextElement solvedText;
    public readonly Node imageQuestionRoot;
    public readonly ImageElement questionImage;
    public readonly ImageLoaderHandler questionImageLoader;
    public readonly Node emojisRoot;
    public readonly TextElement[] emojisTexts = new TextElement[PreviewPlaces];

    /// <summary>The part that grows in.</summary>
    public readonly Node trToAnim;

    /// <summary>The part that fades in.</summary>
    public readonly Node groupToAnim;

    private readonly List<Tween> appear = new(2);

    public LevelListItem(string name = "level_item")
        : base(name)
    {
        SizeDelta = new Vector2(960, Height);

        trToAnim = new Node("anim_root");
        trToAnim.Stretch();
        AddChild(trToAnim);
        groupToAnim = trToAnim;

        itemButton = Widgets.Themed(new Button("item_button") { CornerRadius = 40f, ShadowColor = new Color(0, 0, 0, 36), ShadowOffset = new Vector2(0, -6), ShadowBlur = 16, PressedScale = 0.97f }, ThemeIds.Panel);
        itemButton.Stretch();
        itemButton.Clicked += OnClicked;
        itemButton.Focusable = false;
        trToAnim.AddChild(itemButton);

        var preview = Widgets.Themed(new ImageElement("preview") { CornerRadius = 32f, RaycastTarget = false }, ThemeIds.BoardPanel);
        preview.Place(new Vector2(0, 0.5f), new Vector2(PreviewSize, PreviewSize), new Vector2(22 + (PreviewSize / 2f), 0));
        itemButton.AddChild(preview);

        emojisRoot = new Node("emojis_root");
        emojisRoot.Stretch(12, 12, 12, 12);
        preview.AddChild(emojisRoot);
        var cell = (PreviewSize - 24f) / 2f;
        for (var i = 0; i < PreviewPlaces; i++)
        {
            // The preview is the board in miniature: its letters fill their cells at every text size.
            var place = new TextElement("emoji_" + i.ToString(CultureInfo.InvariantCulture)) { FontSize = 70, Bold = true, MaxTextScale = 1f };
            Widgets.Themed(place, ThemeIds.TileLetter);
            var x = ((i % 2) - 0.5f) * cell;
            var y = (0.5f - (i / 2)) * cell;
            place.Place(new Vector2(0.5f, 0.5f), new Vector2(cell, cell), new Vector2(x, y));
            emojisRoot.AddChild(place);
            emojisTexts[i] = place;
        }

        imageQuestionRoot = new Node("image_question_root");
        imageQuestionRoot.Stretch(10, 10, 10, 10);
        preview.AddChild(imageQuestionRoot);
        questionImage = new ImageElement("question_image") { CornerRadius = 24f, Fit = PictureFit.Cover, RaycastTarget = false, Color = Color.White };
        questionImage.Stretch();
        imageQuestionRoot.AddChild(questionImage);
        var spinner = new RingProgress("spinner") { Value = 0.7f, Thickness = 10f };
        Widgets.Themed(spinner, ThemeIds.Accent);
        Widgets.Themed(spinner, ThemeIds.AccentTrack, ColorSlot.Track);
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(80, 80));
        spinner.Active = false;
        imageQuestionRoot.AddChild(spinner);
        questionImageLoader = new ImageLoaderHandler("question_image_loader") { imageToSet = questionImage, loaderTr = spinner };
        imageQuestionRoot.AddChild(questionImageLoader);

        // Three lines share the row's height: past this they would run into each other.
        const float rowTextScale = 1.25f;
        var textLeft = 22 + PreviewSize + 36;
        levelNumberText = Widgets.Label("level_number", string.Empty, 56, ThemeIds.Text, bold: true);
        levelNumberText.MaxTextScale = rowTextScale;
        levelNumberText.Align = TextAlign.Left;
        levelNumberText.Place(new Vector2(0, 1), new Vector2(560, 76), new Vector2(textLeft + 280, -52));
        itemButton.AddChild(levelNumberText);

        levelHintText = Widgets.Label("level_hint", string.Empty, 42, ThemeIds.Text);
        levelHintText.MaxTextScale = rowTextScale;
        levelHintText.Align = TextAlign.Left;
        levelHintText.Place(new Vector2(0, 0.5f), new Vector2(560, 64), new Vector2(textLeft + 280, 0));
        itemButton.AddChild(levelHintText);

        solvedText = Widgets.Label("solved", string.Empty, 38, ThemeIds.TextMuted, bold: true);
        solvedText.MaxTextScale = rowTextScale;
        solvedText.Align = TextAlign.Left;
        solvedText.Place(new Vector2(0, 0), new Vector2(560, 60), new Vector2(textLeft + 280, 50));
        itemButton.AddChild(solvedText);

        var play = Widgets.Themed(new ImageElement("play_icon") { Circle = true, RaycastTarget = false }, ThemeIds.ButtonPrimary);
        play.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-90, 0));
        var arrow = Widgets.Label("arrow", "▶", 48, ThemeIds.ButtonPrimaryText, bold: true);
        arrow.Stretch(left: 8);
        play.AddChild(arrow);
        itemButton.AddChild(play);
        playIcon = play;

        lockedIcon = new TextElement("locked_icon", "🔒") { FontSize = 64 };
        lockedIcon.Place(new Vector2(1, 0.5f), new Vector2(110, 110), new Vector2(-90, 0));
        itemButton.AddChild(lockedIcon);
    }

    /// <summary>The level shown.</summary>
    public AbstractLevelData? abstractLevelData { get; private set; }

    /// <summary>Called with the level when the item is tapped.</summary>
    public Action<AbstractLevelData>? OnLevelItemSelected { get; set; }

    /// <summary>Whether the level's pack was closed at the last setup.</summary>
    public bool IsLocked { get; private set; }

    /// <summary>How many preview places show a character.</summary>
    public int PreviewCount { get; private set; }

    /// <summary>Shows <paramref name="level"/>; items appear one after another by <paramref name="index"/>.</summary>
    public void Setup(AbstractLevelData level, bool isLckd, int index)
    {
        ArgumentNullException.ThrowIfNull(level);
        abstractLevelData = level;
        IsLocked = isLckd;
        var localization = LocalizationManager.For(Runtime);
        var word = localization.CurrentLanguage is null ? string.Empty : localization.GetString("strLevel");
        levelNumberText.Text = string.Create(CultureInfo.InvariantCulture, $"{(word.Length > 0 ? word : "Level")} {level.LevelNumber}");
        levelHintText.Text = level.Hint.Trim();

        itemButton.Interactable = !isLckd;
        playIcon.Active = !isLckd;
        levelHintText.Active = !isLckd;
        lockedIcon.Active = isLckd;

        var solved = TryFind<GameManager>(out var game) && game.CompletedLevels.Contains(level.LevelNumber);
        var state = localization.CurrentLanguage is null ? string.Empty : localization.GetString(solved ? "strLevelSolved" : "strLevelNotSolved");
        solvedText.Text = solved ? "✓ " + state : state;

        SetupPreview(level, solved);
        Appear(index);
    }

    public void OnClicked()
    {
        if (abstractLevelData is { } level && !IsLocked)
        {
            OnLevelItemSelected?.Invoke(level);
        }
    }

    /// <summary>
    /// Up to four distinct characters of the level's words, in the order they come; a level with
    /// fewer shows only those, so nothing of a level shown earlier stays in the places.
    /// </summary>
    public static List<EmojiChar> PreviewCharacters(LevelEmotionData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var chars = new List<EmojiChar>(PreviewPlaces);
        foreach (var word in level.Words)
        {
            for (var i = 0; i < word.Count && chars.Count < PreviewPlaces; i++)
            {
                var c = word[i];
                if (!c.IsEmpty() && !chars.Contains(c))
                {
                    chars.Add(c);
                }
            }

            if (chars.Count == PreviewPlaces)
            {
                break;
            }
        }

        return chars;
    }

    /// <summary>
    /// The preview of a level not solved yet: its distinct emoji first (word order), then as many of
    /// its letters as there are places left, arranged so that no two characters side by side in the
    /// preview (across, down, or from the end of the top row to the start of the next) stand side by
    /// side in a word of the level, either way. Where no arrangement of its first letters manages
    /// that, the one with the fewest such pairs. Always the same for the same level.
    /// </summary>
    public static List<EmojiChar> UnsolvedPreviewCharacters(LevelEmotionData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var emoji = new List<EmojiChar>(PreviewPlaces);
        var letters = new List<EmojiChar>();
        var neighbours = new HashSet<(EmojiChar, EmojiChar)>();
        foreach (var word in level.Words)
        {
            EmojiChar? before = null;
            for (var i = 0; i < word.Count; i++)
            {
                var c = word[i];
                if (c.IsEmpty())
                {
                    continue;
                }

                var list = IsLetter(c) ? letters : emoji;
                if (!list.Contains(c))
                {
                    list.Add(c);
                }

                if (before is { } b)
                {
                    neighbours.Add((b, c));
                    neighbours.Add((c, b));
                }

                before = c;
            }
        }

        if (emoji.Count > PreviewPlaces)
        {
            emoji.RemoveRange(PreviewPlaces, emoji.Count - PreviewPlaces);
        }

        var room = Math.Min(PreviewPlaces - emoji.Count, letters.Count);
        var preview = new List<EmojiChar>(emoji);
        if (room == 0)
        {
            return preview;
        }

        // Tries ordered picks of the first few letters, earliest letters first, and keeps the first
        // arrangement that gives nothing away (or the least telling one).
        var candidates = letters.Take(Math.Min(letters.Count, MaxPreviewCandidates)).ToList();
        var pick = new int[room];
        var best = (int[]?)null;
        var bestScore = int.MaxValue;
        var used = new bool[candidates.Count];
        var chars = new EmojiChar[emoji.Count + room];
        emoji.CopyTo(chars);
        Search(0);
        foreach (var i in best!)
        {
            preview.Add(candidates[i]);
        }

        return preview;

        bool Search(int depth)
        {
            if (depth == room)
            {
                for (var j = 0; j < room; j++)
                {
                    chars[emoji.Count + j] = candidates[pick[j]];
                }

                var score = TellingPairs(chars, neighbours);
                if (score < bestScore)
                {
                    bestScore = score;
                    best = (int[])pick.Clone();
                }

                return score == 0;
            }

            for (var i = 0; i < candidates.Count; i++)
            {
                if (used[i])
                {
                    continue;
                }

                used[i] = true;
                pick[depth] = i;
                var done = Search(depth + 1);
                used[i] = false;
                if (done)
                {
                    return true;
                }
            }

            return false;
        }
    }

    // Places side by side in the two-by-two preview: across, down, and on from the top row's end.
    private static readonly (int A, int B)[] PreviewNeighbours = [(0, 1), (2, 3), (0, 2), (1, 3), (1, 2)];

    private static int TellingPairs(EmojiChar[] places, HashSet<(EmojiChar, EmojiChar)> neighbours)
    {
        var score = 0;
        foreach (var (a, b) in PreviewNeighbours)
        {
            if (a < places.Length && b < places.Length && neighbours.Contains((places[a], places[b])))
            {
                score++;
            }
        }

        return score;
    }

    private static bool IsLetter(EmojiChar c) => c.Value is { Length: 1 } text && char.IsLetter(text[0]);

    private void SetupPreview(AbstractLevelData level, bool solved)
    {
        if (level is LevelQuestionData question)
        {
            emojisRoot.Active = false;
            imageQuestionRoot.Active = true;
            PreviewCount = 0;
            if (!ReferenceEquals(questionImageLoader.currentData, question.Image))
            {
                // A pooled item must not show the picture of the question it showed before.
                questionImage.Picture = question.Image.Sprite;
                questionImageLoader.Initialize(question.Image);
            }

            return;
        }

        imageQuestionRoot.Active = false;
        var chars = level is LevelEmotionData emoji ? (solved ? PreviewCharacters(emoji) : UnsolvedPreviewCharacters(emoji)) : [];
        PreviewCount = chars.Count;
        emojisRoot.Active = chars.Count > 0;
        for (var i = 0; i < emojisTexts.Length; i++)
        {
            var place = emojisTexts[i];
            place.Text = i < chars.Count ? chars[i].ToString() : string.Empty;
            place.Active = i < chars.Count;
        }
    }

    // Grows and fades in after index × 0.1 s (at most a second), both linearly over 0.3 s.
    private void Appear(int index)
    {
        foreach (var tween in appear)
        {
            tween.Stop();
        }

        appear.Clear();
        trToAnim.Scale = Vector2.Zero;
        groupToAnim.EnsureGroup().Opacity = 0f;
        if (Stage is null || !ActiveInHierarchy)
        {
            // Off stage nothing would play the tweens: show the item as it ends up.
            trToAnim.Scale = Vector2.One;
            groupToAnim.EnsureGroup().Opacity = 1f;
            return;
        }

        var delay = Math.Clamp(index, 0, MaxAppearSteps) * AppearStepSeconds;
        if (Stage.ReduceMotion)
        {
            // Less motion: the items only fade in, in the same order.
            trToAnim.Scale = Vector2.One;
        }
        else
        {
            appear.Add(Tween.On(trToAnim).Wait(delay).Scale(0f, 1f, AppearSeconds).Play());
        }

        appear.Add(Tween.On(groupToAnim).Wait(delay).Fade(0f, 1f, AppearSeconds).Play());
    }
}
