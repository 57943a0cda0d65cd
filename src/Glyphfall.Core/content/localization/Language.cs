using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.Content;

/// <summary>One supported language: its code, display name, interface texts and flag picture.</summary>
public sealed class Language
{
    public const string IconFolder = "country_icons/";

    /// <summary>
    /// Reads one entry of "supported_languages": "name", "display_name", "icon" (its flag starts
    /// downloading at once) and "data", an array of objects whose entries are merged into
    /// <see cref="Data"/> in order (a repeated key keeps the last text).
    /// </summary>
    public Language(JSONNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        LangName = node["name"].Value;
        DisplayName = node["display_name"].Value;
        Image = new ImageLoader();
        Image.UpdateImagePath(node["icon"].Value, IconFolder);
        if (node["data"] is { Tag: JSONNodeType.Array } data)
        {
            foreach (var item in data.Children)
            {
                if (item is not JSONObject entries)
                {
                    continue;
                }

                foreach (var entry in entries)
                {
                    Data[entry.Key] = entry.Value.Value;
                }
            }
        }
    }

    /// <summary>The code that identifies the language everywhere (catalogue path, save, stored choice), e.g. en or pt-BR.</summary>
    public string LangName { get; }

    public string DisplayName { get; }

    /// <summary>Interface texts by key.</summary>
    public Dictionary<string, string> Data { get; } = new(StringComparer.Ordinal);

    /// <summary>The flag picture.</summary>
    public ImageLoader Image { get; }

    public override string ToString() => LangName;
}
