using System.Globalization;
using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Startup;

namespace Glyphfall.Scenes;

/// <summary>
/// "Main" until the home screen exists: the current language's packs and levels as a plain
/// scrollable list, and a button per language that switches to it. The list is rebuilt whenever
/// the catalogue delivers new packs.
/// </summary>
public sealed class MainScene : Node
{
    public const float PackRowHeight = 76;
    public const float LevelRowHeight = 56;
    public const float RowSpacing = 8;

    private readonly HorizontalLayout languageBar;
    private readonly ScrollView scroll;
    private readonly VerticalLayout list;
    private LevelsManager? levels;
    private LocalizationManager? localization;

    public MainScene()
        : base("Main")
    {
        Stretch();
        AddChild(new ImageElement("background") { Color = Palette.BackgroundBottom, GradientTop = Palette.BackgroundTop, RaycastTarget = false }).Stretch();

        var title = AddChild(new TextElement("title", "Glyphfall") { FontSize = 96, Bold = true, Color = Palette.Title });
        title.Place(new Vector2(0.5f, 1f), new Vector2(1000, 130), new Vector2(0, -100));

        languageBar = AddChild(new HorizontalLayout("languages") { Spacing = 20 });
        languageBar.Place(new Vector2(0.5f, 1f), new Vector2(1000, 100), new Vector2(0, -230));

        scroll = AddChild(new ScrollView("packs"));
        scroll.Stretch(left: 60, bottom: 60, right: 60, top: 300);
        list = scroll.Content.AddChild(new VerticalLayout("rows") { StretchWidth = true, Spacing = RowSpacing });
        list.Stretch();
    }

    /// <summary>The list's rows (pack and level texts), top to bottom.</summary>
    public IEnumerable<TextElement> Rows => list.Children.OfType<TextElement>();

    /// <summary>The language buttons, in the order of the language list.</summary>
    public IEnumerable<Button> LanguageButtons => languageBar.Children.OfType<Button>();

    public static Node Build() => new MainScene();

    /// <summary>The row text of a pack: emoji, name, level range and, when it opens later, the count it needs.</summary>
    public static string PackRowText(PackInfo pack)
    {
        ArgumentNullException.ThrowIfNull(pack);
        var range = pack.NumLevelsInPack > 0
            ? string.Create(CultureInfo.InvariantCulture, $"levels {pack.FromLevelNumber}–{pack.ToLevelNumber}")
            : "no levels";
        var text = $"{pack.packEmoji} {pack.displayName} · {range}".TrimStart();
        return pack.AmountOfLevelsToOpen > 0
            ? text + string.Create(CultureInfo.InvariantCulture, $" · locked until {pack.AmountOfLevelsToOpen}")
            : text;
    }

    /// <summary>The row text of a level: number, kind and hint.</summary>
    public static string LevelRowText(AbstractLevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var kind = level.LevelType == LevelType.Question ? "question" : "emoji";
        return string.Create(CultureInfo.InvariantCulture, $"{level.LevelNumber}. {kind} · {level.Hint.Trim()}");
    }

    protected internal override void Start()
    {
        levels = LevelsManager.Instance;
        localization = LocalizationManager.Instance;
        levels.OnPacksUpdated += Rebuild;
        localization.OnLanguageUpdated += Rebuild;
        Stage!.Input.KeyPressed += OnKey;
        Rebuild();
    }

    /// <summary>L switches to the next language of the list, the keyboard's way to the language buttons.</summary>
    private void OnKey(string key)
    {
        if (key != "L" || localization is null || localization.Languages.Count < 2)
        {
            return;
        }

        var languages = localization.Languages;
        var index = localization.CurrentLanguage is { } current ? languages.IndexOf(current) : -1;
        SwitchTo(languages[(index + 1) % languages.Count].LangName);
    }

    protected internal override void OnDestroy()
    {
        if (Stage is not null)
        {
            Stage.Input.KeyPressed -= OnKey;
        }

        if (levels is not null)
        {
            levels.OnPacksUpdated -= Rebuild;
        }

        if (localization is not null)
        {
            localization.OnLanguageUpdated -= Rebuild;
        }
    }

    private void Rebuild()
    {
        if (levels is null || localization is null)
        {
            return;
        }

        foreach (var child in list.Children.ToArray())
        {
            child.Destroy();
        }

        var height = 0f;
        foreach (var pack in levels.PackInfos)
        {
            height += AddRow(PackRowText(pack), PackRowHeight, 52, bold: true, height);
            foreach (var level in pack.LevelDatas)
            {
                height += AddRow(LevelRowText(level), LevelRowHeight, 40, bold: false, height);
            }
        }

        // The scroll view measures its content, which the rows do not resize by themselves.
        scroll.Content.SizeDelta = new Vector2(0, height);
        scroll.ScrollOffset = 0;
        RebuildLanguages();
    }

    private float AddRow(string text, float rowHeight, float fontSize, bool bold, float heightSoFar)
    {
        var row = list.AddChild(new TextElement(bold ? "pack" : "level", text)
        {
            FontSize = fontSize,
            Bold = bold,
            Color = bold ? Palette.Title : Palette.Subtitle,
            Align = TextAlign.Left,
        });
        row.SizeDelta = new Vector2(0, rowHeight);
        return heightSoFar > 0 ? rowHeight + RowSpacing : rowHeight;
    }

    private void RebuildLanguages()
    {
        foreach (var child in languageBar.Children.ToArray())
        {
            child.Destroy();
        }

        var current = localization!.CurrentLanguage;
        foreach (var language in localization.Languages)
        {
            var isCurrent = ReferenceEquals(language, current);
            var button = languageBar.AddChild(new Button("language_" + language.LangName)
            {
                Color = isCurrent ? Palette.Accent : Palette.TileFace,
                CornerRadius = 24,
                ShadowColor = Palette.TileShadow,
            });
            button.SizeDelta = new Vector2(220, 90);
            var label = button.AddChild(new TextElement("label", language.DisplayName.Length > 0 ? language.DisplayName : language.LangName)
            {
                FontSize = 40,
                Color = isCurrent ? Palette.TileFace : Palette.TileLetter,
            });
            label.Stretch();
            var name = language.LangName;
            button.Clicked += () => SwitchTo(name);
        }
    }

    private void SwitchTo(string languageName)
    {
        if (localization?.CurrentLanguage?.LangName != languageName)
        {
            levels?.Change(languageName);
        }
    }
}
