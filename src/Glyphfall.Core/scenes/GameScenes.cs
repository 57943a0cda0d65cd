using Glyphfall.Engine;
using Glyphfall.Scenes;
using Glyphfall.Startup;

namespace Glyphfall.Scenes;

/// <summary>The game's scenes by name, registered in one place; the host registers them and loads <see cref="Start"/>.</summary>
public static class GameScenes
{
    public const string Start = "Start";
    public const string Dummy = GameSceneLoader.DummySceneName;
    public const string Main = GameSceneLoader.MainSceneName;

    /// <summary>Registers "Start", "Dummy" and "Main"; names already registered are left as they are.</summary>
    public static void RegisterAll(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var scenes = runtime.Scenes;
        Register(scenes, Start, LoaderScene.Build);
        Register(scenes, Dummy, DummyScene.Build);
        Register(scenes, Main, MainScene.Build);
    }

    private static void Register(SceneManager scenes, string name, Func<Node> build)
    {
        if (!scenes.IsRegistered(name))
        {
            scenes.Register(name, build);
        }
    }
}
