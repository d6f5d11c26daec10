namespace KalomaPomzy.Core;

/// <summary>
/// Set of 64-bit state keys for the solver: open addressing with linear probing, no per-entry allocation.
/// The solver adds thousands of keys per search and never removes one.
/// </summary>
internal sealed class PackedKeySet
{
    // Slots hold key + 1 so that 0 can mark an empty slot; a key of ulong.MaxValue lives apart.
    ulong[] slots = new ulong[256];
    bool hasMax;

    public int Count { get; private set; }

    public bool Contains(ulong key)
    {
        if (key == ulong.MaxValue) return hasMax;
        ulong stored = key + 1;
        int mask = slots.Length - 1;
        for (int i = Slot(stored, mask); ; i = (i + 1) & mask)
        {
            ulong s = slots[i];
            if (s == stored) return true;
            if (s == 0) return false;
        }
    }

    public void Add(ulong key)
    {
        if (key == ulong.MaxValue)
        {
            if (!hasMax) Count++;
            hasMax = true;
            return;
        }
        if ((Count + 1) * 4 > slots.Length * 3) Grow();
        if (Insert(slots, key + 1)) Count++;
    }

    static int Slot(ulong stored, int mask) => (int)((stored * 0x9E3779B97F4A7C15UL) >> 32) & mask;

    static bool Insert(ulong[] table, ulong stored)
    {
        int mask = table.Length - 1;
        for (int i = Slot(stored, mask); ; i = (i + 1) & mask)
        {
            ulong s = table[i];
            if (s == stored) return false;
            if (s == 0)
            {
                table[i] = stored;
                return true;
            }
        }
    }

    void Grow()
    {
        var bigger = new ulong[slots.Length * 2];
        foreach (ulong s in slots)
            if (s != 0) Insert(bigger, s);
        slots = bigger;
    }
}
