namespace Glyphfall.Engine;

/// <summary>A scene: a named description that builds its node tree.</summary>
public interface IScene
{
    string Name { get; }

    /// <summary>Builds the scene's tree and returns its root; the scene manager puts it under the scene layer.</summary>
    Node Build(Stage stage);
}
