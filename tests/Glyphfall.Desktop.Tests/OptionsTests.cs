namespace Glyphfall.Desktop.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void No_arguments_give_the_portrait_default_window_and_nothing_else()
    {
        var options = Options.Parse([]);

        Assert.Equal((540, 960), (options.WindowWidth, options.WindowHeight));
        Assert.Null(options.DataDirectory);
        Assert.Null(options.ContentDirectory);
        Assert.Null(options.ScreenshotPath);
        Assert.False(options.ShowHelp);
        Assert.Equal(PresentPath.Auto, options.Present);
        Assert.Empty(options.Services.Values);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = Options.Parse(["--data-dir", "/tmp/d", "--content", "c", "--window", "800x600", "--screenshot", "out.png", "--frame-stats", "f.csv"]);
        var joined = Options.Parse(["--data-dir=/tmp/d", "--content=c", "--window=800x600", "--screenshot=out.png", "--frame-stats=f.csv"]);

        foreach (var options in new[] { spaced, joined })
        {
            Assert.Equal("/tmp/d", options.DataDirectory);
            Assert.Equal("c", options.ContentDirectory);
            Assert.Equal((800, 600), (options.WindowWidth, options.WindowHeight));
            Assert.Equal("out.png", options.ScreenshotPath);
            Assert.Equal("f.csv", options.FrameStatsPath);
        }
    }

    [Theory]
    [InlineData("auto", nameof(PresentPath.Auto))]
    [InlineData("surface", nameof(PresentPath.Surface))]
    [InlineData("renderer", nameof(PresentPath.Renderer))]
    [InlineData("gl", nameof(PresentPath.Gl))]
    public void The_present_path_is_chosen_by_name(string value, string expected)
    {
        Assert.Equal(expected, Options.Parse(["--present", value]).Present.ToString());
        Assert.Equal(expected, Options.Parse(["--present=" + value]).Present.ToString());
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_is_recognised(string arg) => Assert.True(Options.Parse([arg]).ShowHelp);

    [Fact]
    public void Version_is_recognised_and_listed_in_the_help()
    {
        var options = Options.Parse(["--version"]);

        Assert.True(options.ShowVersion);
        Assert.False(options.ShowHelp);
        Assert.False(Options.Parse([]).ShowVersion);
        Assert.Contains("--version", Options.Usage, StringComparison.Ordinal);
    }

    [Fact]
    public void Backend_options_reach_the_services_and_the_rest_is_ours()
    {
        var options = Options.Parse(["--backend", "firebase", "--window", "300x400", "--database-url=https://x.example"]);

        Assert.Equal("firebase", options.Services.Values["backend"]);
        Assert.Equal("https://x.example", options.Services.Values["database-url"]);
        Assert.Equal((300, 400), (options.WindowWidth, options.WindowHeight));
    }

    [Theory]
    [InlineData("abc", "--window expects WIDTHxHEIGHT, got 'abc'")]
    [InlineData("540", "--window expects WIDTHxHEIGHT, got '540'")]
    [InlineData("x960", "--window expects WIDTHxHEIGHT, got 'x960'")]
    [InlineData("540x", "--window expects WIDTHxHEIGHT, got '540x'")]
    [InlineData("-5x960", "--window expects WIDTHxHEIGHT, got '-5x960'")]
    [InlineData("540x960x2", "--window expects WIDTHxHEIGHT, got '540x960x2'")]
    [InlineData("0x960", "--window sides must be between 1 and 16384, got '0x960'")]
    [InlineData("540x99999", "--window sides must be between 1 and 16384, got '540x99999'")]
    public void A_bad_window_size_is_refused_with_what_was_given(string value, string message)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(["--window", value]));
        Assert.Equal(message, e.Message);
    }

    [Theory]
    [InlineData(new[] { "--fullscreen" }, "Unknown option '--fullscreen'")]
    [InlineData(new[] { "--windw=5x5" }, "Unknown option '--windw'")]
    [InlineData(new[] { "stray" }, "Unexpected argument 'stray'")]
    [InlineData(new[] { "--screenshot" }, "--screenshot needs a value")]
    [InlineData(new[] { "--data-dir", "--window", "5x5" }, "--data-dir needs a value")]
    [InlineData(new[] { "--content=" }, "--content needs a value")]
    [InlineData(new[] { "--version=2" }, "--version takes no value")]
    [InlineData(new[] { "--present", "gpu" }, "--present expects auto, gl, surface or renderer, got 'gpu'")]
    [InlineData(new[] { "--present", "Surface" }, "--present expects auto, gl, surface or renderer, got 'Surface'")]
    public void Mistakes_are_named(string[] args, string message)
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(args));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void The_secret_is_refused_on_the_command_line_without_echoing_it()
    {
        var e = Assert.Throws<OptionsException>(() => Options.Parse(["--database-auth", "s3cret-token"]));

        Assert.Contains("GLYPHFALL_DATABASE_AUTH", e.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("s3cret-token", e.Message, StringComparison.Ordinal);
    }
}
