namespace Quillmoth;

/// <summary>A JSON string. Equal to a text or string node with the same text (ordinal).</summary>
public sealed class JSONString : JSONNode
{
    private readonly string m_Data;

    public JSONString(string aData)
    {
        ArgumentNullException.ThrowIfNull(aData);
        m_Data = aData;
    }

    public override JSONNodeType Tag => JSONNodeType.String;

    public override string Value => m_Data;

    private protected override bool ValueEquals(object other) => other switch
    {
        string text => string.Equals(m_Data, text, StringComparison.Ordinal),
        JSONString node => string.Equals(m_Data, node.m_Data, StringComparison.Ordinal),
        _ => false,
    };

    private protected override int ValueHashCode() => StringComparer.Ordinal.GetHashCode(m_Data);
}
