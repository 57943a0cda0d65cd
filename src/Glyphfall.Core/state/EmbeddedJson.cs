using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// A save value that is itself JSON text, written between quotes exactly like a string. Its quotes
/// stand next to the writer's own, so the lenient reader reads it back as the object it came from
/// rather than as a string (the language map of the "game_manager" block relies on this).
/// </summary>
public readonly struct EmbeddedJson : IEquatable<EmbeddedJson>
{
    private readonly string? text;
    private readonly JSONObject? map;
    private readonly string? divider;

    public EmbeddedJson(string text) => this.text = text;

    /// <summary>
    /// The text of <paramref name="map"/> between dividers (see <see cref="LanguageMap"/>), made only
    /// when asked for: the save writes it straight into its own text. The map must not change after.
    /// </summary>
    internal EmbeddedJson(JSONObject map, string divider)
    {
        this.map = map;
        this.divider = divider;
    }

    public string Text
    {
        get
        {
            if (map is null)
            {
                return text!;
            }

            using var written = new JSONTextBuffer();
            WriteTo(written);
            return written.ToString();
        }
    }

    public static bool operator ==(EmbeddedJson left, EmbeddedJson right) => left.Equals(right);

    public static bool operator !=(EmbeddedJson left, EmbeddedJson right) => !left.Equals(right);

    /// <summary>Appends <see cref="Text"/> to <paramref name="written"/>.</summary>
    internal void WriteTo(JSONTextBuffer written)
    {
        if (map is null)
        {
            written.Append(text);
        }
        else
        {
            LanguageMap.WriteWithDividers(map, divider!, written);
        }
    }

    public bool Equals(EmbeddedJson other) => string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is EmbeddedJson other && Equals(other);

    public override int GetHashCode() => Text is { } t ? StringComparer.Ordinal.GetHashCode(t) : 0;

    public override string ToString() => Text;
}
