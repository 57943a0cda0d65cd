using Glyphfall.Engine;
using Glyphfall.Startup;

namespace Glyphfall.Scenes;

/// <summary>
/// The start scene: the title over a calm gradient, the demo board and a turning spinner, with the
/// start sequence that brings the remote content up and then loads the main scene.
/// </summary>
public static class LoaderScene
{
    public static Node Build()
    {
        var root = StartScene.Create();
        root.Name = "Start";
        root.AddChild(new Loader());
        return root;
    }
}
