using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>The default bright look, until themes take over.</summary>
public static class Palette
{
    public static Color BackgroundTop => Color.FromHex("#FDF3E3");

    public static Color BackgroundBottom => Color.FromHex("#F6C9A8");

    public static Color Title => Color.FromHex("#5B3A29");

    public static Color Subtitle => Color.FromHex("#8A6552");

    public static Color TileFace => Color.FromHex("#FFFFFF");

    public static Color TileFaceTop => Color.FromHex("#FFFDF8");

    public static Color TileLetter => Color.FromHex("#4A3326");

    public static Color TileShadow => Color.FromHex("#7A4A2A40");

    public static Color Accent => Color.FromHex("#F08A4B");

    public static Color AccentTrack => Color.FromHex("#F08A4B33");

    public static Color BoardPanel => Color.FromHex("#FFFFFF59");
}
