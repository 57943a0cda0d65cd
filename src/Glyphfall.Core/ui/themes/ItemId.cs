using System.Diagnostics.CodeAnalysis;

namespace Glyphfall.UI;

/// <summary>One theme item id and the kind of item it names; a theme's items line up with the manager's ids.</summary>
[SuppressMessage("Naming", "CA1708:Identifiers should differ by more than case",
    Justification = "The field type holds a value of the nested enum Type; both names are the data format's.")]
public sealed class ItemId
{
    public string id = string.Empty;
    public Type type;

    public ItemId()
    {
    }

    public ItemId(string id, Type type)
    {
        this.id = id;
        this.type = type;
    }

    public enum Type
    {
        Color = 0,
        Image = 1,
        Prefab = 2,
    }

    public override string ToString() => $"{id} ({type})";
}
