using System.Numerics;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.LevelSelect;
using Glyphfall.Rewards;
using Glyphfall.UI;

namespace Glyphfall.Tests.Scenes;

/// <summary>
/// Every screen and popup on the canvases the host makes for windows of every shape: all that is
/// drawn lies on the canvas, no two controls lie on each other, and a press at a control's centre
/// reaches that control (what is hit is what is drawn).
/// </summary>
public sealed class CanvasShapeTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    // The canvases of the windows 540x960 (and 1080x1920), 400x700, 400x900, 800x1000, 960x960,
    // 600x400, 1280x720, 800x700 and 2560x1080: the reference of the window's shape, grown to the
    // window's aspect.
    public static TheoryData<float, float> Canvases => new()
    {
        { 1080f, 1920f },
        { 1097.14f, 1920f },
        { 1080f, 2430f },
        { 1536f, 1920f },
        { 1920f, 1920f },
        { 2160f, 1440f },
        { 2160f, 1215f },
        { 2160f, 1890f },
        { 2880f, 1215f },
    };

    [Theory]
    [MemberData(nameof(Canvases))]
    public void Every_screen_fits_the_canvas_with_its_controls_apart_and_reachable(float width, float height)
    {
        using var run = MainRun.Start(data.Path);
        Resize(run, width, height);
        string[] screens =
        [
            "main", GameIds.PackListScreenId, GameIds.LevelListScreenId, GameIds.ThemeScreenId,
            GameIds.RouletteScreenId, GameIds.StatsScreenId, GameIds.GameScreenId, GameIds.GameQuestionScreenId,
        ];
        foreach (var id in screens)
        {
            var screen = run.ShowScreen(id, firstLevel: 2, settle: 3);
            Check(run, screen, $"{id} on {width:0} x {height:0}");
        }
    }

    [Theory]
    [MemberData(nameof(Canvases))]
    public void Every_popup_fits_the_canvas_with_its_controls_apart_and_reachable(float width, float height)
    {
        using var run = MainRun.Start(data.Path);
        Resize(run, width, height);
        run.GoHome();
        var popups = run.Scene.Popups;
        foreach (var info in popups.popupInfos.ToList())
        {
            popups.Show(info.popupId);
            run.Run(1);
            var popup = popups.activePopups[^1];
            Check(run, popup, $"{info.popupId} on {width:0} x {height:0}");
            popups.CloseActivePopup();
            run.Run(1);
        }
    }

    [Fact]
    public void A_level_played_across_a_change_of_shape_keeps_its_board_under_the_pointer()
    {
        using var run = MainRun.Start(data.Path);
        var game = run.Scene.Game;
        Assert.True(game.GetPackAndLevel(2, out var pack, out var level));
        game.StartLevel(pack, level);
        run.Run(3);
        var screen = run.Scene.LevelScreen;

        foreach (var (width, height) in (ReadOnlySpan<(float, float)>)[(2160f, 1215f), (1080f, 1920f), (2160f, 1440f)])
        {
            Resize(run, width, height);
            var words = LevelCompleteHandler.ScreenRect(screen.WordList);
            foreach (var row in screen.Grid.Grid)
            {
                foreach (var cell in row.Where(c => c.letterTile is not null))
                {
                    // Where the tile is drawn is where a press finds its cell, on the canvas and clear of the words.
                    var tile = LevelCompleteHandler.ScreenRect(cell.letterTile!);
                    Assert.Same(cell, screen.Grid.GetGridCellAt(screen.Grid.GetLocalPosition(tile.Center)));
                    Assert.True(Inside(tile, new RectF(0, 0, width, height)), $"{tile} is off the {width} x {height} canvas");
                    Assert.False(Overlap(tile, words), $"on {width} x {height} the tile at {tile} lies on the word list at {words}");
                }
            }
        }
    }

    private static void Resize(MainRun run, float width, float height)
    {
        // As the host does when the window changes shape.
        run.Runtime.Stage.SizeDelta = new Vector2(width, height);
        run.Run(0.5);
    }

    private static void Check(MainRun run, Node layer, string what)
    {
        var stage = run.Runtime.Stage;
        stage.EnsureLayout();
        var canvas = new RectF(0, 0, stage.Width, stage.Height);
        var drawn = Visible(layer).Where(n => n.DrawsItself && !InBackdrop(n, layer)).ToList();
        Assert.True(drawn.Count > 0, $"{what}: nothing is drawn");
        foreach (var node in drawn)
        {
            var r = LevelCompleteHandler.ScreenRect(node);
            Assert.True(Inside(r, canvas), $"{what}: {node} at {r} is off the canvas");
        }

        var controls = Visible(layer).Where(n => n is Button or ScrollView or ScrollBar or GridHandler or Slider { Interactive: true }).ToList();
        for (var i = 0; i < controls.Count; i++)
        {
            var a = LevelCompleteHandler.ScreenRect(controls[i]);
            for (var j = i + 1; j < controls.Count; j++)
            {
                if (Related(controls[i], controls[j]))
                {
                    continue;
                }

                var b = LevelCompleteHandler.ScreenRect(controls[j]);
                Assert.False(Overlap(a, b), $"{what}: {controls[i]} at {a} lies on {controls[j]} at {b}");
            }

            var hit = stage.HitTest(a.Center);
            Assert.True(hit is not null && Related(hit, controls[i]), $"{what}: a press at the centre of {controls[i]} reaches {hit?.ToString() ?? "nothing"}");
        }
    }

    // Shown: active, not faded out, and not a row a list holds out of sight.
    private static IEnumerable<Node> Visible(Node layer) =>
        layer.Descendants<Node>().Where(n => n.ActiveInHierarchy && n.OpacityInHierarchy > 0.01f && !n.DecorativeInHierarchy && !Scrolled(n));

    private static bool Scrolled(Node n)
    {
        for (var p = n.Parent; p is not null; p = p.Parent)
        {
            if (p is ScrollView view && !ReferenceEquals(n, view.Content))
            {
                var r = LevelCompleteHandler.ScreenRect(n);
                var v = LevelCompleteHandler.ScreenRect(view);
                return !Inside(r, v);
            }
        }

        return false;
    }

    // The background and its decoration, and a popup's dimmed backdrop, cover the canvas on purpose.
    private static bool InBackdrop(Node n, Node layer)
    {
        for (var p = n; p is not null && !ReferenceEquals(p, layer); p = p.Parent)
        {
            if (p.Name is "background" or "backdrop")
            {
                return true;
            }
        }

        return false;
    }

    private static bool Related(Node a, Node b) => IsAncestor(a, b) || IsAncestor(b, a);

    private static bool IsAncestor(Node ancestor, Node node)
    {
        for (var p = node; p is not null; p = p.Parent)
        {
            if (ReferenceEquals(p, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private static bool Inside(RectF r, RectF outer) =>
        r.X >= outer.X - 1 && r.Y >= outer.Y - 1 && r.X + r.Width <= outer.X + outer.Width + 1 && r.Y + r.Height <= outer.Y + outer.Height + 1;

    private static bool Overlap(RectF a, RectF b) =>
        Math.Min(a.X + a.Width, b.X + b.Width) - Math.Max(a.X, b.X) > 1 && Math.Min(a.Y + a.Height, b.Y + b.Height) - Math.Max(a.Y, b.Y) > 1;
}
