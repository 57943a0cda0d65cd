using System.Numerics;
using Glyphfall.Board;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>
/// The first thing the window shows: the title over a soft gradient, a turning spinner, and a
/// demo board built by the board creator from a few emoji and letter words.
/// </summary>
public static class StartScene
{
    /// <summary>The words of the demo board; emoji and letters mixed, as in a real level.</summary>
    public static readonly string[] DemoWords = ["⭐;F;I;S;H", "🐝;H;I;V;E", "R;O;S;E", "L;E;A;F", "🌈;S;K;Y"];

    /// <summary>Adds the scene's tree to the stage and returns its root.</summary>
    public static Node Build(Stage stage, int seed = 7)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var root = Create(seed);
        stage.AddChild(root);
        return root;
    }

    /// <summary>Makes the scene's tree without attaching it (for the scene manager).</summary>
    public static Node Create(int seed = 7)
    {
        var root = new Root
        {
            Color = Palette.BackgroundBottom,
            GradientTop = Palette.BackgroundTop,
            RaycastTarget = false,
        };
        root.Stretch();

        var title = new TextElement("title", "Glyphfall")
        {
            FontSize = 150,
            Color = Palette.Title,
            Bold = true,
        };
        title.Place(new Vector2(0.5f, 1f), new Vector2(1000, 200), new Vector2(0, -260));
        root.AddChild(title);
        root.Title = title;

        var subtitle = new TextElement("subtitle", "Spell the words, watch the tiles fall 🍂")
        {
            FontSize = 48,
            Color = Palette.Subtitle,
        };
        subtitle.Place(new Vector2(0.5f, 1f), new Vector2(1000, 80), new Vector2(0, -390));
        root.AddChild(subtitle);
        root.Subtitle = subtitle;

        var words = DemoWords.Select(w => new LevelEmotionData(0, ["demo", w]).Words[0]).ToList();
        var cols = words.Max(w => w.Value.Count);
        var rows = Math.Max(words.Count, cols + 2);
        var board = BoardCreator.Create(words, rows, cols, seed, randomX: false);
        if (board is not null)
        {
            var cell = Math.Min(150f, 860f / Math.Max(board.cols, board.rows));
            var view = new DemoBoardView(board, cell);
            view.Place(new Vector2(0.5f, 0.5f), view.SizeDelta, new Vector2(0, -60));
            root.AddChild(view);
            root.Board = view;
        }

        var spinner = new Spinner(110);
        spinner.Place(new Vector2(0.5f, 0f), spinner.SizeDelta, new Vector2(0, 170));
        root.AddChild(spinner);
        root.Spinner = spinner;
        return root;
    }

    // On a wide canvas the words stand on the left and the demo board beside them.
    private sealed class Root() : ImageElement("start_scene")
    {
        private readonly WidePlaces wide = new();
        private bool arrangedWide;

        public Node? Title { get; set; }

        public Node? Subtitle { get; set; }

        public Node? Board { get; set; }

        public Node? Spinner { get; set; }

        protected internal override void ArrangeChildren()
        {
            base.ArrangeChildren();
            var isWide = Stage?.IsWide ?? false;
            if (isWide == arrangedWide)
            {
                return;
            }

            arrangedWide = isWide;
            if (!isWide)
            {
                wide.Restore();
                return;
            }

            foreach (var (node, y) in (ReadOnlySpan<(Node?, float)>)[(Title, 440), (Subtitle, 570), (Spinner, 780)])
            {
                if (node is not null)
                {
                    wide.At(node, WidePlaces.LeftColumn, y);
                }
            }

            if (Board is not null)
            {
                wide.At(Board, WidePlaces.RightColumn, WidePlaces.BandHeight / 2f);
            }
        }
    }
}
