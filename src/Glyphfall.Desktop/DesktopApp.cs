using System.Diagnostics;
using System.Runtime.InteropServices;
using Glyphfall.Desktop.Audio;
using Glyphfall.Desktop.Host;
using Glyphfall.Desktop.Input;
using Glyphfall.Desktop.Platform;
using Glyphfall.Desktop.Sdl;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Scenes;
using Glyphfall.Services;
using SDL;
using static SDL.SDL3;

namespace Glyphfall.Desktop;

/// <summary>The composition root: builds the device, runtime, services, audio and window, then runs the frame loop.</summary>
internal static class DesktopApp
{
    public const string Title = "Glyphfall";

    /// <summary>The exit code of a start refused because another game holds the data folder.</summary>
    public const int AlreadyRunning = 3;

    /// <summary>Runs the game; returns the process exit code (0 fine, 1 failed, 2 bad settings, 3 <see cref="AlreadyRunning"/>).</summary>
    public static int Run(Options options, TextWriter errors, Func<string, IFrameRenderer> createRenderer, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var marks = new StartMarks();
        string contentDir;
        try
        {
            contentDir = ResolveContent(options.ContentDirectory);
        }
        catch (DirectoryNotFoundException e)
        {
            errors.WriteLine($"{Title}: {e.Message}");
            return 2;
        }

        var folders = DataDirectory.Folders(options.DataDirectory, environment, DataDirectory.Current);
        var dataDir = folders.Data;
        var pathProblem = HostPaths.ContentProblem(options.ContentDirectory is null ? "the content folder" : "--content", contentDir)
            ?? HostPaths.DataProblem(options.DataDirectory is null ? "the data folder (see --help)" : "--data-dir", dataDir);
        if (pathProblem is not null)
        {
            errors.WriteLine($"{Title}: {pathProblem}");
            return 2;
        }

        // Before anything reads or writes the folder: a second game must leave it exactly as it was.
        using var folderLock = DataFolderLock.Take(dataDir);
        if (folderLock.HeldElsewhere)
        {
            RefuseSecondStart(dataDir, errors, showBox: options.ScreenshotPath is null);
            return AlreadyRunning;
        }

        if (options.ScreenshotPath is { } shot && HostPaths.ScreenshotProblem("--screenshot", shot) is { } shotProblem)
        {
            errors.WriteLine($"{Title}: {shotProblem}");
            return 2;
        }

        // Beside the console, a file a player can send with a bug report; a game without one still runs.
        using var logFile = LogFile.Open(LogFile.ResolveDirectory(environment), out var logFileProblem, problem: line => errors.WriteLine($"warning: {line}"));
        logFile?.AddSecret(environment(ServiceSettingsLoader.AuthEnvironmentVariable));

        // Under the lock, so two games never move the same files; said once the log is there.
        var layoutNotes = new List<(bool Warning, string Line)>();
        folders = LegacyLayout.MoveOnce(folders, line => layoutNotes.Add((false, line)), line => layoutNotes.Add((true, line)));
        var device = new DesktopDevice(dataDir, LanguageNames.FromEnvironment(environment), OpenLink, copyText: CopyText, readText: ReadText, folders: folders);
        using var runtime = Runtime.Start(device);
        runtime.ContentDirectory = contentDir;

        // Work the game hands off (reading a live catalogue edit, writing saves) runs on the pool.
        runtime.BackgroundRunner = work => Task.Run(work);

        // A catalogue edited while the game runs is read on a worker, not in a frame.
        Content.LevelsManager.Instance.ReadOffMainThread = true;

        // Saves asked for in a frame are written after it, in order; quitting waits for the last.
        State.BackgroundSaveWriter.Instance.InBackground = true;
        runtime.Log.Written += entry => errors.WriteLine($"{LevelName(entry.Level)}: {entry.Message}");
        // First, so a log sent with a bug report says which build wrote it.
        if (logFile is not null)
        {
            runtime.Log.Written += logFile.Write;
        }

        runtime.Log.Info($"[Host] {BuildInfo.Describe()}");
        runtime.Log.Info(logFile is null ? $"[Host] No log file: {logFileProblem}" : $"[Host] Log file: {logFile.Path}");
        runtime.Log.Info($"[Host] Data: {device.DataDirectory}; content: {contentDir}; language: {device.Language}");
        if (!folders.Explicit)
        {
            runtime.Log.Info($"[Host] Settings: {folders.Config}; pictures: {folders.Pictures}; database cache: {folders.DatabaseCache}");
        }

        foreach (var (warning, line) in layoutNotes)
        {
            if (warning)
            {
                runtime.Log.Warning(line);
            }
            else
            {
                runtime.Log.Info(line);
            }
        }
        if (folderLock.Problem is not null)
        {
            // Only a folder nobody can write lands here, so two games on it cannot overwrite each other.
            runtime.Log.Info($"[Host] The data folder is not locked against a second game ({folderLock.Problem})");
        }

        SDL_SetHint(SDL_HINT_APP_NAME, Title);
        marks.Mark("log and data folder");

        // The fonts and shapers load on a worker while the services and the audio start.
        var rendering = Task.Run(() => CreateRenderer(createRenderer, contentDir));
        var rendererTaken = false;
        try
        {
            using var services = StartServices(options, contentDir, folders, runtime, logFile);
            marks.Mark("services and catalogue");
            using var audio = StartAudio(contentDir, runtime);
            marks.Mark("audio");
            // The renderer before the window: a missing native library should stop us before a window flashes up.
            var renderer = rendering.GetAwaiter().GetResult();
            rendererTaken = true;
            marks.Mark("waiting for the renderer and fonts");
            try
            {
                var input = new InputTranslator(runtime.Stage.Input, runtime.Stage);
                using var window = SdlWindow.Open(Title, options.WindowWidth, options.WindowHeight, input, options.Present, runtime.Log);
                window.SetIcon(Path.Combine(contentDir, "icons", "glyphfall-256.png"));
                marks.Mark("window");
                // Before the line that says the window is open: a stop asked for after it must close the window, not kill the process.
                using var stopOnSignal = StopOnSignals();
                runtime.Log.Info($"[Host] Window {window.PointSize.Width}x{window.PointSize.Height} points, {window.PixelSize.Width}x{window.PixelSize.Height} pixels, renderer {window.RendererName}");
                GameScenes.RegisterAll(runtime);
                runtime.Scenes.LoadSceneAsync(GameScenes.Start);
                using var stats = OpenFrameStats(options.FrameStatsPath);
                marks.Mark("scenes");
                using var loop = new FrameLoop(runtime, window, renderer, device, Now, stats: stats)
                {
                    AfterFirstFrame = () =>
                    {
                        marks.Mark("first frame");
                        runtime.Log.Info(marks.Describe());
                        Warmup.Start([typeof(GameScenes).Assembly, typeof(Skia.SkiaRenderer).Assembly, typeof(ServiceFactory).Assembly, typeof(DesktopApp).Assembly]);
                    },
                };
                return loop.Run(options.ScreenshotPath);
            }
            finally
            {
                (renderer as IDisposable)?.Dispose();
            }
        }
        catch (ServiceSettingsException e)
        {
            errors.WriteLine($"{Title}: {e.Message}");
            return 2;
        }
        catch (HostException e)
        {
            errors.WriteLine($"{Title}: {e.Message}");
            return 1;
        }
        finally
        {
            // A start that ended before it took the renderer (bad settings) still closes it.
            if (!rendererTaken)
            {
                _ = rendering.ContinueWith(
                    t =>
                    {
                        if (t.IsCompletedSuccessfully)
                        {
                            (t.Result as IDisposable)?.Dispose();
                        }
                    },
                    TaskScheduler.Default);
            }

            SDL_Quit();
        }
    }

