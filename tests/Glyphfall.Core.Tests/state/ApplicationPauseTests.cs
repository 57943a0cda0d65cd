using Glyphfall.Content;
using Glyphfall.Engine;
using Glyphfall.Platform;
using Glyphfall.Platform.Headless;
using Glyphfall.State;
using Quillmoth;

namespace Glyphfall.Tests.State;

public sealed class ApplicationPauseTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("glyphfall-pause-").FullName;

    public void Dispose() => Directory.Delete(dataDir, recursive: true);

    [Fact]
    public void Leaving_the_game_writes_the_save_file_with_the_game_state_in_it()
    {
        using var device = new HeadlessDevice(dataDir);
        using var runtime = Runtime.StartHeadless(seed: 1, device);
        var english = new Dictionary<string, object?> { ["name"] = "en", ["display_name"] = "English", ["icon"] = "country_icons/en.png" };
        ((MemoryDatabase)runtime.Backends.Database).Set(
            LocalizationManager.DatabasePath,
            new Dictionary<string, object?> { ["fallback_language"] = "en", ["supported_languages"] = new List<object?> { english } });
        LocalizationManager.Instance.Init();
        runtime.Tick(0.016);
        var scene = new Node("Main");
        scene.AddChild(new SaveManager());
        var game = scene.AddChild(new GameManager());
        runtime.Stage.AddChild(scene);
        runtime.Tick(0.016);
        game.Wallet.Restore(1234);
        var file = Path.Combine(dataDir, SaveManager.FileName);

        ApplicationPause.Notify(false);
        Assert.False(File.Exists(file), "coming back writes nothing");

        ApplicationPause.Notify(true);

        Assert.Equal(1234, JSON.Parse(File.ReadAllText(file))["game_manager"]["num_coins"].AsInt);
    }

    [Fact]
    public void A_scene_without_a_save_manager_is_left_alone()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Stage.AddChild(new Node("Start"));

        ApplicationPause.Notify(true);

        Assert.DoesNotContain(runtime.Log.Entries, e => e.Level != LogLevel.Info);
        Assert.False(File.Exists(Path.Combine(runtime.Device.DataDirectory, SaveManager.FileName)));
    }
}
