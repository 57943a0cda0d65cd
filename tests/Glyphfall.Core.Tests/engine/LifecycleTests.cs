using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Tests.Engine;

public sealed class LifecycleTests
{
    [Fact]
    public void Deactivating_a_node_stops_its_and_its_childrens_sequences_and_tweens_and_calls_OnDisable_once()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var parent = Scene.Add(runtime.Stage, new Probe("parent", journal), 100, 100);
        var child = Scene.Add(parent, new Probe("child", journal), 10, 10);
        var steps = 0;
        var seq = parent.StartSequence(Forever());
        var tween = UIAnimation.PositionX(child, 0f, 100f, 1.0).Play();
        runtime.Tick(0.25);
        journal.Clear();

        parent.Active = false;
        runtime.Tick(0.25);
        parent.Active = true;
        runtime.Tick(0.25);

        Assert.True(seq.IsFinished);
        Assert.Equal(UIAnimationState.Stopped, tween.State);
        Assert.Equal(25f, child.AnchoredPosition.X);
        Assert.Equal(1, steps);
        Assert.Equal(["parent.OnDisable", "child.OnDisable", "parent.OnEnable", "child.OnEnable", "parent.Update", "child.Update"], journal);

        IEnumerator<object?> Forever()
        {
            while (true)
            {
                yield return null;
                steps++;
            }
        }
    }

    [Fact]
    public void Start_runs_once_before_the_first_update_and_only_once_the_node_is_active()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var node = Scene.Add(runtime.Stage, new Probe("n", journal) { Active = false }, 10, 10);

        runtime.Tick(0.1);
        Assert.Empty(journal);

        node.Active = true;
        runtime.Tick(0.1);
        runtime.Tick(0.1);

        Assert.Equal(["n.OnEnable", "n.Start", "n.Update", "n.Update"], journal);
    }

    [Fact]
    public void Moving_an_active_node_under_an_inactive_parent_disables_it_and_moving_it_back_enables_it()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var shelf = Scene.Add(runtime.Stage, new Node("shelf") { Active = false }, 10, 10);
        var item = Scene.Add(runtime.Stage, new Probe("item", journal), 10, 10);
        var tween = UIAnimation.PositionX(item, 0f, 100f, 1.0).Play();
        runtime.Tick(0.1);
        journal.Clear();

        shelf.AddChild(item);
        Assert.Equal(["item.OnDisable"], journal);
        Assert.Equal(UIAnimationState.Stopped, tween.State);

        runtime.Stage.AddChild(item);
        Assert.Equal(["item.OnDisable", "item.OnEnable"], journal);
    }

    [Fact]
    public void Moving_a_node_between_active_parents_keeps_its_tweens_running_and_calls_no_hooks()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var from = Scene.Add(runtime.Stage, new Node("grid"), 100, 100);
        var to = Scene.Add(runtime.Stage, new Node("flight"), 100, 100);
        var letter = Scene.Add(from, new Probe("letter", journal), 10, 10);
        var tween = UIAnimation.ScaleX(letter, 0f, 1f, 1.0).Play();
        runtime.Tick(0.25);
        journal.Clear();

        to.AddChild(letter);
        runtime.Tick(0.25);

        Assert.True(tween.IsPlaying);
        Assert.Equal(0.5f, letter.Scale.X);
        Assert.Equal(["letter.Update"], journal);
    }

    [Fact]
    public void Destroying_a_subtree_runs_OnDisable_then_OnDestroy_while_the_nodes_still_reach_their_stage()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var root = Scene.Add(runtime.Stage, new StageWatcher("root", journal), 10, 10);
        Scene.Add(root, new StageWatcher("leaf", journal), 10, 10);
        var inactive = Scene.Add(root, new StageWatcher("asleep", journal) { Active = false }, 10, 10);
        runtime.Tick(0.1);
        journal.Clear();

        root.Destroy();
        root.Destroy();

        Assert.Equal(
            ["root.OnDisable", "root.OnDestroy on stage", "leaf.OnDisable", "leaf.OnDestroy on stage", "asleep.OnDestroy on stage"],
            journal);
        Assert.True(inactive.IsDestroyed);
        Assert.Null(root.Parent);
        Assert.DoesNotContain(root, runtime.Stage.Children);
    }

    [Fact]
    public void A_faulty_hook_is_logged_and_the_frame_goes_on()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        Scene.Add(runtime.Stage, new Faulty(), 10, 10);
        Scene.Add(runtime.Stage, new Probe("after", journal), 10, 10);

        runtime.Tick(0.1);

        Assert.Equal(["after.OnEnable", "after.Start", "after.Update"], journal);
        Assert.Contains(runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("faulty update", StringComparison.Ordinal));
    }

    private sealed class StageWatcher(string name, List<string> journal) : Probe(name, journal)
    {
        protected internal override void OnDestroy() => Journal.Add($"{Name}.OnDestroy{(Stage is null ? " detached" : " on stage")}");
    }

    private sealed class Faulty() : Node("faulty")
    {
        protected internal override void Update() => throw new InvalidOperationException("faulty update");
    }

    [Fact]
    public void An_update_that_lays_out_the_tree_and_adds_a_node_leaves_the_frame_s_walk_whole()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var journal = new List<string>();
        var layout = Scene.Add(runtime.Stage, new VerticalLayout("column"), 200, 400);
        var item = layout.AddChild(new Node("item") { SizeDelta = new Vector2(50, 50) });
        var first = Scene.Add(runtime.Stage, new Hook("first", journal), 10, 10);
        Scene.Add(runtime.Stage, new Probe("second", journal), 10, 10);
        runtime.Tick(0.1);
        journal.Clear();

        // A walk inside the walk: layout from an update, then a node added mid-frame.
        first.OnUpdate = () =>
        {
            item.SizeDelta = new Vector2(50, 120);
            runtime.Stage.EnsureLayout();
            journal.Add($"laid out {item.Size.Y}");
            runtime.Stage.AddChild(new Probe("late", journal));
            first.OnUpdate = null;
        };
        runtime.Tick(0.1);
        runtime.Tick(0.1);

        Assert.Equal(["first.Update", "laid out 120", "late.OnEnable", "second.Update", "first.Update", "second.Update", "late.Start", "late.Update"], journal);
    }

    private sealed class Hook(string name, List<string> journal) : Probe(name, journal)
    {
        public Action? OnUpdate { get; set; }

        protected internal override void Update()
        {
            base.Update();
            OnUpdate?.Invoke();
        }
    }
}
