using System.Globalization;
using BenchmarkDotNet.Running;
using Glyphfall.Benchmarks;

// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --filter '*'
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --live-edits 20 [--scale 100] [--on home|packs|level] [--frames]
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --transitions 5 [--window 1080x1920]
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --refusals 20 [--megabytes 50]
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --save-memory 100000
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --endless 5000 [--material FILE]
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --load-sim 1000 [--down 2.5]
// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --daily 730 [--material FILE]
if (args.Length >= 2 && args[0] == "--live-edits")
{
    var at = Array.IndexOf(args, "--scale");
    var scale = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 1;
    var onAt = Array.IndexOf(args, "--on");
    var on = onAt > 0 && onAt + 1 < args.Length ? args[onAt + 1] : "home";
    return LiveEditProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), scale, args.Contains("--frames"), on);
}

if (args.Length >= 2 && args[0] == "--transitions")
{
    var at = Array.IndexOf(args, "--window");
    var size = at > 0 && at + 1 < args.Length ? args[at + 1].Split('x') : ["540", "960"];
    return TransitionProbe.Run(
        int.Parse(args[1], CultureInfo.InvariantCulture),
        int.Parse(size[0], CultureInfo.InvariantCulture),
        int.Parse(size[1], CultureInfo.InvariantCulture));
}

if (args.Length >= 2 && args[0] == "--refusals")
{
    var at = Array.IndexOf(args, "--megabytes");
    var megabytes = at > 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : 50;
    return RefusalProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), megabytes);
}

if (args.Length >= 2 && args[0] == "--save-memory")
{
    return SaveMemoryProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture));
}

if (args.Length >= 2 && args[0] == "--endless")
{
    var at = Array.IndexOf(args, "--material");
    return EndlessLevelProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), at > 0 && at + 1 < args.Length ? args[at + 1] : null);
}

if (args.Length >= 2 && args[0] == "--stats-open")
{
    return StatsScreenBenchmarks.Probe(int.Parse(args[1], CultureInfo.InvariantCulture), args.Contains("--compiled"));
}

if (args.Length >= 2 && args[0] == "--load-sim")
{
    var at = Array.IndexOf(args, "--down");
    var down = at > 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : 2.5;
    return LoadSimulation.Run(int.Parse(args[1], CultureInfo.InvariantCulture), Math.Clamp(down, 0, 30));
}

if (args.Length >= 2 && args[0] == "--daily")
{
    var at = Array.IndexOf(args, "--material");
    return DailyLevelProbe.Run(int.Parse(args[1], CultureInfo.InvariantCulture), at > 0 && at + 1 < args.Length ? args[at + 1] : null);
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
