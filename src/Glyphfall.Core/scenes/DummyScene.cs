using Glyphfall.Engine;

namespace Glyphfall.Scenes;

/// <summary>The empty scene between two "Main"s, so that the old one is gone before the new one is built.</summary>
public static class DummyScene
{
    public static Node Build() => new Node("Dummy").Stretch();
}
