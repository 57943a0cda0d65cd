using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
