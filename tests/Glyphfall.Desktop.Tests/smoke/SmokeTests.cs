using SkiaSharp;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>The real program in a virtual X display: it opens its window, draws the start scene and exits.</summary>
[Collection(SdlCollection.Name)]
public sealed class SmokeTests : IDisposable
{
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(90);

    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_window_renders_its_first_settled_frame_into_a_screenshot_and_exits()
    {
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(folder, "out.png");
        using var game = GameProcess.Start(display.Display, "--screenshot", shot, "--data-dir", Path.Combine(folder, "data"), "--content", Content);

        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        Assert.DoesNotContain(game.Errors.Split('\n'), line => line.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("[Host] Screenshot 540x960", game.Errors, StringComparison.Ordinal);

        // Without a sound card the audio library's own probe messages stay out of the output: the log's one warning says it.
        Assert.DoesNotContain(game.Errors.Split('\n'), line => line.StartsWith("ALSA lib", StringComparison.Ordinal));

        // A start that goes well warns of nothing else.
        Assert.DoesNotContain(game.Errors.Split('\n'), line => line.StartsWith("warning:", StringComparison.Ordinal) && !line.StartsWith("warning: [Audio]", StringComparison.Ordinal));
        Assert.True(File.Exists(shot), "no screenshot was written");

        using var picture = SKBitmap.Decode(shot);
        Assert.NotNull(picture);
        Assert.Equal((540, 960), (picture.Width, picture.Height));

        // A real scene: gradients, anti-aliased text and emoji give many colours, a blank frame one.
        var colours = new HashSet<SKColor>();
        for (var y = 0; y < picture.Height; y += 2)
        {
            for (var x = 0; x < picture.Width; x += 2)
            {
                colours.Add(picture.GetPixel(x, y));
            }
        }

        Assert.True(colours.Count >= 200, $"only {colours.Count} distinct colours: the frame is blank or flat");

        // Text: dark letters on light panels (a fresh data directory opens level 1 under the greeting).
        var dark = 0;
        for (var y = 0; y < picture.Height; y++)
        {
            for (var x = 0; x < picture.Width; x++)
            {
                var c = picture.GetPixel(x, y);
                if ((c.Red * 0.3) + (c.Green * 0.59) + (c.Blue * 0.11) < 110)
                {
                    dark++;
                }
            }
        }

        Assert.True(dark > 1500, $"only {dark} dark pixels: no text was drawn");
    }

    [Theory]
    [Trait("Category", "Long")]
    [InlineData(540, 960)]
    [InlineData(400, 700)]
    [InlineData(600, 400)]
    [InlineData(1280, 720)]
    [InlineData(800, 700)]
    public void The_game_fills_the_window_to_its_edges_whatever_its_shape(int width, int height)
    {
        using var display = VirtualDisplay.Start();
        var shot = Path.Combine(folder, "out.png");
        using var game = GameProcess.Start(display.Display, "--screenshot", shot, "--window", $"{width}x{height}", "--data-dir", Path.Combine(folder, "data"), "--content", Content);

        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        using var picture = SKBitmap.Decode(shot);
        Assert.Equal((width, height), (picture.Width, picture.Height));

        // The dark of the bars a canvas of another shape left beside or above itself.
        static bool Bar(SKColor c) => Math.Abs(c.Red - 0x1B) + Math.Abs(c.Green - 0x1E) + Math.Abs(c.Blue - 0x27) < 24;
        var edges = new List<(int X, int Y)>();
        for (var x = 0; x < width; x++)
        {
            edges.Add((x, 0));
            edges.Add((x, height - 1));
        }

        for (var y = 0; y < height; y++)
        {
            edges.Add((0, y));
            edges.Add((width - 1, y));
        }

        var dark = edges.Count(p => Bar(picture.GetPixel(p.X, p.Y)));
        Assert.True(dark == 0, $"{dark} of the {edges.Count} edge pixels of the {width}x{height} window are bars");
    }

    [Fact]
    public void The_window_closes_cleanly_when_the_system_asks_it_to_stop()
    {
        using var display = VirtualDisplay.Start();
        using var opened = new ManualResetEventSlim();
        using var game = GameProcess.Start(display.Display, "--data-dir", Path.Combine(folder, "data"), "--content", Content);
        game.ErrorLine += line =>
        {
            if (line.Contains("[Host] Window ", StringComparison.Ordinal))
            {
                opened.Set();
            }
        };

        Assert.True(opened.Wait(ExitTimeout, TestContext.Current.CancellationToken), $"the window never opened; errors:\n{game.Errors}");
        game.Terminate();
        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
    }

    [Fact]
    public void A_bad_window_size_stops_the_program_with_a_clear_message_and_code_2()
    {
        using var game = GameProcess.Start(null, "--window", "abc");

        game.WaitForExit(ExitTimeout);

        Assert.Equal(2, game.ExitCode);
        Assert.Contains("--window expects WIDTHxHEIGHT, got 'abc'", game.Errors, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--data-dir", "{file}", "--data-dir: '{file}' is a file, not a folder")]
    [InlineData("--data-dir", "{file}/data", "--data-dir: cannot create the folder '{file}/data'")]
    [InlineData("--content", "/", "--content: '/' is not the game's content folder: fonts/Quicksand-Regular.ttf and fonts/Quicksand-Bold.ttf missing")]
    [InlineData("--content", "{file}", "--content: '{file}' is a file, not a folder")]
    [InlineData("--content", "{folder}/nowhere", "--content: no such folder '{folder}/nowhere'")]
    [InlineData("--screenshot", "{folder}", "--screenshot: '{folder}' is a folder; name the PNG file to write")]
    [InlineData("--screenshot", "{folder}/nowhere/x.png", "--screenshot: the folder of '{folder}/nowhere/x.png' does not exist")]
    public void A_bad_path_stops_the_program_with_one_line_naming_the_option_and_code_2(string option, string value, string message)
    {
        var file = Path.Combine(folder, "a-file");
        File.WriteAllText(file, "not a folder");
        string Fill(string text) => text.Replace("{file}", file, StringComparison.Ordinal).Replace("{folder}", folder, StringComparison.Ordinal);
        string[] args = ["--data-dir", Path.Combine(folder, "data"), "--content", Content, "--screenshot", Path.Combine(folder, "shot.png")];
        var at = Array.IndexOf(args, option);
        args[at + 1] = Fill(value);

        using var game = GameProcess.Start(null, args);
        game.WaitForExit(ExitTimeout);

        Assert.True(game.ExitCode == 2, $"exit code {game.ExitCode}; errors:\n{game.Errors}");
        var line = Assert.Single(game.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("Glyphfall: " + Fill(message), line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(folder, "shot.png")));
    }

    [Fact]
    public void Help_lists_the_options_and_succeeds()
    {
        using var game = GameProcess.Start(null, "--help");

        game.WaitForExit(ExitTimeout);

        Assert.Equal(0, game.ExitCode);
        Assert.Contains("--screenshot FILE", game.Output, StringComparison.Ordinal);
        Assert.Contains("--window WxH", game.Output, StringComparison.Ordinal);
    }

    private static string Content => TestContent.ContentDirectory();
}
