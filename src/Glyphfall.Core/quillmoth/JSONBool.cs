namespace Quillmoth;

/// <summary>A JSON boolean. Its <see cref="Value"/> is "True" or "False"; it is written "true" or "false".</summary>
public sealed class JSONBool : JSONNode
{
    private readonly bool m_Data;

    public JSONBool(bool aData)
    {
        m_Data = aData;
    }

    public override JSONNodeType Tag => JSONNodeType.Boolean;

    public override string Value => m_Data ? "True" : "False";

    public override bool AsBool => m_Data;

    private protected override bool ValueEquals(object other) => other switch
    {
        bool b => m_Data == b,
        JSONBool node => m_Data == node.m_Data,
        _ => false,
    };

    private protected override int ValueHashCode() => m_Data ? 1 : 2;
}
