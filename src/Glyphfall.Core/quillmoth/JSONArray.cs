using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Quillmoth;

/// <summary>A JSON array: a list of nodes. <c>foreach</c> gives the items.</summary>
public sealed class JSONArray : JSONNode, IEnumerable<JSONNode>
{
    private readonly List<JSONNode> m_List = [];

    /// <summary>Write this array compactly inside indented output.</summary>
    public bool inline;

    public override JSONNodeType Tag => JSONNodeType.Array;

    internal List<JSONNode> Items => m_List;

    /// <summary>Arrays have no keys: reading gives a placeholder that appends when it creates; setting is ignored.</summary>
    [AllowNull]
    public override JSONNode this[string? aKey]
    {
        get => new JSONLazyCreator(this, null);
        set { }
    }

    /// <summary>
    /// The item for 0 ≤ index &lt; <see cref="Count"/>, else a placeholder that appends when it creates.
    /// Setting replaces an item in range and appends otherwise; none is stored as the shared null.
    /// </summary>
    [AllowNull]
    public override JSONNode this[int aIndex]
    {
        get => aIndex >= 0 && aIndex < m_List.Count ? m_List[aIndex] : new JSONLazyCreator(this, null);
        set
        {
            if (aIndex >= 0 && aIndex < m_List.Count)
            {
                m_List[aIndex] = OrNull(value);
            }
            else
            {
                m_List.Add(OrNull(value));
            }
        }
    }

    public override int Count => m_List.Count;

    public override JSONArray AsArray => this;

    public override IEnumerable<JSONNode> Children => m_List.AsReadOnly();

    public override void Add(string? aKey, JSONNode? aItem) => m_List.Add(OrNull(aItem));

    public override JSONNode Remove(int aIndex)
    {
        if (aIndex < 0 || aIndex >= m_List.Count)
        {
            return JSONLazyCreator.Detached;
        }

        var item = m_List[aIndex];
        m_List.RemoveAt(aIndex);
        return item;
    }

    public IEnumerator<JSONNode> GetEnumerator() => m_List.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
