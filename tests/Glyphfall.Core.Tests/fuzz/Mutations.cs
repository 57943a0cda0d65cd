using System.Text;
using CsCheck;

namespace Glyphfall.Tests.Fuzz;

/// <summary>
/// Small damages to a value tree (lists, string-keyed maps, texts, numbers) and to a text, as a
/// careless edit, a bad server or a torn file would make them. Each is drawn from one CsCheck seed,
/// so a failing run reports the number to run it again with.
/// </summary>
internal static class Mutations
{
    /// <summary>Values put in the place of another: every kind, the edges of numbers, texts the save file fears.</summary>
    private static readonly object?[] Replacements =
    [
        null, true, false, 0L, -1L, 1L, 7L, 1_000_000_000_000L, long.MaxValue, long.MinValue, 1.5, -0.5, 1e300,
        string.Empty, " ", "x", "\"", "\\", "a,b", "🐟", "🐟;🐟", "C;A;T", "word_images/cat.png", "../save.json",
        new string('A', 5000), "true", "12", "\ud83d",
    ];

    /// <summary>One damage: which node (an index into the walk), what to do, and with what.</summary>
    public readonly record struct TreeEdit(int Node, int Kind, int Replacement, int Extra);

    public static Gen<TreeEdit[]> TreeEdits { get; } =
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 5], Gen.Int[0, Replacements.Length + 2], Gen.Int[0, 1000], (n, k, r, x) => new TreeEdit(n, k, r, x))
            .Array[1, 5];

    /// <summary>A mutable copy: maps become <see cref="Dictionary{TKey,TValue}"/>, lists <see cref="List{T}"/>, both read-only views as the game sees them.</summary>
    public static object? Copy(object? value) => value switch
    {
        IReadOnlyDictionary<string, object?> map => map.ToDictionary(p => p.Key, p => Copy(p.Value), StringComparer.Ordinal),
        IReadOnlyList<object?> list => list.Select(Copy).ToList(),
        _ => value,
    };

    /// <summary>Applies the edits to a copy of <paramref name="tree"/>.</summary>
    public static object? Apply(object? tree, IEnumerable<TreeEdit> edits)
    {
        var root = new List<object?> { Copy(tree) };
        foreach (var edit in edits)
        {
            var places = new List<(object Parent, object Key)>();
            Walk(root, places);
            if (places.Count <= 1)
            {
                continue;
            }

            // Never the holder itself: index 0 is the root's place in it.
            var (parent, key) = places[edit.Node % places.Count];
            var current = Get(parent, key);
            switch (edit.Kind)
            {
                case 0:
                    Set(parent, key, edit.Replacement < Replacements.Length ? Replacements[edit.Replacement] : edit.Replacement == Replacements.Length ? new List<object?>() : new Dictionary<string, object?>(StringComparer.Ordinal));
                    break;
                case 1 when parent is List<object?> list && !ReferenceEquals(list, root):
                    list.RemoveAt((int)key);
                    break;
                case 1 when parent is Dictionary<string, object?> map:
                    map.Remove((string)key);
                    break;
                case 2 when parent is List<object?> list && !ReferenceEquals(list, root):
                    list.Insert((int)key, Copy(current));
                    break;
                case 3 when current is string text:
                    Set(parent, key, Garble(text, edit.Extra));
                    break;
                case 4 when current is long or double:
                    Set(parent, key, (edit.Extra % 4) switch { 0 => -(long)edit.Extra, 1 => (long)edit.Extra * 1000, 2 => edit.Extra + 0.25, _ => 0L });
                    break;
                default:
                    Set(parent, key, Replacements[edit.Replacement % Replacements.Length]);
                    break;
            }
        }

        return root[0];
    }

    /// <summary>A text with a few characters changed, cut or added (quotes, separators, emoji, a lone surrogate).</summary>
    public static string Garble(string text, int seed)
    {
        var pieces = new[] { "\"", "\\", ";", ",", ":", "{", "}", "[", "]", "🐟", "\ud800", " ", string.Empty, "0" };
        var at = text.Length == 0 ? 0 : seed % (text.Length + 1);
        return (seed % 3) switch
        {
            0 => text[..at],
            1 => text[..at] + pieces[seed % pieces.Length] + text[at..],
            _ => text[..at] + pieces[(seed / 3) % pieces.Length] + text[Math.Min(text.Length, at + 1)..],
        };
    }

    /// <summary>One damage to the bytes of a file: a cut, a deletion, an insertion of JSON-ish or invalid bytes, a flip.</summary>
    public readonly record struct ByteEdit(int At, int Kind, int Length, int Piece);

    private static readonly byte[][] BytePieces =
    [
        "{"u8.ToArray(), "}"u8.ToArray(), "["u8.ToArray(), "]"u8.ToArray(), "\""u8.ToArray(), ":"u8.ToArray(), ","u8.ToArray(),
        "\\"u8.ToArray(), "\\u"u8.ToArray(), "\\ud800"u8.ToArray(), "null"u8.ToArray(), "-1"u8.ToArray(), "99999999999"u8.ToArray(),
        "[1,2,3]"u8.ToArray(), "{\"a\":{}}"u8.ToArray(), Encoding.UTF8.GetBytes("🐟"), [0xFF], [0xC3], [0xEF, 0xBB, 0xBF], [0],
    ];

    public static Gen<ByteEdit[]> ByteEdits { get; } =
        Gen.Select(Gen.Int[0, int.MaxValue], Gen.Int[0, 4], Gen.Int[1, 40], Gen.Int[0, BytePieces.Length - 1], (a, k, l, p) => new ByteEdit(a, k, l, p))
            .Array[1, 4];

    public static byte[] Apply(byte[] bytes, IEnumerable<ByteEdit> edits)
    {
        var data = bytes.ToList();
        foreach (var edit in edits)
        {
            var at = data.Count == 0 ? 0 : edit.At % data.Count;
            switch (edit.Kind)
            {
                case 0:
                    data.RemoveRange(at, data.Count - at);
                    break;
                case 1:
                    data.RemoveRange(at, Math.Min(edit.Length, data.Count - at));
                    break;
                case 2:
                    data.InsertRange(at, BytePieces[edit.Piece]);
                    break;
                case 3 when data.Count > 0:
                    data[at] = BytePieces[edit.Piece][0];
                    break;
                default:
                    // A stretch of the file again, as a bad merge or a repeated write would leave it.
                    var length = Math.Min(edit.Length, data.Count - at);
                    data.InsertRange(at, data.GetRange(at, length));
                    break;
            }
        }

        return [.. data];
    }

    private static void Walk(object holder, List<(object Parent, object Key)> places)
    {
        var pending = new Stack<(object Parent, object Key)>();
        pending.Push((holder, 0));
        while (pending.Count > 0)
        {
            var place = pending.Pop();
            places.Add(place);
            switch (Get(place.Parent, place.Key))
            {
                case Dictionary<string, object?> map:
                    foreach (var key in map.Keys)
                    {
                        pending.Push((map, key));
                    }

                    break;
                case List<object?> list:
                    for (var i = 0; i < list.Count; i++)
                    {
                        pending.Push((list, i));
                    }

                    break;
            }
        }
    }

    private static object? Get(object parent, object key) => parent switch
    {
        List<object?> list => list[(int)key],
        Dictionary<string, object?> map => map[(string)key],
        _ => null,
    };

    private static void Set(object parent, object key, object? value)
    {
        switch (parent)
        {
            case List<object?> list:
                list[(int)key] = value;
                break;
            case Dictionary<string, object?> map:
                map[(string)key] = value;
                break;
        }
    }
}
