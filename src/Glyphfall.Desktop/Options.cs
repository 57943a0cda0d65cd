using System.Globalization;
using Glyphfall.Services;

namespace Glyphfall.Desktop;

/// <summary>What the command line asked for.</summary>
internal sealed record Options
{
    public const int DefaultWindowWidth = 540;
    public const int DefaultWindowHeight = 960;

    /// <summary>Anything larger is a typo, and SDL would refuse it anyway.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>The data directory; null means the platform's default.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The content folder; null means look for it next to the executable and upwards.</summary>
    public string? ContentDirectory { get; init; }

    public int WindowWidth { get; init; } = DefaultWindowWidth;

    public int WindowHeight { get; init; } = DefaultWindowHeight;

    /// <summary>When set, render the first settled frame to this PNG and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>When set, each frame's timings are written to this file (for the benchmark script).</summary>
    public string? FrameStatsPath { get; init; }

    /// <summary>How frames reach the screen; <see cref="PresentPath.Auto"/> tries the window surface first.</summary>
    public PresentPath Present { get; init; } = PresentPath.Auto;

    public bool ShowHelp { get; init; }

    /// <summary>Print the version and the commit, then exit.</summary>
    public bool ShowVersion { get; init; }

    /// <summary>The backend settings, handed to the services untouched.</summary>
    public ServiceArguments Services { get; init; } = ServiceArguments.Empty;

    public static string Usage => $"""
        Usage: Glyphfall [options]

          --data-dir DIR       keep the save, settings and caches in DIR (default: the save in $XDG_DATA_HOME/Glyphfall,
                               settings in $XDG_CONFIG_HOME/Glyphfall, pictures and the database cache in $XDG_CACHE_HOME/Glyphfall)
          --content DIR        the content folder (default: found next to the program or above it)
          --window WxH         window size in points (default: {DefaultWindowWidth}x{DefaultWindowHeight})
          --screenshot FILE    render the first settled frame into a PNG, then exit
          --frame-stats FILE   write each frame's tick, render, upload and present times to FILE
          --present PATH       how frames reach the screen: auto (default: the window surface, else a renderer),
                               surface (the window's own surface) or renderer (an SDL renderer and a texture)
          --version            print the version and the commit it was built from, then exit
          --help               show this text

        Backend options: {string.Join(", ", ServiceArguments.OptionNames.Select(n => "--" + n))}
        (see docs/operations.md). The database auth token comes from ${ServiceSettingsLoader.AuthEnvironmentVariable}.
        """;

    /// <summary>Parses the command line; throws <see cref="OptionsException"/> with a message for the user.</summary>
    public static Options Parse(IReadOnlyList<string> args)
    {
        ArgumentNullException.ThrowIfNull(args);
        ServiceArguments services;
        List<string> rest;
        try
        {
            services = ServiceArguments.Extract(args, out rest);
        }
        catch (ServiceSettingsException e)
        {
            throw new OptionsException(e.Message, e);
        }

        var options = new Options { Services = services };
        for (var i = 0; i < rest.Count; i++)
        {
            var arg = rest[i];
            if (arg is "--help" or "-h")
            {
                options = options with { ShowHelp = true };
                continue;
            }

            if (arg == "--version")
            {
                options = options with { ShowVersion = true };
                continue;
            }

            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                throw new OptionsException($"Unexpected argument '{arg}'");
            }

            var eq = arg.IndexOf('=', StringComparison.Ordinal);
            var name = eq < 0 ? arg : arg[..eq];
            if (name is "--help" or "--version")
            {
                throw new OptionsException($"{name} takes no value");
            }

            if (name is not ("--data-dir" or "--content" or "--window" or "--screenshot" or "--frame-stats" or "--present"))
            {
                throw new OptionsException($"Unknown option '{name}'");
            }

            string value;
            if (eq >= 0)
            {
                value = arg[(eq + 1)..];
            }
            else if (i + 1 < rest.Count && !rest[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = rest[++i];
            }
            else
            {
                throw new OptionsException($"{name} needs a value");
            }

            if (value.Length == 0)
            {
                throw new OptionsException($"{name} needs a value");
            }

            options = name switch
            {
                "--data-dir" => options with { DataDirectory = value },
                "--content" => options with { ContentDirectory = value },
                "--screenshot" => options with { ScreenshotPath = value },
                "--frame-stats" => options with { FrameStatsPath = value },
                "--present" => options with { Present = ParsePresent(value) },
                _ => WithWindow(options, value),
            };
        }

        return options;
    }

    private static PresentPath ParsePresent(string value) => value switch
    {
        "auto" => PresentPath.Auto,
        "surface" => PresentPath.Surface,
        "renderer" => PresentPath.Renderer,
        _ => throw new OptionsException($"--present expects auto, surface or renderer, got '{value}'"),
    };

    private static Options WithWindow(Options options, string value)
    {
        var x = value.IndexOfAny(['x', 'X']);
        // An index of -1 means no separator and 0 means no width. NumberStyles.None admits digits
        // only, so signs and spaces fail, as does "1x2x3", whose height would be "2x3".
        if (x <= 0
            || !int.TryParse(value.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(value.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            throw new OptionsException($"--window expects WIDTHxHEIGHT, got '{value}'");
        }

        // Zero is all digits and parses, so "0x600" is refused only here.
        if (w < 1 || h < 1 || w > MaxWindowSide || h > MaxWindowSide)
        {
            throw new OptionsException($"--window sides must be between 1 and {MaxWindowSide}, got '{value}'");
        }

        return options with { WindowWidth = w, WindowHeight = h };
    }
}

/// <summary>How the window shows a frame.</summary>
internal enum PresentPath
{
    /// <summary>The window surface where the system offers it in our pixel layout, else a renderer.</summary>
    Auto,

    /// <summary>The window's own surface; only the changed rectangle is sent. Fails when there is none.</summary>
    Surface,

    /// <summary>An SDL 2D renderer with one streaming texture, for drivers whose window surface misbehaves.</summary>
    Renderer,
}

/// <summary>A command line the program cannot run with; the message is for the user.</summary>
internal sealed class OptionsException : Exception
{
    public OptionsException()
    {
    }

    public OptionsException(string message)
        : base(message)
    {
    }

    public OptionsException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
