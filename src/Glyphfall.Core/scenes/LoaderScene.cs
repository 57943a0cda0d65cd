using System.Numerics;
using Glyphfall.Engine;
using Glyphfall.Startup;

namespace Glyphfall.Scenes;

/// <summary>The start scene: a calm gradient, the title and a turning spinner, with the start sequence.</summary>
public static class LoaderScene
{
    public static Node Build()
    {
        var root = new ImageElement("Start")
        {
            Color = Palette.BackgroundBottom,
            GradientTop = Palette.BackgroundTop,
            RaycastTarget = false,
        };
        root.Stretch();

        var title = root.AddChild(new TextElement("title", "Glyphfall") { FontSize = 150, Bold = true, Color = Palette.Title });
        title.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, 200));

        var spinner = root.AddChild(new Spinner(120));
        spinner.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), new Vector2(0, -140));

        root.AddChild(new Loader());
        return root;
    }
}
