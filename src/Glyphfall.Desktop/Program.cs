using Glyphfall.Desktop;

try
{
    var options = Options.Parse(args);
    if (options.ShowHelp)
    {
        Console.WriteLine(Options.Usage);
        return 0;
    }

    if (options.ShowVersion)
    {
        Console.WriteLine(Glyphfall.Engine.BuildInfo.Describe());
        return 0;
    }

    return DesktopApp.Run(options, Console.Error, Glyphfall.Desktop.Host.SkiaFrameRenderer.Create);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"{DesktopApp.Title}: {e.Message}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
