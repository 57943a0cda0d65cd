using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Quillmoth;

/// <summary>
/// A node of the lenient JSON tree used for the save file and for remote JSON texts.
/// </summary>
/// <remarks>
/// <para>
/// "None" is a C# null, the shared <see cref="JSONNull"/> or a <see cref="JSONLazyCreator"/>
/// placeholder. Every accessor that returns a <see cref="JSONNode"/> returns a real object, never a C#
/// null: where the model says "none" it hands out a placeholder with no parent, which reads as "", 0
/// and false, so a chain such as <c>node["a"]["b"].AsInt</c> never throws on a value of the wrong kind.
/// Test for none with <c>== null</c> (the overloaded operator) or <see cref="IsNone"/>, not with
/// <c>is null</c>.
/// </para>
/// <para>
/// Nothing here recurses on the nesting depth of a tree: the reader, the writer and placeholder
/// creation are loops, and equality never walks a tree, so a document nested a million levels deep
/// parses, prints and reads back.
/// </para>
/// <para>
/// Two C# traps come with the model's implicit conversion of a node to its <see cref="Value"/>:
/// <c>"text" + node</c> concatenates the node's <see cref="Value"/> (an object's is ""), not its JSON
/// text, so call <see cref="ToString()"/>; and a <c>switch</c> statement on a node switches on that
/// string, so use <c>is</c> patterns or a switch expression. (<c>node == "text"</c> does use the node
/// equality below.) After <c>node == null</c> the compiler's null analysis treats the variable as
/// maybe null; <see cref="IsNone"/> tests the same without that.
/// </para>
/// </remarks>
public abstract class JSONNode
{
    /// <summary>
    /// When set, the writer escapes every character above U+007F as <c>\uXXXX</c>. Never set by the game.
    /// </summary>
    [SuppressMessage("Usage", "CA2211:Non-constant fields should not be visible",
        Justification = "The name and shape are the model's; the switch is read once per write.")]
    public static bool forceASCII = false;

    /// <summary>The kind of this node.</summary>
    public abstract JSONNodeType Tag { get; }

    /// <summary>True for the null node and for placeholders, the two kinds of node that are none.</summary>
    public virtual bool IsNone => false;

    /// <summary>
    /// An object's value under <paramref name="aKey"/>, or a placeholder that can create it. Other kinds
    /// give none. Setting works on objects only (none is stored as the shared null); other kinds ignore it.
    /// </summary>
    [AllowNull]
    public virtual JSONNode this[string? aKey]
    {
        get => JSONLazyCreator.Detached;
        set { }
    }

    /// <summary>
    /// An array's item or an object's value at a position in order. Arrays give a placeholder (which can
    /// append) out of range; objects give none. Other kinds give none and ignore setting.
    /// </summary>
    [AllowNull]
    public virtual JSONNode this[int aIndex]
    {
        get => JSONLazyCreator.Detached;
        set { }
    }

    /// <summary>Entries of an object, items of an array, 0 for every other kind.</summary>
    public virtual int Count => 0;

    /// <summary>The node's text: a string's text, a number's text, "True"/"False", "null", or "".</summary>
    public virtual string Value => "";

    /// <summary><see cref="Value"/> read as a decimal number, 0 when it does not read as one.</summary>
    public virtual double AsDouble => JSONNumberText.TryRead(Value, out var number) ? number : 0d;

    /// <summary><see cref="AsDouble"/> truncated toward zero; NaN gives 0 and out-of-range values saturate.</summary>
    public virtual int AsInt => JSONNumberText.ToInt(AsDouble);

    /// <summary><see cref="AsDouble"/> as single precision.</summary>
    public virtual float AsFloat => (float)AsDouble;

    /// <summary>
    /// <see cref="Value"/> read as "true" or "false" (any case, surrounding white space ignored); any
    /// other text is true exactly when it is not empty.
    /// </summary>
    public virtual bool AsBool => ReadBool(Value);

    /// <summary>This node when it is an array, otherwise none (C# null).</summary>
    public virtual JSONArray? AsArray => null;

    /// <summary>This node when it is an object, otherwise none (C# null).</summary>
    public virtual JSONObject? AsObject => null;

    /// <summary>An object's values in insertion order, an array's items; nothing for other kinds.</summary>
    public virtual IEnumerable<JSONNode> Children => [];

    /// <summary>An object's keys in insertion order; nothing for other kinds.</summary>
    public virtual IEnumerable<string> Keys => [];

    /// <summary>Whether this is an object holding <paramref name="aKey"/>.</summary>
    public virtual bool HasKey(string? aKey) => false;

    /// <summary>
    /// Object: store <paramref name="aItem"/> under the key (none becomes the shared null; an empty or
    /// absent key becomes a new unique key; an existing key is replaced, a new one appended).
    /// Array: append the item, ignoring the key. Other kinds ignore it.
    /// </summary>
    public virtual void Add(string? aKey, JSONNode? aItem)
    {
    }

    /// <summary>Same as <c>Add("", aItem)</c>.</summary>
    public void Add(JSONNode? aItem) => Add("", aItem);

    /// <summary>Object: remove the entry and return its value, or none when the key is absent. Others: none.</summary>
    public virtual JSONNode Remove(string? aKey) => JSONLazyCreator.Detached;

