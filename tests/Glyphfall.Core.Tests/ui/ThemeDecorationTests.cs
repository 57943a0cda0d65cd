using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Grid;
using Glyphfall.LevelSelect;
using Glyphfall.Rewards;
using Glyphfall.UI;

namespace Glyphfall.Tests.UI;

/// <summary>A theme's decoration lies behind the content: it may show between controls, never under one.</summary>
public sealed class ThemeDecorationTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    // Every screen on the portrait canvas and on a landscape one.
    public static TheoryData<string, float, float> Screens()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var id in (string[])["main", GameIds.PackListScreenId, GameIds.LevelListScreenId, GameIds.GameScreenId, GameIds.GameQuestionScreenId, GameIds.RouletteScreenId, GameIds.ThemeScreenId])
        {
            data.Add(id, Stage.ReferenceWidth, Stage.ReferenceHeight);
            data.Add(id, 2160f, 1215f);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_harbour_buoy_keeps_clear_of_every_control(string screenId, float width, float height)
    {
        using var run = MainRun.Start(data.Path);
        run.Runtime.Stage.SizeDelta = new System.Numerics.Vector2(width, height);
        run.Scene.ThemeManager.SetActiveTheme(ThemeCatalog.CreateThemes().FindIndex(t => t.name == ThemeCatalog.HarbourName));
        var screen = run.ShowScreen(screenId);

        var buoy = Assert.Single(screen.Descendants<Node>(), n => n.Name == "buoy");
        var drawn = buoy.Descendants<ImageElement>().Select(LevelCompleteHandler.ScreenRect).ToList();
        var controls = screen.Descendants<Node>()
            .Where(n => n is Button or ScrollView or ScrollBar or GridHandler && n.ActiveInHierarchy && n.OpacityInHierarchy > 0)
            .ToList();
        Assert.NotEmpty(controls);
        foreach (var control in controls)
        {
            var rect = LevelCompleteHandler.ScreenRect(control);
            var touching = drawn.Where(d => Overlap(d, rect, Clearance)).ToList();
            Assert.True(touching.Count == 0, $"{control} at {rect} meets the buoy's {string.Join(", ", touching)}");
        }
    }

    // Closer than this reads as touching: shadows and anti-aliasing reach past a rectangle.
    private const float Clearance = 8f;

    private static bool Overlap(RectF a, RectF b, float margin) =>
        a.X < b.X + b.Width + margin && b.X < a.X + a.Width + margin && a.Y < b.Y + b.Height + margin && b.Y < a.Y + a.Height + margin;
}
