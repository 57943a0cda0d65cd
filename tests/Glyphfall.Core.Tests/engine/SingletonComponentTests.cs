using Glyphfall.Engine;
using Glyphfall.UI;

namespace Glyphfall.Tests.Engine;

public sealed class SingletonComponentTests
{
    [Fact]
    public void An_instance_is_known_from_the_moment_it_is_made_until_it_is_destroyed()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var manager = runtime.Stage.AddChild(new PopupManager());
        Assert.Same(manager, PopupManager.Instance);

        manager.Destroy();

        Assert.Null(PopupManager.Instance);
        Assert.Equal("[SingletonComponent] Returning null instance for component of type PopupManager.", Assert.Single(runtime.Log.Entries).Message);
        Assert.Equal(LogLevel.Warning, runtime.Log.Entries[0].Level);
    }

    [Fact]
    public void Without_a_registration_the_instance_is_found_on_the_stage()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var holder = runtime.Stage.AddChild(new Node("holder"));
        var manager = holder.AddChild(new PopupManager());
        runtime.SetSingle<PopupManager>(null);

        Assert.Same(manager, PopupManager.Instance);
        Assert.Same(manager, runtime.FindSingle<PopupManager>());
        Assert.Empty(runtime.Log.Entries);
    }

    [Fact]
    public void A_destroyed_instance_is_never_handed_out_even_when_it_never_reached_the_stage()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var detached = new ScreenManager();
        detached.Destroy();
        var live = runtime.Stage.AddChild(new ScreenManager());
        runtime.SetSingle(detached);

        Assert.Same(live, ScreenManager.Instance);
    }

    [Fact]
    public void Destroying_an_older_instance_keeps_the_newer_one_registered()
    {
        using var runtime = Runtime.StartHeadless(seed: 1);
        var old = runtime.Stage.AddChild(new ScreenManager());
        var newer = runtime.Stage.AddChild(new ScreenManager());

        old.Destroy();

        Assert.Same(newer, ScreenManager.Instance);
    }
}
