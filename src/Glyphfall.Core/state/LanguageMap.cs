using Glyphfall.Engine;
using Quillmoth;

namespace Glyphfall.State;

/// <summary>
/// The per-language part of the "game_manager" block, "etc_languages". A run that loaded no map writes
/// it as an object ({"en": {…block…}}). A run that loaded one writes it as text: the map's compact
/// JSON, with the current language's entry replaced by its block's text, between two dividers
/// (double quotes), which the writer puts between quotes once more. The lenient reader turns that
/// back into an object whose entries are the blocks' texts; stored files rely on both forms.
/// </summary>
public sealed class LanguageMap
{
    /// <summary>The map as loaded, kept up to date by <see cref="Write"/>; none when the save had none.</summary>
    private JSONNode loaded = JSONLazyCreator.Detached;

    /// <summary>Takes the map read from the save.</summary>
    public void Load(JSONObject map)
    {
        ArgumentNullException.ThrowIfNull(map);
        loaded = map;
    }

    /// <summary>
    /// The value to save under "etc_languages" with <paramref name="block"/> as the entry of
    /// <paramref name="lang"/>. Also refreshes the loaded map, so that <see cref="ProgressOf"/> sees it.
    /// </summary>
    public object Write(string lang, Dictionary<string, object> block, string divider)
    {
        ArgumentNullException.ThrowIfNull(divider);
        if (loaded is not JSONObject map)
        {
            return new Dictionary<string, object>(StringComparer.Ordinal) { [lang] = block };
        }

        // The text it replaces is about as long: one buffer, not a doubling series, for a large block.
        var length = map[lang] is JSONString old ? old.Span.Length + 256 : 256;
        map.Remove(lang);
        using (var text = new JSONTextBuffer(length))
        {
            Utilities.WriteJson(text, block);
            map[lang] = text.ToStringNode();
        }

        // The entries as they are now (their nodes are not changed, only replaced), written with the save.
        var snapshot = new JSONObject();
        foreach (var (key, value) in map)
        {
            snapshot[key] = value;
        }

        return new EmbeddedJson(snapshot, divider);
    }

    /// <summary>
    /// A language's block: its text (an entry saved as text) or its JSON, parsed; none when missing.
    /// Throws <see cref="JSONParseException"/> for an entry that does not parse.
    /// </summary>
    public JSONNode ReadBlock(string lang, string divider) => ReadBlock(loaded, lang, divider);

    /// <summary>
    /// <see cref="ReadBlock(string, string)"/>, handing each item of the block's list under
    /// <paramref name="itemsOf"/> to <paramref name="item"/> (with its list) instead of keeping it
    /// in the list: see <see cref="JSONParser.Parse(ReadOnlySpan{char}, bool, string?, Action{JSONArray, JSONNode}?)"/>.
    /// </summary>
    internal JSONNode ReadBlock(string lang, string divider, string itemsOf, Action<JSONArray, JSONNode> item) =>
        JSONParser.Parse(BlockText(loaded, lang, divider), whole: false, itemsOf, item);

    /// <summary>A language's block from <paramref name="map"/>, as <see cref="ReadBlock(string, string)"/> reads it.</summary>
    public static JSONNode ReadBlock(JSONNode map, string lang, string divider) => JSONParser.Parse(BlockText(map, lang, divider));

    /// <summary>
    /// The kind of node <see cref="ReadBlock(JSONNode, string, string)"/> would return, and of its values
    /// under <paramref name="keys"/> (into <paramref name="kinds"/>), without building the block: the
    /// save's shape check reads every language's progress, which may be megabytes.
    /// </summary>
    /// <exception cref="JSONParseException">For an entry that does not parse.</exception>
    internal static JSONNodeType? BlockShape(JSONNode map, string lang, string divider, ReadOnlySpan<string> keys, Span<JSONNodeType?> kinds) =>
        JSONShape.Read(BlockText(map, lang, divider), keys, kinds);

    // The entry's text without one divider at each end; a span of it, so a large block is not copied.
    private static ReadOnlySpan<char> BlockText(JSONNode map, string lang, string divider)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(divider);
        var entry = map[lang];
        ReadOnlySpan<char> text = entry is JSONString s ? s.Span : entry.ToString();
        if (divider.Length == 1)
        {
            var d = divider[0];
            if (text.Length > 0 && text[0] == d)
            {
                text = text[1..];
            }

            if (text.Length > 0 && text[^1] == d)
            {
                text = text[..^1];
            }
        }

        return text;
    }

    /// <summary>
    /// Completed levels of a language as a percentage of its levels; 0 for a language without
    /// progress (and for every language while no map was loaded).
    /// </summary>
    public float ProgressOf(string lang, string divider)
    {
        if (loaded is not JSONObject)
        {
            return 0f;
        }

        JSONNode block;
        try
        {
            block = ReadBlock(lang, divider);
        }
        catch (JSONParseException)
        {
            return 0f;
        }

        if (block is not JSONObject || !block.HasKey("completed_levels") || !block.HasKey("total_levels_amount"))
        {
            return 0f;
        }

        // A block that lists no levels has no progress (rather than a division by zero); level numbers
        // out of range count for nothing, as they would when the language is played.
        var total = block["total_levels_amount"].AsInt;
        var completed = 0;
        foreach (var item in block["completed_levels"].Children)
        {
            if (item.AsInt is >= 1 and <= StoredNumbers.MaxLevelNumber)
            {
                completed++;
            }
        }

        return total > 0 ? (float)completed / total * 100f : 0f;
    }

    /// <summary>True when any language of the loaded map lists a completed level.</summary>
    public bool AnyLevelCompleted(string divider)
    {
        if (loaded is not JSONObject map)
        {
            return false;
        }

        foreach (var (lang, _) in map)
        {
            try
            {
                if (ReadBlock(lang, divider)["completed_levels"] is JSONArray { Count: > 0 })
                {
                    return true;
                }
            }
            catch (JSONParseException)
            {
                // An unreadable language tells nothing.
            }
        }

        return false;
    }

    /// <summary>
    /// Appends the map's text with a divider before and after it, one of a single character only
    /// where the text does not already start or end with it.
    /// </summary>
    internal static void WriteWithDividers(JSONObject map, string divider, JSONTextBuffer text)
    {
        var start = text.Length;
        text.Append(divider);
        var body = text.Length;
        map.WriteTo(text);
        if (divider.Length != 1)
        {
            text.Append(divider);
            return;
        }

        var d = divider[0];
        if (text.Length > body && text.Text[body] == d)
        {
            text.RemoveAt(start);
        }

        var written = text.Text[start..];
        if (written.IsEmpty || written[^1] != d)
        {
            text.Append(d);
        }
    }
}
