/*
 * Wraps a private array as the value of a JSON array, which DbValues builds, indexes and writes.
 */
using System.Collections;

namespace Glyphfall.Services;

/// <summary>An immutable list of database values.</summary>
public sealed class DbList : IReadOnlyList<object?>
{
    private readonly object?[] items;

    public DbList(IEnumerable<object?> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        // The spread copies, so later changes to the source collection don't show here.
        this.items = [.. items];
    }

    public int Count => items.Length;

    public object? this[int index] => items[index];

    /// <summary>
    /// Without the cast, an array's GetEnumerator returns the untyped IEnumerator.
    /// </summary>
    public IEnumerator<object?> GetEnumerator() => ((IEnumerable<object?>)items).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
