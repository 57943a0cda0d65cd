namespace Glyphfall.State;

/// <summary>
/// A save value that is itself JSON text, written between quotes exactly like a string. Its quotes
/// stand next to the writer's own, so the lenient reader reads it back as the object it came from
/// rather than as a string (the language map of the "game_manager" block relies on this).
/// </summary>
public readonly record struct EmbeddedJson(string Text)
{
    public override string ToString() => Text;
}
