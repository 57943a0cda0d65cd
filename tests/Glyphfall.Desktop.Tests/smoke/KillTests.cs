using System.Text;
using Quillmoth;

namespace Glyphfall.Desktop.Tests.Smoke;

/// <summary>
/// The real program killed with SIGKILL again and again, at moments spread over its start (reading
/// the content, opening the window, loading the save, building the first board and saving it): every
/// time, what it keeps in its data folder still reads, and a save once written is never lost.
/// </summary>
[Trait("Category", "Long")]
[Collection(SdlCollection.Name)]
public sealed class KillTests(ITestOutputHelper output) : IDisposable
{
    private const int Kills = 50;
    private const int Together = 5;
    private const int MaxRounds = 40;
    private static readonly string[] Moments = ["log line", "save being written", "save just replaced", "store being written"];
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);


    private readonly TempDirectory folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Fifty_sigkills_of_the_real_program_leave_every_save_readable_and_lose_none()
    {
        using var display = VirtualDisplay.Start();
        var random = new Random(20261225);
        var dirs = Enumerable.Range(0, Together).Select(i => Directory.CreateDirectory(Path.Combine(folder, "data" + i)).FullName).ToArray();
        var hadSave = new bool[Together];
        var kills = 0;
        var finishedFirst = 0;
        var moments = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var round = 0; kills < Kills; round++)
        {
            Assert.True(round < MaxRounds, $"only {kills} kills in {round} rounds: the program rarely reaches the moments");
            var games = new GameProcess[Together];
            var watchers = new FileSystemWatcher[Together];
            var killedAt = new string?[Together];
            var signalled = new bool[Together];
            var over = new bool[Together];
            var gates = Enumerable.Range(0, Together).Select(_ => new object()).ToArray();
            for (var g = 0; g < Together; g++)
            {
                var slot = g;
                var moment = Moments[random.Next(Moments.Length)];
                var line = random.Next(1, 8);
                var seen = 0;
                var gate = gates[g];
                GameProcess? game = null;
                void KillNow(string what)
                {
                    lock (gate)
                    {
                        if (killedAt[slot] is null && game is not null && !over[slot])
                        {
                            killedAt[slot] = what;
                            signalled[slot] = game.KillHard();
                        }
                    }
                }

                // The folder tells the moments of saving: the temporary file being written, the rename over the save.
                var watcher = watchers[g] = new FileSystemWatcher(dirs[g]) { EnableRaisingEvents = false };
                watcher.Created += (_, e) =>
                {
                    if (moment == "save being written" && e.Name == "save.json.tmp")
                    {
                        KillNow(moment);
                    }
                    else if (moment == "store being written" && e.Name == "prefs.json.tmp")
                    {
                        KillNow(moment);
                    }
                };
                watcher.Renamed += (_, e) =>
                {
                    if (moment == "save just replaced" && e.Name == "save.json")
                    {
                        KillNow(moment);
                    }
                };
                watcher.EnableRaisingEvents = true;
                lock (gate)
                {
                    // It renders its first settled frame and exits, so a moment it never reaches costs a second or two.
                    game = games[g] = GameProcess.Start(display.Display, "--data-dir", dirs[g], "--content", Content, "--screenshot", Path.Combine(folder, $"shot{g}.png"));
                }

                game.ErrorLine += text =>
                {
                    if (moment == "log line" && !text.StartsWith("ALSA lib", StringComparison.Ordinal) && ++seen >= line)
                    {
                        KillNow($"log line {line}");
                    }
                };
            }

            for (var g = 0; g < Together; g++)
            {
                using var game = games[g];
                game.WaitForExit(Patience);
                watchers[g].Dispose();
                string? what;
                bool sent;
                lock (gates[g])
                {
                    // A folder event still on its way finds the game over and leaves it alone.
                    over[g] = true;
                    (what, sent) = (killedAt[g], signalled[g]);
                }

                Assert.DoesNotContain("unusable", game.Errors, StringComparison.Ordinal);
                var killed = sent && game.ExitCode == 137;
                if (killed)
                {
                    kills++;
                    moments[what!] = moments.GetValueOrDefault(what!) + 1;
                }
                else
                {
                    // A game that rendered its frame and exited before the signal reached it was not killed;
                    // its folder is checked all the same.
                    var attempt = what is null ? "" : sent ? $" after a kill at {what}" : $" after a kill at {what} that found it gone";
                    Assert.True(game.ExitCode == 0, $"round {round}, game {g}: exit code {game.ExitCode}{attempt}; errors:\n{game.Errors}");
                    finishedFirst += what is null ? 0 : 1;
                }

                var when = killed ? $"killed at {what}" : what is null ? "not killed" : $"finished before the kill at {what}";
                hadSave[g] = CheckFolder(dirs[g], hadSave[g], $"round {round}, game {g}, {when}");
            }
        }

        output.WriteLine($"{kills} kills in {Together} folders, {finishedFirst} games finished before their kill: " + string.Join(", ", moments.Select(m => $"{m.Key} {m.Value}")));
        Assert.True(moments.Keys.Count(k => !k.StartsWith("log line", StringComparison.Ordinal)) >= 2, "the kills missed the saves: " + string.Join(", ", moments));
        Assert.All(hadSave, Assert.True);
    }

    /// <summary>The folder after a kill: no file moved aside, the save and the store whole; true when there is a save.</summary>
    private static bool CheckFolder(string dir, bool hadSave, string when)
    {
        if (!Directory.Exists(dir))
        {
            Assert.False(hadSave, $"{when}: the data folder is gone");
            return false;
        }

        var names = Directory.EnumerateFiles(dir).Select(Path.GetFileName).ToList();
        Assert.DoesNotContain(names, n => n!.Contains(".corrupt-", StringComparison.Ordinal));
        var save = Path.Combine(dir, "save.json");
        if (!File.Exists(save))
        {
            Assert.False(hadSave, $"{when}: the save is gone");
            return false;
        }

        foreach (var file in (string[])[save, save + ".bak", Path.Combine(dir, "prefs.json")])
        {
            if (File.Exists(file))
            {
                var text = Encoding.UTF8.GetString(File.ReadAllBytes(file));
                var root = Assert.IsType<JSONObject>(JSON.ParseDocument(text));
                Assert.True(root.Count > 0, $"{when}: {Path.GetFileName(file)} is an empty object");
            }
        }

        return true;
    }

    private static string Content => TestContent.ContentDirectory();
}
