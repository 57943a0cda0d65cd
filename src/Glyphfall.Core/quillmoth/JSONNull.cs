namespace Quillmoth;

/// <summary>The JSON null. One shared instance, <see cref="Instance"/>, stands for every null; it is none.</summary>
public sealed class JSONNull : JSONNode
{
    private JSONNull()
    {
    }

    /// <summary>The shared null node.</summary>
    public static JSONNull Instance { get; } = new();

    public override JSONNodeType Tag => JSONNodeType.NullValue;

    public override bool IsNone => true;

    public override string Value => "null";

    public override bool AsBool => false;
}
