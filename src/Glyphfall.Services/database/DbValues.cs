using System.Globalization;
using System.Text.Json;

namespace Glyphfall.Services;

/// <summary>
/// Database values as the game receives them: <see cref="DbList"/>, <see cref="DbDictionary"/>, string,
/// long for whole numbers, double, bool, or null. Parsing, lookup by path, and JSON text.
/// </summary>
public static class DbValues
{
    private static readonly JsonDocumentOptions StrictJson = new() { MaxDepth = 128 };

    /// <summary>Parses strict JSON into database values. Throws <see cref="JsonException"/> on bad input.</summary>
    public static object? Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, StrictJson);
        return FromElement(doc.RootElement);
    }

    /// <summary>Parses strict JSON (UTF-8 bytes) into database values. Throws <see cref="JsonException"/> on bad input.</summary>
    public static object? Parse(ReadOnlyMemory<byte> utf8Json)
    {
        using var doc = JsonDocument.Parse(utf8Json, StrictJson);
        try
        {
            return FromElement(doc.RootElement);
        }
        catch (InvalidOperationException e)
        {
            // The reader checks UTF-8 only when a string is read; report it like any other bad input.
            throw new JsonException("a text holds bytes that are not UTF-8", e);
        }
    }

    public static object? FromElement(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var entries = new List<KeyValuePair<string, object?>>();
                foreach (var property in element.EnumerateObject())
                {
                    entries.Add(new(property.Name, FromElement(property.Value)));
                }

                return new DbDictionary(entries);
            case JsonValueKind.Array:
                var items = new List<object?>(element.GetArrayLength());
                foreach (var item in element.EnumerateArray())
                {
                    items.Add(FromElement(item));
                }

                return new DbList(items);
            case JsonValueKind.String:
                return element.GetString();
            case JsonValueKind.Number:
                // Boxed separately: a conditional of long and double would turn every whole number into a double.
                return element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble();
            case JsonValueKind.True:
                return true;
            case JsonValueKind.False:
                return false;
            default:
                return null;
        }
    }

    /// <summary>The value at <paramref name="segments"/> below <paramref name="root"/>, or null when nothing is there.</summary>
    public static object? At(object? root, IReadOnlyList<string> segments)
    {
        var node = root;
        foreach (var segment in segments)
        {
            node = Child(node, segment);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>One step down: a map by key, a list by a decimal index (as the remote database does).</summary>
    public static object? Child(object? node, string segment) => node switch
    {
        DbDictionary map => map.TryGetValue(segment, out var v) ? v : null,
        DbList list => TryParseIndex(segment, out var i) && i < list.Count ? list[i] : null,
        _ => null,
    };

    /// <summary>A canonical non-negative decimal index: "0", "12", not "01", "+1" or "1e2".</summary>
    public static bool TryParseIndex(string segment, out int index)
    {
        index = -1;
        if (segment.Length == 0 || segment.Length > 9 || (segment.Length > 1 && segment[0] == '0'))
        {
            return false;
        }

        foreach (var c in segment)
        {
            if (c is < '0' or > '9')
            {
                return false;
            }
        }

        index = int.Parse(segment, NumberStyles.None, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Strict JSON text of a value ("null" for nothing), used to tell whether a value changed.</summary>
    public static string ToJson(object? value) => Glyphfall.Platform.DatabaseJson.Write(value);
}
