using System.Diagnostics;
using System.Text.Json.Nodes;
using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Scenes;
using Glyphfall.Skia;
using Glyphfall.State;
using SkiaSharp;

namespace Glyphfall.Benchmarks;

/// <summary>
/// Live catalogue edits as the desktop host meets them, without the window: a copy of the content
/// folder (its packs repeated <c>--scale</c> times), the embedded database over it, work handed off
/// to the pool, saves written in the background, and every frame ticked and its damage drawn at
/// 540 × 960. Each edit renames the last English pack, asks the database to read the file again and
/// runs frames until the reloaded main scene is still. Prints, per edit, the time from the read to
/// the last drawn frame, the worst frame, and the process's memory; with <c>--frames</c> also each
/// frame (ms since the read, frame ms, tick ms, scene, content changed, redrawn pixels, the
/// deepest collection that ended in it and the collector's pauses in it). With <c>--switches</c> the
/// edits are followed by that many language switches (the L key), each timed and measured alike;
/// <c>--window</c> draws at another size.
/// <code>dotnet run -c Release --project bench/Glyphfall.Benchmarks -- --live-edits 20 --scale 100 --switches 20 --window 1080x1920</code>
/// </summary>
internal static class LiveEditProbe
{
    public static int Run(int edits, int scale, bool eachFrame, int switches = 0, int width = 540, int height = 960)
    {
        var work = Directory.CreateTempSubdirectory("glyphfall-edits-");
        try
        {
            var content = Path.Combine(work.FullName, "content");
            CopyDirectory(ContentLocator.Find(), content);
            var dbPath = Path.Combine(content, "database.json");
            // The edit renames the last English pack: a name of fixed width, rewritten in place in the
            // file's bytes, so the probe keeps no tree of the catalogue that would weigh on the collector.
            const string EditedName = "Edited 000000";
            var fileBytes = ScaledCatalogue(dbPath, scale, EditedName);
            var nameAt = fileBytes.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(EditedName));
            File.WriteAllBytes(dbPath, fileBytes);

            using var game = new HeadlessGame(content, dbPath, Path.Combine(work.FullName, "data"), width, height);
            var device = game.Device;
            var runtime = game.Runtime;
            var database = game.Database;
            var surface = game.Surface;
            device.DeferCaptures = true;
            LevelsManager.Instance.ReadOffMainThread = true;
            BackgroundSaveWriter.Instance.InBackground = true;

            var lastArea = default(SKRectI);
            var lastTick = 0.0;
            double Frame()
            {
                var started = Stopwatch.GetTimestamp();
                runtime.Tick(HeadlessGame.FrameSeconds);
                lastTick = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                lastArea = game.Draw();

                // As the host does: a capture asked for in this frame gets the frame just drawn.
                if (device.HasPendingCaptures)
                {
                    var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
                    var rgba = new byte[info.BytesSize];
                    var handle = System.Runtime.InteropServices.GCHandle.Alloc(rgba, System.Runtime.InteropServices.GCHandleType.Pinned);
                    try
                    {
                        surface.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0);
                    }
                    finally
                    {
                        handle.Free();
                    }

                    device.CapturePicture = Picture.FromPixels("screen-" + runtime.Clock.FrameCount, rgba, width, height);
                    device.CompletePendingCaptures();
                }

                return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }

            GameScenes.RegisterAll(runtime);
            runtime.Scenes.LoadSceneAsync(GameScenes.Start);
            for (var i = 0; i < 60 * 20 && runtime.Scenes.CurrentRoot is not MainScene { Game.IsActive: true }; i++)
            {
                Frame();
                Thread.Sleep(1);
            }

            // Let the first game's greeting and level settle, then go home as a player editing content would sit.
            for (var i = 0; i < 120; i++)
            {
                Frame();
            }

            GoHome((MainScene)runtime.Scenes.CurrentRoot!);
            for (var i = 0; i < 120; i++)
            {
                Frame();
            }

