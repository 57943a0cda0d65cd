using Glyphfall.Engine;

namespace Glyphfall.Skia.Tests;

/// <summary>The word-block screen played by keys, on the real scene.</summary>
[Collection(GameScreenCollection.Name)]
public sealed class GameScreenKeysTests(RendererFixture fixture) : IDisposable
{
    private readonly GameScreenRun run = GameScreenRun.Start(fixture);

    public void Dispose() => run.Dispose();

    [Theory]
    // A letter that no run continues, then Enter; Escape on a run the letters found.
    [InlineData("cx", KeyCode.Enter)]
    [InlineData("c", KeyCode.Escape)]
    public void The_letters_of_a_run_the_keys_drop_leave_the_screen(string typed, KeyCode key)
    {
        run.Play(0, 0);
        var pill = run.Controller.selectedWordHandler!;
        var input = run.Runtime.Stage.Input;

        input.TypeText(typed[..1]);
        run.Tick(0.1);
        Assert.Equal((typed[..1].ToUpperInvariant(), 1f), (pill.selectedLettersText.Text, pill.Opacity));
        input.TypeText(typed[1..]);
        input.PressKey(key);
        run.Tick(1);

        Assert.Equal(0f, pill.Opacity);
        Assert.False(run.Grid.Selection.IsSelecting);
        Assert.Equal(Glyphfall.Scenes.GameScenes.Main, run.Runtime.Scenes.CurrentScene);
        Assert.Equal(Glyphfall.UI.GameIds.GameScreenId, run.Scene.Screens.CurrentScreenId);
    }
}
