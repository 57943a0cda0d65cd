using Glyphfall.Engine;
using Glyphfall.Startup;
using Glyphfall.UI;

namespace Glyphfall.Scenes;

/// <summary>
/// The start scene: the title over a calm gradient, the demo board and a turning spinner, with the
/// start sequence that brings the remote content up and then loads the main scene.
/// </summary>
public static class LoaderScene
{
    public static Node Build()
    {
        // The player's text size and motion apply from the first screen on.
        DisplayPreferences.Apply(Runtime.Current);
        var root = StartScene.Create();
        root.Name = "Start";
        root.AddChild(new Loader());
        return root;
    }
}
