using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class SceneManagerTests
{
    private static Node Build(string scene, List<string> journal)
    {
        var root = new Probe(scene, journal).Stretch();
        root.AddChild(new Probe($"{scene}/child", journal));
        return root;
    }

    [Fact]
    public void An_async_load_destroys_the_old_tree_on_the_next_tick_before_the_new_scene_starts()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register("Main", () => Build("Main", journal));
        scenes.Register("Dummy", () => Build("Dummy", journal));
        scenes.SceneLoaded += name => journal.Add($"loaded {name}");
        scenes.LoadSceneAsync("Main");
        runtime.Tick(0.1);
        journal.Clear();

        var load = scenes.LoadSceneAsync("Dummy");
        Assert.False(load.IsDone);
        Assert.Equal("Main", scenes.CurrentScene);

        runtime.Tick(0.1);

        Assert.True(load.Succeeded);
        Assert.Equal("Dummy", scenes.CurrentScene);
        Assert.Equal(
            [
                "Main.OnDisable", "Main.OnDestroy", "Main/child.OnDisable", "Main/child.OnDestroy",
                "Dummy.OnEnable", "Dummy/child.OnEnable", "loaded Dummy",
                "Dummy.Start", "Dummy.Update", "Dummy/child.Start", "Dummy/child.Update",
            ],
            journal);
        Assert.Same(scenes.CurrentRoot, Assert.Single(scenes.SceneLayer.Children));
    }

    [Fact]
    public void The_overlay_outlives_scene_loads_while_nodes_hung_straight_on_the_stage_go_with_the_scene()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register("A", () => Build("A", journal));
        scenes.Register("B", () => Build("B", journal));
        scenes.LoadSceneAsync("A");
        runtime.Tick(0.1);
        var spinner = scenes.KeepAcrossScenes(new Probe("spinner", journal));
        var stray = runtime.Stage.AddChild(new Probe("stray", journal));

        scenes.LoadSceneAsync("B");
        runtime.Tick(0.1);

        Assert.False(spinner.IsDestroyed);
        Assert.True(stray.IsDestroyed);
        Assert.Equal([scenes.SceneLayer, scenes.Overlay], runtime.Stage.Children);
        Assert.DoesNotContain("spinner.OnDestroy", journal);
    }

    [Fact]
    public void A_sequence_on_the_overlay_waits_for_a_load_and_goes_on_in_the_frame_it_completes()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register("Main", () => Build("Main", journal));
        scenes.Register("Dummy", () => Build("Dummy", journal));
        scenes.LoadSceneAsync("Main");
        runtime.Tick(0.1);
        var switcher = scenes.KeepAcrossScenes(new Node("switcher"));

        switcher.StartSequence(Switch());
        for (var i = 0; i < 4; i++)
        {
            runtime.Tick(0.1);
        }

        Assert.Equal(["Dummy loaded on frame 2", "Main loaded on frame 3"], journal.Where(j => j.Contains("loaded", StringComparison.Ordinal)));
        Assert.Equal("Main", scenes.CurrentScene);

        IEnumerator<object?> Switch()
        {
            var dummy = scenes.LoadSceneAsync("Dummy");
            yield return Wait.Until(() => dummy.IsDone);
            journal.Add($"Dummy loaded on frame {runtime.Clock.FrameCount}");
            var main = scenes.LoadSceneAsync("Main");
            yield return Wait.Until(() => main.IsDone);
            journal.Add($"Main loaded on frame {runtime.Clock.FrameCount}");
        }
    }

    [Fact]
    public void Loading_an_unknown_scene_logs_an_error_and_keeps_the_current_one()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register("Main", () => Build("Main", journal));
        scenes.LoadSceneAsync("Main");
        runtime.Tick(0.1);
        var root = scenes.CurrentRoot;

        var load = scenes.LoadSceneAsync("Mian");
        runtime.Tick(0.1);

        Assert.True(load.IsDone);
        Assert.False(load.Succeeded);
        Assert.Equal("Main", scenes.CurrentScene);
        Assert.False(root!.IsDestroyed);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message == "[SceneManager] LoadSceneAsync: Unknown scene \"Mian\"; staying in \"Main\"");
    }

    [Fact]
    public void A_builder_that_throws_is_logged_and_leaves_an_empty_scene_with_the_load_failed()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register("Main", () => Build("Main", journal));
        scenes.Register("Broken", () =>
        {
            runtime.Stage.AddChild(new Node("half-built"));
            throw new InvalidOperationException("no content");
        });
        scenes.LoadSceneAsync("Main");
        runtime.Tick(0.1);

        var load = scenes.LoadSceneAsync("Broken");
        runtime.Tick(0.1);

        Assert.True(load.IsDone);
        Assert.NotNull(load.Error);
        Assert.Null(scenes.CurrentScene);
        Assert.Contains("Main.OnDestroy", journal);
        Assert.Equal([scenes.SceneLayer, scenes.Overlay], runtime.Stage.Children);
        Assert.Empty(scenes.SceneLayer.Children);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[SceneManager] Building scene \"Broken\" failed", StringComparison.Ordinal));
    }

    [Fact]
    public void Loads_queued_together_run_in_order_one_per_frame()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var scenes = runtime.Scenes;
        scenes.Register(new NamedScene("A", journal));
        scenes.Register(new NamedScene("B", journal));
        scenes.SceneLoaded += name => journal.Add($"loaded {name} on frame {runtime.Clock.FrameCount}");

        var a = scenes.LoadSceneAsync("A");
        var b = scenes.LoadSceneAsync("B");
        Assert.True(scenes.IsLoading);
        runtime.Tick(0.1);
        Assert.True(a.IsDone);
        Assert.False(b.IsDone);
        runtime.Tick(0.1);

        Assert.False(scenes.IsLoading);
        Assert.Equal(["loaded A on frame 1", "loaded B on frame 2"], journal.Where(j => j.StartsWith("loaded", StringComparison.Ordinal)));
        Assert.Contains("A.Start", journal);
    }

    [Fact]
    public void A_scene_name_can_be_registered_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        runtime.Scenes.Register("Main", () => new Node());

        Assert.Throws<ArgumentException>(() => runtime.Scenes.Register("Main", () => new Node()));
        Assert.True(runtime.Scenes.IsRegistered("Main"));
    }

    private sealed class NamedScene(string name, List<string> journal) : IScene
    {
        public string Name => name;

        public Node Build(Stage stage) => SceneManagerTests.Build(name, journal);
    }
}