    /// <summary>
    /// Says why this start ends: one line for a terminal, and a message box for a player who started
    /// the game from the desktop and would otherwise see nothing happen. The box waits for its OK;
    /// without a display it fails at once, and a screenshot run (a script) never shows it.
    /// </summary>
    private static void RefuseSecondStart(string dataDir, TextWriter errors, bool showBox)
    {
        var message = $"another {Title} is already running on the data folder '{dataDir}'; close it first, or start this one with another --data-dir";
        errors.WriteLine($"{Title}: {message}");
        if (!showBox)
        {
            return;
        }

        unsafe
        {
            _ = SDL_ShowSimpleMessageBox(SDL_MessageBoxFlags.SDL_MESSAGEBOX_WARNING, Title, $"{char.ToUpperInvariant(message[0])}{message[1..]}.", null);
        }
    }

    private static IFrameRenderer CreateRenderer(Func<string, IFrameRenderer> create, string contentDir)
    {
        try
        {
            return create(contentDir);
        }
        catch (Exception e) when (e is DllNotFoundException || e.InnerException is DllNotFoundException)
        {
            var missing = e as DllNotFoundException ?? (DllNotFoundException)e.InnerException!;
            throw new HostException($"Cannot start the renderer, a native library is missing: {missing.Message}", e);
        }
        catch (FileNotFoundException e)
        {
            // A font that vanished or cannot be read after the start-up check.
            throw new HostException($"--content: cannot start the renderer: {e.Message}", e);
        }
    }

