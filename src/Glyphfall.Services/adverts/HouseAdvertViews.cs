using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Services;

/// <summary>The nodes of the house adverts the simulated network shows.</summary>
internal static class HouseAdvertViews
{
    public const string Slogan = "Glyphfall — more puzzles every week";

    /// <summary>A full-screen overlay that swallows every press below it, with a title, a line, a countdown and a close button.</summary>
    public static (ImageElement Root, TextElement Countdown, Button Close) BuildOverlay(bool rewarded)
    {
        var root = new ImageElement(rewarded ? "house_advert_rewarded" : "house_advert_interstitial")
        {
            Color = Color.FromHex("#1B2A49"),
            GradientTop = Color.FromHex("#3E5C9A"),
            RaycastTarget = true,
        };
        root.Stretch();

        var card = root.AddChild(new ImageElement("card")
        {
            Color = Color.FromHex("#FFF8EC"),
            CornerRadius = 48,
            ShadowColor = Color.Black.WithAlpha(0.35f),
            ShadowOffset = new Vector2(0, -12),
            ShadowBlur = 24,
        });
        card.Place(new Vector2(0.5f, 0.5f), new Vector2(900, 900), new Vector2(0, 80));

        var title = card.AddChild(new TextElement("title", Slogan) { FontSize = 64, Bold = true, Wrap = true, Color = Color.FromHex("#1B2A49") });
        title.Place(new Vector2(0.5f, 1f), new Vector2(800, 300), new Vector2(0, -220));

        var line = card.AddChild(new TextElement("subtitle", rewarded
            ? "Watch to the end to collect your reward."
            : "New word packs and picture puzzles arrive all the time.")
        {
            FontSize = 40,
            Wrap = true,
            Color = Color.FromHex("#4A5675"),
        });
        line.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 240), new Vector2(0, -40));

        var countdown = card.AddChild(new TextElement("countdown") { FontSize = 44, Bold = true, Color = Color.FromHex("#E07A1F") });
        countdown.Place(new Vector2(0.5f, 0f), new Vector2(800, 120), new Vector2(0, 130));

        var close = root.AddChild(new Button("close")
        {
            Color = Color.White.WithAlpha(0.9f),
            Circle = true,
        });
        close.Place(new Vector2(1f, 1f), new Vector2(140, 140), new Vector2(-110, -110));
        var label = close.AddChild(new TextElement("label", "✕") { FontSize = 64, Color = Color.FromHex("#1B2A49") });
        label.Stretch();
        return (root, countdown, close);
    }

    /// <summary>A strip along the bottom of the screen.</summary>
    public static ImageElement BuildBanner()
    {
        var banner = new ImageElement("house_banner")
        {
            Color = Color.FromHex("#1B2A49"),
            GradientTop = Color.FromHex("#2E4677"),
            RaycastTarget = true,
            AnchorMin = new Vector2(0, 0),
            AnchorMax = new Vector2(1, 0),
            Pivot = new Vector2(0.5f, 0),
            SizeDelta = new Vector2(0, 160),
        };
        var text = banner.AddChild(new TextElement("text", Slogan) { FontSize = 44, Color = Color.White });
        text.Stretch(left: 40, right: 40);
        return banner;
    }
}
