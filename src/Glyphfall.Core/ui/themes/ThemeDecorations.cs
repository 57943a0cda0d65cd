using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.UI;

/// <summary>The themes' decorative objects: quiet shapes behind the content that never take a press.</summary>
internal static class ThemeDecorations
{
    public static Node Sun()
    {
        var root = Layer("sunrise_decoration");
        root.AddChild(Disc("sun", new Vector2(1, 1), 620, new Vector2(-120, -260), "#FFFFFF59"));
        root.AddChild(Disc("sun_halo", new Vector2(1, 1), 900, new Vector2(-120, -260), "#FFFFFF1F"));
        return root;
    }

    public static Node Stars()
    {
        var root = Layer("night_decoration");

        // Fixed places, so the sky looks the same every time.
        (float X, float Y, float Size)[] stars =
        [
            (0.08f, 0.93f, 14), (0.22f, 0.86f, 9), (0.37f, 0.95f, 11), (0.55f, 0.89f, 16), (0.71f, 0.96f, 8),
            (0.86f, 0.88f, 12), (0.93f, 0.78f, 9), (0.15f, 0.72f, 8), (0.64f, 0.76f, 10), (0.45f, 0.81f, 7),
        ];
        var i = 0;
        foreach (var (x, y, size) in stars)
        {
            root.AddChild(Disc($"star_{i++}", new Vector2(x, y), size, Vector2.Zero, "#FFFFFFB3"));
        }

        root.AddChild(Disc("moon", new Vector2(0.82f, 0.9f), 150, Vector2.Zero, "#F1EEFF40"));
        return root;
    }

    public static Node Waves()
    {
        var root = Layer("harbour_decoration");

        // Ellipses far wider than the screen: only their gently curved tops show, like swell.
        root.AddChild(Disc("wave_back", new Vector2(0.3f, 0f), new Vector2(2200, 700), new Vector2(0, 40), "#1F6FB81A"));

        // A small buoy with its pole and flag, its float in the front swell, in the bottom-left
        // corner: the lists, the grid and the buttons all keep that strip clear, so it never sits
        // under a control and reads as something afloat, not as one.
        root.AddChild(Buoy(new Vector2(0f, 0f), new Vector2(28, 175)));
        root.AddChild(Disc("wave_front", new Vector2(0.7f, 0f), new Vector2(2000, 520), new Vector2(0, -40), "#1F6FB824"));
        return root;
    }

    private static Node Buoy(Vector2 anchor, Vector2 offset)
    {
        var buoy = new Node("buoy");
        buoy.Place(anchor, new Vector2(50, 150), offset);
        var pole = new ImageElement("buoy_pole") { Color = Color.FromHex("#3A4A5C99"), RaycastTarget = false };
        pole.Place(new Vector2(0.5f, 0.5f), new Vector2(5, 80), new Vector2(0, 20));
        buoy.AddChild(pole);

        // The flag flies towards the edge, away from the content.
        var flag = new ImageElement("buoy_flag") { Color = Color.FromHex("#E8821EB3"), CornerRadius = 3f, RaycastTarget = false };
        flag.Place(new Vector2(0.5f, 0.5f), new Vector2(22, 16), new Vector2(-13, 52));
        buoy.AddChild(flag);
        buoy.AddChild(Disc("buoy_float", new Vector2(0.5f, 0.5f), new Vector2(44, 44), new Vector2(0, -35), "#E8821EB3"));
        var band = new ImageElement("buoy_band") { Color = Color.FromHex("#FFFFFFB3"), CornerRadius = 4f, RaycastTarget = false };
        band.Place(new Vector2(0.5f, 0.5f), new Vector2(44, 8), new Vector2(0, -35));
        buoy.AddChild(band);
        return buoy;
    }

    private static Node Layer(string name)
    {
        var root = new Node(name) { IgnoreLayout = true };
        root.Stretch();
        return root;
    }

    private static ImageElement Disc(string name, Vector2 anchor, float size, Vector2 offset, string hex) =>
        Disc(name, anchor, new Vector2(size, size), offset, hex);

    private static ImageElement Disc(string name, Vector2 anchor, Vector2 size, Vector2 offset, string hex)
    {
        var disc = new ImageElement(name) { Circle = true, Color = Color.FromHex(hex), RaycastTarget = false };
        disc.Place(anchor, size, offset);
        return disc;
    }
}
