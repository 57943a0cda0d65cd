using Glyphfall.Engine;

namespace Glyphfall.Tests.Home;

public sealed class QuitTests : IDisposable
{
    private readonly TempDirectory data = new();

    public void Dispose() => data.Dispose();

    [Fact]
    public void Escape_on_the_home_screen_asks_first_and_Enter_quits()
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();

        Press(run, KeyCode.Escape);
        Assert.Equal([run.Scene.Quit], run.Scene.Popups.activePopups);
        Assert.Equal("Quit Glyphfall?", run.Scene.Quit.TitleText.Text);
        Assert.Empty(run.Device.QuitRequests);

        Press(run, KeyCode.Enter);
        Assert.Equal([0], run.Device.QuitRequests);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("cancel")]
    public void Escape_again_or_Cancel_keeps_the_game_on_the_home_screen(string how)
    {
        using var run = MainRun.Start(data.Path);
        run.GoHome();
        Press(run, KeyCode.Escape);

        if (how == "escape")
        {
            Press(run, KeyCode.Escape);
        }
        else
        {
            run.Tap(run.Scene.Quit.CancelButton);
        }

        run.Run(1);
        Assert.Empty(run.Scene.Popups.activePopups);
        Assert.Equal("main", run.Scene.Screens.CurrentScreenId);
        Assert.Empty(run.Device.QuitRequests);

        // It asks again the next time.
        Press(run, KeyCode.Escape);
        Assert.Equal([run.Scene.Quit], run.Scene.Popups.activePopups);
    }

    private static void Press(MainRun run, KeyCode key)
    {
        run.Runtime.Stage.Input.PressKey(key);
        run.Run(1);
    }
}
