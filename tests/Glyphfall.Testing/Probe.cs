using System.Numerics;
using Glyphfall.Engine;

namespace Glyphfall.Testing;

/// <summary>A node that writes its life-cycle hooks into a shared journal as "name.Hook".</summary>
internal class Probe(string name, List<string> journal) : Node(name)
{
    public List<string> Journal { get; } = journal;

    protected internal override void Start() => Journal.Add($"{Name}.Start");

    protected internal override void Update() => Journal.Add($"{Name}.Update");

    protected internal override void OnEnable() => Journal.Add($"{Name}.OnEnable");

    protected internal override void OnDisable() => Journal.Add($"{Name}.OnDisable");

    protected internal override void OnDestroy() => Journal.Add($"{Name}.OnDestroy");
}

internal static class Scene
{
    /// <summary>The stage's centre in screen units.</summary>
    public static readonly Vector2 Centre = new(Stage.ReferenceWidth / 2, Stage.ReferenceHeight / 2);

    /// <summary>An image at the centre of <paramref name="parent"/>, offset by <paramref name="position"/> (y up).</summary>
    public static T Add<T>(Node parent, T node, float width, float height, Vector2 position = default)
        where T : Node
    {
        node.Place(new Vector2(0.5f, 0.5f), new Vector2(width, height), position);
        return parent.AddChild(node);
    }
}
