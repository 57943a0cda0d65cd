using System.Diagnostics;
using System.Globalization;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

/// <summary>
/// A separate process (tests/Glyphfall.SaveCrashChild) saves in a loop and is killed in the middle of
/// its work, again and again: every time, the save file must still read, and hold the last save or the
/// one before it.
/// </summary>
public sealed class SaveCrashTests
{
    private const int Kills = 20;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public async Task Killing_the_process_while_it_saves_leaves_the_last_save_or_the_one_before()
    {
        var child = CrashChild.Locate();
        using var dir = new TempDirectory();
        var random = new Random(20261223);
        long? expectedStart = null;
        for (var kill = 0; kill < Kills; kill++)
        {
            using var process = CrashChild.Start(child, dir.Path);
            var stderr = new List<string>();
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is not null)
                {
                    lock (stderr)
                    {
                        stderr.Add(e.Data);
                    }
                }
            };
            process.BeginErrorReadLine();
            using var timeout = new CancellationTokenSource(Patience);

            var first = await process.StandardOutput.ReadLineAsync(timeout.Token);
            Assert.True(first?.StartsWith("started ", StringComparison.Ordinal), $"child said \"{first}\"; {string.Join(" | ", stderr)}");
            var last = long.Parse(first!["started ".Length..], CultureInfo.InvariantCulture);
            if (expectedStart is long resumed)
            {
                Assert.Equal(resumed, last);
            }

            // A random moment: after some number of saves announced, while the next one is under way.
            var announced = random.Next(0, 40);
            for (var i = 0; i < announced; i++)
            {
                var line = await process.StandardOutput.ReadLineAsync(timeout.Token);
                Assert.False(line is null or "failed", $"child stopped: \"{line}\"; {string.Join(" | ", stderr)}");
                last = long.Parse(line, CultureInfo.InvariantCulture);
            }

            process.Kill();
            await process.WaitForExitAsync(timeout.Token);
            var rest = await process.StandardOutput.ReadToEndAsync(timeout.Token);
            foreach (var line in CompleteLines(rest))
            {
                last = long.Parse(line, CultureInfo.InvariantCulture);
            }

            var saved = SavedCounter(dir.File(SaveManager.FileName));
            Assert.True(saved == last || saved == last - 1, $"kill {kill}: the file holds {saved}, the child was about to save {last}");
            if (File.Exists(dir.File(SaveManager.FileName + ".bak")))
            {
                Assert.True(SavedCounter(dir.File(SaveManager.FileName + ".bak")) <= saved);
            }

            expectedStart = saved;
        }

        Assert.DoesNotContain(dir.FileNames, name => name.Contains(".corrupt-", StringComparison.Ordinal));
    }

    private static long SavedCounter(string path)
    {
        var text = File.ReadAllText(path);
        JSONNode root;
        try
        {
            root = JSON.Parse(text);
        }
        catch (JSONParseException e)
        {
            throw new Xunit.Sdk.XunitException($"{Path.GetFileName(path)} does not parse ({e.Message}); {text.Length} characters");
        }

        var block = root["crash_counter"];
        Assert.True(block is JSONObject, $"{Path.GetFileName(path)} holds no counter block; {text.Length} characters");
        Assert.Equal(block["counter"].AsDouble, block["counter_again"].AsDouble);
        return (long)block["counter"].AsDouble;
    }

    // A line cut off by the kill has no line feed yet and did not announce anything.
    private static IEnumerable<string> CompleteLines(string text)
    {
        var pieces = text.Split('\n');
        return pieces.Take(pieces.Length - 1).Select(p => p.TrimEnd('\r')).Where(p => p.Length > 0 && p != "failed");
    }
}

/// <summary>Finds (building it when needed) and starts the crash child.</summary>
internal static class CrashChild
{
    private const string Name = "Glyphfall.SaveCrashChild";

    private static readonly Lock Gate = new();

    public static string Locate()
    {
        var root = RepositoryRoot();
        var project = Path.Combine(root, "tests", Name, Name + ".csproj");
#if DEBUG
        const string configuration = "Debug";
#else
        const string configuration = "Release";
#endif
        var output = Path.Combine(root, "tests", Name, "bin", configuration, "net10.0");
        var dll = Path.Combine(output, Name + ".dll");
        lock (Gate)
        {
            // The solution's build makes it; when it is missing or runs another build of the code under
            // test (this project run alone after a change), it is built here.
            if (!SameFile(Path.Combine(output, "Glyphfall.Core.dll"), typeof(SaveManager).Assembly.Location))
            {
                using var build = Process.Start(new ProcessStartInfo(DotNet(), ["build", project, "-c", configuration, "--nologo", "-v", "q"])
                {
                    RedirectStandardOutput = true,
                    RedirectStandardError = true,
                })!;
                var log = build.StandardOutput.ReadToEnd() + build.StandardError.ReadToEnd();
                build.WaitForExit();
                Assert.True(build.ExitCode == 0, "building the crash child failed: " + log);
            }
        }

        return dll;
    }

    public static Process Start(string dll, string dataDirectory)
    {
        var info = new ProcessStartInfo(DotNet(), ["exec", dll, dataDirectory])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the crash child");
    }

    private static bool SameFile(string a, string b) =>
        File.Exists(a) && File.Exists(b) && File.ReadAllBytes(a).AsSpan().SequenceEqual(File.ReadAllBytes(b));

    private static string DotNet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }

        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Glyphfall.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Glyphfall.slnx) is not above " + AppContext.BaseDirectory);
    }
}
