using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Skia.Tests;

/// <summary>A screen that uses every element, to look at and to check the renderer end to end.</summary>
internal static class SampleStage
{
    public static readonly Color Ink = Color.FromHex("#3D3A4B");

    public static Stage Build(Log? log = null)
    {
        var stage = RendererFixture.NewStage(log);
        var bg = stage.AddChild(new ImageElement("background") { Color = Color.FromHex("#FCE8D8"), GradientTop = Color.FromHex("#DCEBFA") });
        bg.Stretch();

        var title = stage.AddChild(new TextElement("title", "Glyphfall") { FontSize = 110, Bold = true, Color = Ink });
        title.Place(new Vector2(0.5f, 1f), new Vector2(900, 150), new Vector2(0, -170));

        var subtitle = stage.AddChild(new TextElement("subtitle", "Wörter für Groß und Klein · 🌈") { FontSize = 48, Color = Color.FromHex("#6B6880") });
        subtitle.Place(new Vector2(0.5f, 1f), new Vector2(900, 70), new Vector2(0, -270));

        var ring = stage.AddChild(new RingProgress("ring") { Value = 0.68f, Thickness = 22, Color = Color.FromHex("#FFB74D"), TrackColor = Color.FromHex("#3D3A4B1A") });
        ring.Place(new Vector2(1f, 1f), new Vector2(130, 130), new Vector2(-110, -110));
        var ringLabel = ring.AddChild(new TextElement("ring label", "68") { FontSize = 40, Bold = true, Color = Ink });
        ringLabel.Stretch();

        var board = stage.AddChild(new GridLayout("board") { Columns = 5, CellSize = new Vector2(170, 170), CellSpacing = new Vector2(18, 18) });
        board.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 900), new Vector2(0, 60));
        string[] glyphs = ["W", "Ö", "R", "T", "😀", "🍎", "ß", "👍🏽", "É", "🇩🇪", "N", "❤️", "A", "1️⃣", "Ü", "👨‍👩‍👧‍👦", "M", "🐱", "Ñ", "E", "🌻", "K", "È", "⭐", "ä"];
        for (var i = 0; i < glyphs.Length; i++)
        {
            var selected = i is 1 or 2 or 3;
            var tile = board.AddChild(new ImageElement($"tile {i}")
            {
                Color = selected ? Color.FromHex("#FFD8A8") : Color.White,
                CornerRadius = 34,
                ShadowColor = Color.FromHex("#5A4A7A33"),
                ShadowOffset = new Vector2(0, -8),
                ShadowBlur = 18,
            });
            var letter = tile.AddChild(new TextElement("glyph", glyphs[i]) { FontSize = 96, Bold = true, Color = Ink });
            letter.Stretch();
        }

        var progress = stage.AddChild(new Slider("progress") { Value = 0.6f, Color = Color.FromHex("#3D3A4B1F"), FillColor = Color.FromHex("#7CC6A4") });
        progress.Place(new Vector2(0.5f, 0f), new Vector2(760, 34), new Vector2(0, 470));

        var play = stage.AddChild(new Button("play") { Color = Color.FromHex("#FF9E7A"), GradientTop = Color.FromHex("#FFB796"), CornerRadius = 60, ShadowColor = Color.FromHex("#C0604033"), ShadowBlur = 24, ShadowOffset = new Vector2(0, -10) });
        play.Place(new Vector2(0.5f, 0f), new Vector2(560, 130), new Vector2(-110, 300));
        var playLabel = play.AddChild(new TextElement("label", "Spielen ▶") { FontSize = 60, Bold = true, Color = Color.White });
        playLabel.Stretch();

        var locked = stage.AddChild(new Button("locked") { Color = Color.FromHex("#7AB8FF"), CornerRadius = 60, Interactable = false });
        locked.Place(new Vector2(0.5f, 0f), new Vector2(200, 130), new Vector2(310, 300));
        locked.AddChild(new TextElement("label", "🔒") { FontSize = 64 }).Stretch();

        var sound = stage.AddChild(new Toggle("sound") { IsOn = true, OnColor = Color.FromHex("#7CC6A4") });
        sound.Place(new Vector2(0f, 0f), new Vector2(150, 80), new Vector2(150, 140));
        var music = stage.AddChild(new Toggle("music") { OffColor = Color.FromHex("#C9C6D6") });
        music.Place(new Vector2(0f, 0f), new Vector2(150, 80), new Vector2(340, 140));

        var hint = stage.AddChild(new TextElement("hint", "Ziehe über eine Reihe von Feldern, um ein Wort zu bilden. Gefundene Wörter verschwinden.")
        {
            FontSize = 40,
            Wrap = true,
            Color = Color.FromHex("#6B6880"),
            Align = TextAlign.Right,
        });
        hint.Place(new Vector2(1f, 0f), new Vector2(520, 170), new Vector2(-290, 140));
        return stage;
    }
}