    private static FrameStats? OpenFrameStats(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            return FrameStats.Open(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new HostException($"Cannot write the frame statistics to '{path}': {e.Message}", e);
        }
    }

    private static string ResolveContent(string? option)
    {
        if (option is null)
        {
            return Skia.ContentLocator.Find();
        }

        return Path.GetFullPath(option);
    }

    private static PlatformServices StartServices(Options options, string contentDir, StorageFolders folders, Runtime runtime, LogFile? logFile)
    {
        var settings = ServiceSettingsLoader.Load(folders.Data, options.Services, log: runtime.Log);
        logFile?.AddSecret(settings.DatabaseAuthToken);
        var services = ServiceFactory.Create(
            settings, contentDir, folders.Data, runtime, new StoreRatingFlag(runtime), url => runtime.Device.OpenUrl(url),
            pictureDir: folders.Pictures, databaseCacheDir: folders.DatabaseCache);
        runtime.Install(new Backends(services.Database, services.FileStore, services.Analytics, services.Advertising, services.Rating, services.Vibration)
        {
            WordLists = services.WordLists,
            WordMaterials = services.WordMaterials,
            FileDialogs = new Sdl.SdlFileDialogs(runtime),
        });
        return services;
    }

    private static AudioPlayer StartAudio(string contentDir, Runtime runtime)
    {
        var output = SdlAudioOutput.TryOpen(out var error);
        if (output is not null)
        {
            runtime.Log.Info($"[Audio] Playing through the {output.DriverName} driver");
        }

        var player = new AudioPlayer(output, Path.Combine(contentDir, "sounds"), runtime.Clock, runtime.Log, error);
        runtime.AddUpdate(player);
        runtime.SetSingle<IAudio>(player);
        return player;
    }

    /// <summary>
    /// Ctrl+C and a polite kill close the window like its close button, so the store is saved on the
    /// way out; by default .NET would end the process on the spot.
    /// </summary>
    private static Registrations StopOnSignals()
    {
        void Stop(PosixSignalContext context)
        {
            context.Cancel = true;
            var quit = new SDL_Event { type = (uint)SDL_EventType.SDL_EVENT_QUIT };
            unsafe
            {
                // Thread-safe, and it wakes the frame loop out of its wait at once.
                SDL_PushEvent(&quit);
            }
        }

        var registrations = new[]
        {
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop),
        };
        return new Registrations(registrations);
    }

    private static bool OpenLink(string url)
    {
        if (SDL_OpenURL(url))
        {
            return true;
        }

        Runtime.Current.Log.Warning($"[Host] Cannot open the link: {SDL_GetError()}");
        return false;
    }

    private static bool CopyText(string text)
    {
        if (SDL_SetClipboardText(text))
        {
            return true;
        }

        Runtime.Current.Log.Warning($"[Host] Cannot copy to the clipboard: {SDL_GetError()}");
        return false;
    }

    private static string? ReadText() => SDL_HasClipboardText() ? SDL_GetClipboardText() : null;

    private static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        _ => "info",
    };

    private sealed class Registrations(IDisposable[] items) : IDisposable
    {
        public void Dispose()
        {
            foreach (var item in items)
            {
                item.Dispose();
            }
        }
    }

    /// <summary>The rating service keeps its "already rated" flag in the game's store.</summary>
    private sealed class StoreRatingFlag(Runtime runtime) : IRatingStore
    {
        public bool HasKey(string key) => runtime.Store.HasKey(key);

        public void SetInt(string key, int value) => runtime.Store.SetInt(key, value);
    }
}
