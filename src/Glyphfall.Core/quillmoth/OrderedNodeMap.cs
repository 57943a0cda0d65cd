namespace Quillmoth;

/// <summary>
/// The entries of a <see cref="JSONObject"/>: a map from key to node that iterates in insertion order.
/// </summary>
/// <remarks>
/// <para>
/// Entries live in slots in insertion order; removing one leaves an empty slot behind. The model asks
/// that "a key removed and added again right away keeps its position" (the save code replaces one
/// language's entry that way), so the slot of the last removal is remembered: when the very next change
/// to the map adds that same key, it goes back into its old slot. Any other change forgets the slot,
/// and a key added later is appended like any new key. (A plain hash map keeps that position only by
/// accident of its free list, and then also hands it to whatever unrelated key comes next.)
/// </para>
/// <para>
/// Small maps are searched linearly; from <see cref="IndexThreshold"/> entries on a hash index is kept.
/// Empty slots are squeezed out when they outnumber the live entries.
/// </para>
/// </remarks>
internal sealed class OrderedNodeMap
{
    private const int IndexThreshold = 8;

    private struct Entry
    {
        public string? Key; // null marks an empty slot
        public JSONNode? Value;
    }

    private Entry[] slots = [];
    private int slotCount;
    private int liveCount;
    private Dictionary<string, int>? index;
    private int version;

    // The last removal, while no other change has happened since.
    private string? pendingKey;
    private int pendingSlot = -1;

    public int Count => liveCount;

    public bool ContainsKey(string key) => FindSlot(key) >= 0;

    public bool TryGetValue(string key, out JSONNode value)
    {
        var slot = FindSlot(key);
        if (slot < 0)
        {
            value = null!;
            return false;
        }

        value = slots[slot].Value!;
        return true;
    }

    /// <summary>Replace the value of an existing key, or add the key (back into its slot when it was just removed).</summary>
    public void Set(string key, JSONNode value)
    {
        var slot = FindSlot(key);
        if (slot >= 0)
        {
            // Replacing a value leaves the order alone, so running enumerations may go on.
            slots[slot].Value = value;
            ForgetPending();
            return;
        }

        version++;

        if (pendingKey is not null && string.Equals(pendingKey, key, StringComparison.Ordinal))
        {
            slot = pendingSlot;
            ForgetPending();
            slots[slot] = new Entry { Key = key, Value = value };
            liveCount++;
            index?.Add(key, slot);
            return;
        }

        ForgetPending();
        Append(key, value);
    }

    public bool Remove(string key, out JSONNode value)
    {
        var slot = FindSlot(key);
        if (slot < 0)
        {
            value = null!;
            return false;
        }

        RemoveSlot(slot, out value);
        return true;
    }

    /// <summary>The entry at a position in iteration order.</summary>
    public bool TryGetAt(int position, out string key, out JSONNode value)
    {
        var slot = SlotOfPosition(position);
        if (slot < 0)
        {
            key = null!;
            value = null!;
            return false;
        }

        key = slots[slot].Key!;
        value = slots[slot].Value!;
        return true;
    }

    public bool SetAt(int position, JSONNode value)
    {
        var slot = SlotOfPosition(position);
        if (slot < 0)
        {
            return false;
        }

        ForgetPending();
        slots[slot].Value = value;
        return true;
    }

    public bool RemoveAt(int position, out JSONNode value)
    {
        var slot = SlotOfPosition(position);
        if (slot < 0)
        {
            value = null!;
            return false;
        }

        RemoveSlot(slot, out value);
        return true;
    }

    /// <summary>
    /// The number of slots, some of which may be empty; with <see cref="TryGetSlot"/> this lets the writer
    /// walk the entries without an enumerator.
    /// </summary>
    internal int SlotCount => slotCount;

    internal bool TryGetSlot(int slot, out string key, out JSONNode value)
    {
        ref var entry = ref slots[slot];
        key = entry.Key!;
        value = entry.Value!;
        return entry.Key is not null;
    }

    public IEnumerable<KeyValuePair<string, JSONNode>> Entries()
    {
        var expected = version;
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (version != expected)
            {
                throw new InvalidOperationException("The JSON object was changed during enumeration.");
            }

            var entry = slots[slot];
            if (entry.Key is not null)
            {
                yield return new KeyValuePair<string, JSONNode>(entry.Key, entry.Value!);
            }
        }
    }

    private int FindSlot(string key)
    {
        if (index is not null)
        {
            return index.TryGetValue(key, out var slot) ? slot : -1;
        }

        for (var slot = 0; slot < slotCount; slot++)
        {
            if (string.Equals(slots[slot].Key, key, StringComparison.Ordinal))
            {
                return slot;
            }
        }

        return -1;
    }

    private void Append(string key, JSONNode value)
    {
        if (slotCount == slots.Length && slotCount - liveCount > liveCount)
        {
            Compact();
        }

        if (slotCount == slots.Length)
        {
            // Four to start with: a save's level entries hold seven or eight, and growing from one
            // left three arrays behind for each of a hundred thousand of them.
            Array.Resize(ref slots, Math.Max(4, slots.Length * 2));
        }

        slots[slotCount] = new Entry { Key = key, Value = value };
        index?.Add(key, slotCount);
        slotCount++;
        liveCount++;
        if (index is null && liveCount > IndexThreshold)
        {
            BuildIndex();
        }
    }

    private void RemoveSlot(int slot, out JSONNode value)
    {
        version++;
        ForgetPending();
        var key = slots[slot].Key!;
        value = slots[slot].Value!;
        slots[slot] = default;
        liveCount--;
        index?.Remove(key);
        pendingKey = key;
        pendingSlot = slot;
        if (slotCount - liveCount > liveCount)
        {
            Compact();
        }
    }

    private void ForgetPending()
    {
        pendingKey = null;
        pendingSlot = -1;
    }

    private int SlotOfPosition(int position)
    {
        if (position < 0 || position >= liveCount)
        {
            return -1;
        }

        if (slotCount == liveCount)
        {
            return position;
        }

        // Some slots are empty: count live ones. (Squeezing them out here would move entries under a
        // running enumeration, which a read must not do.)
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (slots[slot].Key is not null && position-- == 0)
            {
                return slot;
            }
        }

        return -1;
    }

    /// <summary>Squeeze out empty slots, keeping the remembered slot of the last removal (if any) empty in place.</summary>
    private void Compact()
    {
        var write = 0;
        var newPending = -1;
        for (var read = 0; read < slotCount; read++)
        {
            if (slots[read].Key is not null || read == pendingSlot)
            {
                if (read == pendingSlot)
                {
                    newPending = write;
                }

                slots[write++] = slots[read];
            }
        }

        Array.Clear(slots, write, slotCount - write);
        slotCount = write;
        pendingSlot = newPending;
        if (index is not null)
        {
            BuildIndex();
        }
    }

    private void BuildIndex()
    {
        index = new Dictionary<string, int>(liveCount * 2, StringComparer.Ordinal);
        for (var slot = 0; slot < slotCount; slot++)
        {
            if (slots[slot].Key is { } key)
            {
                index.Add(key, slot);
            }
        }
    }
}