    /// <summary>Array or object: remove the item at that position in order and return it, or none when out of range.</summary>
    public virtual JSONNode Remove(int aIndex) => JSONLazyCreator.Detached;

    /// <summary>The compact text form.</summary>
    public override string ToString()
    {
        using var text = new JSONTextBuffer();
        WriteTo(text);
        return text.ToString();
    }

    /// <summary>
    /// The indented text form (<see cref="JSONTextMode.Indent"/>): every entry on its own line, nested
    /// entries indented by <paramref name="aIndent"/> more spaces than their container, ": " between a key
    /// and its value; containers marked <c>inline</c> are written compactly, empty ones as "{}" / "[]".
    /// The game does not use this form. Its size grows with depth times entries, so do not print a very
    /// deeply nested tree this way.
    /// </summary>
    public string ToString(int aIndent)
    {
        using var text = new JSONTextBuffer();
        JSONWriter.Write(this, text, JSONTextMode.Indent, Math.Max(0, aIndent), forceASCII);
        return text.ToString();
    }

    /// <summary>Append the text form in the given mode to <paramref name="aSB"/>.</summary>
    public void WriteToStringBuilder(StringBuilder aSB, JSONTextMode aMode, int aIndent = 0)
    {
        ArgumentNullException.ThrowIfNull(aSB);
        using var text = new JSONTextBuffer();
        JSONWriter.Write(this, text, aMode, Math.Max(0, aIndent), forceASCII);
        aSB.Append(text.Text);
    }

    /// <summary>Appends the compact text form to <paramref name="text"/>.</summary>
    internal void WriteTo(JSONTextBuffer text) => JSONWriter.Write(this, text, JSONTextMode.Compact, 0, forceASCII);

    /// <summary>
    /// Read a text with the lenient single-pass reader. The result is the outermost container, or none
    /// (a placeholder) when the text holds no "{" or "[".
    /// </summary>
    /// <exception cref="JSONParseException">
    /// Too many closing brackets, an unclosed quote, or a malformed <c>\u</c> escape inside quotes.
    /// Nothing else is ever thrown.
    /// </exception>
    public static JSONNode Parse(string? aJSON) => JSONParser.Parse(aJSON ?? "");

    // ---- equality -------------------------------------------------------------------------------

    /// <summary>
    /// Two none-like operands are equal and none never equals a real node. Between real nodes equality is
    /// identity, except that a string node equals a text or string node of the same text, a number node a
    /// number or number node of the same value, and a boolean node the same boolean.
    /// </summary>
    public static bool operator ==(JSONNode? a, object? b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        var aIsNone = IsNoneLike(a);
        var bIsNone = IsNoneLike(b);
        if (aIsNone || bIsNone)
        {
            return aIsNone && bIsNone;
        }

        return a!.ValueEquals(b!);
    }

    /// <summary>The negation of <c>==</c>.</summary>
    public static bool operator !=(JSONNode? a, object? b) => !(a == b);

    /// <summary>
    /// The same rule as <c>==</c>, except that, as .NET requires of <see cref="object.Equals(object)"/>,
    /// a C# null argument is never equal.
    /// </summary>
    public sealed override bool Equals(object? obj) => obj is not null && this == obj;

    /// <summary>Consistent with <see cref="Equals(object)"/>: none-like nodes share one hash, values hash by value.</summary>
    public sealed override int GetHashCode() => IsNone ? 0 : ValueHashCode();

    /// <summary>Equality of this real node with a real operand (a node or a plain value); identity unless overridden.</summary>
    private protected virtual bool ValueEquals(object other) => ReferenceEquals(this, other);

    /// <summary>The hash matching <see cref="ValueEquals"/>; identity unless overridden.</summary>
    private protected virtual int ValueHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    private static bool IsNoneLike(object? operand) => operand is null || operand is JSONNode { IsNone: true };

    // ---- conversions ----------------------------------------------------------------------------

    /// <summary>A text becomes a string node; a C# null becomes the shared null node.</summary>
    public static implicit operator JSONNode(string? s) => s is null ? JSONNull.Instance : new JSONString(s);

    /// <summary>A node becomes its <see cref="Value"/>, or a C# null when it is none.</summary>
    public static implicit operator string?(JSONNode? d) => IsNoneLike(d) ? null : d!.Value;

    public static implicit operator JSONNode(double n) => new JSONNumber(n);

    public static implicit operator JSONNode(int n) => new JSONNumber(n);

    public static implicit operator JSONNode(bool b) => new JSONBool(b);

    /// <summary>Named alternative of the text conversion.</summary>
    public static JSONNode FromString(string? s) => s;

    /// <summary>Named alternative of the number conversion.</summary>
    public static JSONNode FromDouble(double n) => n;

    /// <summary>Named alternative of the number conversion.</summary>
    public static JSONNode FromInt32(int n) => n;

    /// <summary>Named alternative of the boolean conversion.</summary>
    public static JSONNode FromBoolean(bool b) => b;

    // ---- helpers --------------------------------------------------------------------------------

    internal static bool ReadBool(string text)
    {
        var trimmed = text.AsSpan().Trim();
        if (trimmed.Equals("true", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (trimmed.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        return text.Length > 0;
    }

    /// <summary>What <c>Add</c> and the setters store for a none node.</summary>
    internal static JSONNode OrNull(JSONNode? node) => IsNoneLike(node) ? JSONNull.Instance : node!;
}
