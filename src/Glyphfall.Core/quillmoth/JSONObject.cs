using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quillmoth;

/// <summary>
/// A JSON object: keys to nodes, iterated and written in insertion order. <c>foreach</c> gives the
/// entries as key/value pairs. A C# null key is taken as the empty key, except in <see cref="Add"/>,
/// where an empty or absent key becomes a generated unique key.
/// </summary>
public sealed class JSONObject : JSONNode, IEnumerable<KeyValuePair<string, JSONNode>>
{
    private readonly OrderedNodeMap m_Dict = new();

    /// <summary>Write this object compactly inside indented output.</summary>
    public bool inline;

    public override JSONNodeType Tag => JSONNodeType.Object;

    internal OrderedNodeMap Entries => m_Dict;

    [AllowNull]
    public override JSONNode this[string? aKey]
    {
        get => m_Dict.TryGetValue(aKey ?? "", out var value) ? value : new JSONLazyCreator(this, aKey ?? "");
        set => m_Dict.Set(aKey ?? "", OrNull(value));
    }

    /// <summary>The value at that position in insertion order, or none out of range; setting out of range is ignored.</summary>
    [AllowNull]
    public override JSONNode this[int aIndex]
    {
        get => m_Dict.TryGetAt(aIndex, out _, out var value) ? value : JSONLazyCreator.Detached;
        set => m_Dict.SetAt(aIndex, OrNull(value));
    }

    public override int Count => m_Dict.Count;

    public override JSONObject AsObject => this;

    public override IEnumerable<JSONNode> Children
    {
        get
        {
            foreach (var entry in m_Dict.Entries())
            {
                yield return entry.Value;
            }
        }
    }

    public override IEnumerable<string> Keys
    {
        get
        {
            foreach (var entry in m_Dict.Entries())
            {
                yield return entry.Key;
            }
        }
    }

    public override bool HasKey(string? aKey) => m_Dict.ContainsKey(aKey ?? "");

    public override void Add(string? aKey, JSONNode? aItem)
    {
        var key = string.IsNullOrEmpty(aKey) ? NewUniqueKey() : aKey;
        m_Dict.Set(key, OrNull(aItem));
    }

    public override JSONNode Remove(string? aKey) =>
        m_Dict.Remove(aKey ?? "", out var value) ? value : JSONLazyCreator.Detached;

    public override JSONNode Remove(int aIndex) =>
        m_Dict.RemoveAt(aIndex, out var value) ? value : JSONLazyCreator.Detached;

    public IEnumerator<KeyValuePair<string, JSONNode>> GetEnumerator() => m_Dict.Entries().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The text form of a random GUID, drawn again in the unlikely case that it is already a key.</summary>
    private string NewUniqueKey()
    {
        string key;
        do
        {
            key = Guid.NewGuid().ToString("D");
        }
        while (m_Dict.ContainsKey(key));

        return key;
    }
}
