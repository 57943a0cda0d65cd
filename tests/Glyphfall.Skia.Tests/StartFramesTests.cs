using Glyphfall.Engine;
using Glyphfall.Platform.Headless;
using Glyphfall.Scenes;
using SkiaSharp;

namespace Glyphfall.Skia.Tests;

/// <summary>
/// The frames a player sees from the splash to the first screen, drawn as the host draws each tick:
/// no frame may show the window's bare background, where nothing of either scene is drawn.
/// </summary>
[Collection(GameScreenCollection.Name)]
public sealed class StartFramesTests(RendererFixture renderer)
{
    private const int Width = 270;
    private const int Height = 480;

    [Theory]
    [InlineData(false)] // a first game: the home screen, then level 1 slides in over it
    [InlineData(true)] // a returning player: the home screen stays
    public void No_frame_from_the_splash_to_the_first_screen_shows_the_bare_background(bool returning)
    {
        using var data = new TempDirectory();
        if (returning)
        {
            using var first = new Start(data.Path, renderer);
            first.RunUntilMainFor(frames: 60);
        }

        using var start = new Start(data.Path, renderer);
        var frames = start.RunUntilMainFor(frames: 30);

        Assert.Equal(GameScenes.Start, frames[0].Scene);
        Assert.Contains(frames, f => f.Scene == GameScenes.Main);
        var bare = frames.Where(f => f.Bare > 0.02).ToList();
        Assert.True(bare.Count == 0, "frames with the bare background: " + string.Join(", ", bare.Select(f => $"#{f.Number} in {f.Scene}, {f.Bare:P0} bare")));
    }

    private sealed class Start : IDisposable
    {
        private readonly HeadlessDevice device;
        private readonly Runtime runtime;
        private readonly RendererFixture renderer;

        public Start(string dataDirectory, RendererFixture renderer)
        {
            this.renderer = renderer;
            device = new HeadlessDevice(dataDirectory);
            runtime = Runtime.StartHeadless(seed: 1, device);
            runtime.ContentDirectory = renderer.ContentDirectory;
            TestContent.Serve(runtime.Database(), TestContent.StarterDatabase());
            GameScenes.RegisterAll(runtime);
            runtime.Scenes.LoadSceneAsync(GameScenes.Start);
        }

        /// <summary>Ticks and draws frame by frame until "Main" has been on for <paramref name="frames"/> frames.</summary>
        public List<(int Number, string? Scene, double Bare)> RunUntilMainFor(int frames)
        {
            var seen = new List<(int, string?, double)>();
            var inMain = 0;
            for (var n = 1; n <= 600 && inMain < frames; n++)
            {
                runtime.Tick(GameScreenRun.Frame);
                var scene = runtime.Scenes.CurrentScene;
                inMain += scene == GameScenes.Main ? 1 : 0;
                using var bitmap = Offscreen.RenderToBitmap(runtime.Stage, renderer.Renderer, Width, Height);
                seen.Add((n, scene, (double)Pixels.Count(bitmap, c => c == SkiaRenderer.LetterboxColor) / (Width * Height)));
            }

            return seen;
        }

        public void Dispose()
        {
            runtime.Dispose();
            device.Dispose();
        }
    }
}