            Console.WriteLine($"scale {scale}, database {new FileInfo(dbPath).Length / 1024} KB");
            Console.WriteLine("round\tapply ms\tworst frame ms\tframes\tRSS MB\theap MB\tpictures MB\tsprites\tlayouts");
            var applies = new List<double>();
            var worsts = new List<double>();
            for (var round = 1; round <= edits + switches; round++)
            {
                Task reload;
                if (round <= edits)
                {
                    System.Text.Encoding.ASCII.GetBytes($"{round % 1000000:D6}", fileBytes.AsSpan(nameAt + EditedName.Length - 6, 6));
                    File.WriteAllBytes(dbPath, fileBytes);
                }

                // Weakly: the old scene must be free to go, as it is in the game.
                var before = new WeakReference(runtime.Scenes.CurrentRoot);
                var gcs = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                var paused = GC.GetTotalPauseDuration();
                var started = Stopwatch.GetTimestamp();
                if (round <= edits)
                {
                    reload = Task.Run(database.ReloadAsync); // as the file watcher does, off the frame
                }
                else
                {
                    // A language switch, as the L key on the home screen asks for one.
                    runtime.Stage.Input.Key("L");
                    reload = Task.CompletedTask;
                }

                var worst = 0.0;
                var frames = 0;
                var lastChange = started;
                var quietFrames = 0;
                while (quietFrames < 30 || !reload.IsCompleted || ReferenceEquals(runtime.Scenes.CurrentRoot, before.Target))
                {
                    var version = runtime.Stage.ContentVersion;
                    var pausedBefore = GC.GetTotalPauseDuration();
                    var gen = (GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2));
                    var ms = Frame();
                    var framePause = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
                    var collected = GC.CollectionCount(2) > gen.Item3 ? "gen2" : GC.CollectionCount(1) > gen.Item2 ? "gen1" : GC.CollectionCount(0) > gen.Item1 ? "gen0" : "-";
                    frames++;
                    worst = Math.Max(worst, ms);
                    if (eachFrame)
                    {
                        Console.WriteLine($"  {frames}\t{Stopwatch.GetElapsedTime(started).TotalMilliseconds:F0}\t{ms:F1}\t{lastTick:F1}\t{runtime.Scenes.CurrentScene}\t{runtime.Stage.ContentVersion != version}\t{lastArea}\t{collected}\t{framePause:F1}");
                    }
                    if (runtime.Stage.ContentVersion != version)
                    {
                        lastChange = Stopwatch.GetTimestamp();
                        quietFrames = 0;
                    }
                    else
                    {
                        quietFrames++;
                    }

                    if (frames > 60 * 30)
                    {
                        throw new InvalidOperationException("The reload did not settle in 30 s");
                    }

                    // The host's frames are 16 ms apart; work on the pool needs the gaps.
                    Thread.Sleep(Math.Max(0, (int)(HeadlessGame.FrameSeconds * 1000 - ms)));
                }

                var apply = Stopwatch.GetElapsedTime(started, lastChange).TotalMilliseconds;
                Console.WriteLine($"  collections gen0 {GC.CollectionCount(0) - gcs.Item1}, gen1 {GC.CollectionCount(1) - gcs.Item2}, gen2 {GC.CollectionCount(2) - gcs.Item3}, paused {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms");
                applies.Add(apply);
                worsts.Add(worst);
                GC.Collect();
                GC.WaitForPendingFinalizers();
                using var self = Process.GetCurrentProcess();
                Console.WriteLine($"{(round <= edits ? $"edit {round}" : $"switch {round - edits}")}\t{apply:F0}\t{worst:F1}\t{frames}\t{self.WorkingSet64 / 1048576.0:F1}\t{GC.GetTotalMemory(false) / 1048576.0:F1}\t{game.Renderer.Pictures.Bytes / 1048576.0:F1}\t{game.Renderer.SpriteCount}\t{game.Renderer.Text.CachedLayoutCount}");
            }

            applies.Sort();
            worsts.Sort();
            Console.WriteLine($"median apply {applies[applies.Count / 2]:F0} ms, median worst frame {worsts[worsts.Count / 2]:F1} ms");
            var errors = runtime.Log.Errors();
            foreach (var error in errors)
            {
                Console.WriteLine($"error: {error}");
            }

            return errors.Count == 0 ? 0 : 1;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>The catalogue file's bytes with every language's packs repeated and the last English pack renamed.</summary>
    private static byte[] ScaledCatalogue(string dbPath, int scale, string lastEnglishName)
    {
        var db = JsonNode.Parse(File.ReadAllText(dbPath))!;
        if (scale > 1)
        {
            foreach (var (_, packs) in db["localizable_levels"]!.AsObject())
            {
                var list = packs!.AsArray();
                var copies = list.Select(p => p!.ToJsonString()).ToList();
                for (var i = 1; i < scale; i++)
                {
                    foreach (var p in copies)
                    {
                        list.Add(JsonNode.Parse(p));
                    }
                }
            }
        }

        db["localizable_levels"]!["en"]!.AsArray()[^1]!["packDisplayName"] = lastEnglishName;
        return System.Text.Encoding.UTF8.GetBytes(db.ToJsonString());
    }

    private static void GoHome(MainScene main)
    {
        main.Popups.CloseActivePopup();
        main.Screens.Home();
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var dir in Directory.GetDirectories(from))
        {
            CopyDirectory(dir, Path.Combine(to, Path.GetFileName(dir)));
        }
    }
}
