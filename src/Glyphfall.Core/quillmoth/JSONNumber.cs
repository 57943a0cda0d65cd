namespace Quillmoth;

/// <summary>
/// A JSON number, held as a double. Its <see cref="Value"/> and written text are the general format with
/// at most 15 significant digits (see <see cref="JSONNumberText.Format"/>). Equal to any number (of any
/// numeric type) or number node of the same value; NaN equals nothing but the very same node.
/// </summary>
public sealed class JSONNumber : JSONNode
{
    private readonly double m_Data;

    public JSONNumber(double aData)
    {
        m_Data = aData;
    }

    public override JSONNodeType Tag => JSONNodeType.Number;

    public override string Value => JSONNumberText.Format(m_Data);

    public override double AsDouble => m_Data;

    private protected override bool ValueEquals(object other) => other switch
    {
        JSONNumber node => m_Data == node.m_Data,
        double d => m_Data == d,
        float f => m_Data == f,
        int i => m_Data == i,
        long l => m_Data == l,
        short s => m_Data == s,
        sbyte sb => m_Data == sb,
        byte b => m_Data == b,
        ushort us => m_Data == us,
        uint ui => m_Data == ui,
        ulong ul => m_Data == ul,
        decimal m => m_Data == (double)m,
        _ => false,
    };

    // double's own hash treats 0 and -0 alike, as == does.
    private protected override int ValueHashCode() => m_Data.GetHashCode();
}
