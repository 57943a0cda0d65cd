using System.Diagnostics.CodeAnalysis;

namespace Quillmoth;

/// <summary>
/// The placeholder for a missing value: what an object gives for an absent key and an array for an index
/// out of range. It is none (equal to null), reads as "" and 0, and is written "null".
/// </summary>
/// <remarks>
/// <para>
/// Reading it through <see cref="AsInt"/>, <see cref="AsFloat"/>, <see cref="AsDouble"/>,
/// <see cref="AsBool"/>, <see cref="AsArray"/> or <see cref="AsObject"/> creates the default (0, false, an
/// empty array or object) in the parent it was read from: under the remembered key in an object
/// (exactly that key, even when it is empty), appended to an array. A placeholder read from a placeholder
/// creates its whole chain: <c>root["a"]["b"].AsInt</c> on an empty root makes <c>{"a":{"b":0}}</c>.
/// </para>
/// <para>
/// The model forbids reading the same placeholder a second time. This one allows it soundly: once it has
/// created its value it forgets its parent and reads through the created node instead (a second
/// <c>AsInt</c> gives that node's number, <c>AsObject</c> after <c>AsInt</c> gives none), and a further
/// placeholder read from it adds into what it created. A placeholder with no parent (the none that other
/// accessors return) gives the defaults and creates nothing.
/// </para>
/// <para>Writing through a placeholder (<c>Add</c>, an indexer set) is ignored, as for every kind that is not a container.</para>
/// </remarks>
public sealed class JSONLazyCreator : JSONNode
{
    /// <summary>A placeholder with no parent: the none that accessors of non-containers return. It never changes.</summary>
    internal static JSONLazyCreator Detached { get; } = new(null, null);

    private JSONNode? m_Node;
    private readonly string? m_Key;
    private JSONNode? created;

    /// <param name="aNode">The parent it was read from: an object, an array or another placeholder; null for none.</param>
    /// <param name="aKey">The missing key, or null for an array index.</param>
    internal JSONLazyCreator(JSONNode? aNode, string? aKey)
    {
        m_Node = aNode;
        m_Key = aKey;
    }

    public override JSONNodeType Tag => JSONNodeType.None;

    public override bool IsNone => true;

    [AllowNull]
    public override JSONNode this[string? aKey]
    {
        get => new JSONLazyCreator(this, aKey ?? "");
        set { }
    }

    [AllowNull]
    public override JSONNode this[int aIndex]
    {
        get => new JSONLazyCreator(this, null);
        set { }
    }

    public override double AsDouble => created?.AsDouble ?? Create(new JSONNumber(0)).AsDouble;

    public override int AsInt => created?.AsInt ?? Create(new JSONNumber(0)).AsInt;

    public override float AsFloat => created?.AsFloat ?? Create(new JSONNumber(0)).AsFloat;

    public override bool AsBool => created?.AsBool ?? Create(new JSONBool(false)).AsBool;

    public override JSONArray? AsArray => created is not null ? created.AsArray : Create(new JSONArray());

    public override JSONObject? AsObject => created is not null ? created.AsObject : Create(new JSONObject());

    /// <summary>Insert <paramref name="value"/> where this placeholder stands, creating missing containers up the chain.</summary>
    private T Create<T>(T value)
        where T : JSONNode
    {
        // A loop, not recursion: the chain of placeholders may be long.
        var placeholder = this;
        JSONNode child = value;
        while (placeholder.m_Node is { } parent)
        {
            placeholder.m_Node = null;
            placeholder.created = child;
            if (parent is not JSONLazyCreator parentPlaceholder)
            {
                InsertInto(parent, placeholder.m_Key, child);
                break;
            }

            if (parentPlaceholder.created is { } existing)
            {
                // The parent already created its value: add into it when it is the right kind of container.
                if ((placeholder.m_Key is null && existing is JSONArray) || (placeholder.m_Key is not null && existing is JSONObject))
                {
                    InsertInto(existing, placeholder.m_Key, child);
                }

                break;
            }

            JSONNode container = placeholder.m_Key is null ? new JSONArray() : new JSONObject();
            InsertInto(container, placeholder.m_Key, child);
            child = container;
            placeholder = parentPlaceholder;
        }

        return value;
    }

    private static void InsertInto(JSONNode container, string? key, JSONNode child)
    {
        if (key is null || container is not JSONObject)
        {
            container.Add(child);
        }
        else
        {
            container[key] = child;
        }
    }
}
