/*
 * Sorts items into cubic cells by their bounds, so that the items near a place can be read cell by
 * cell. A full build is Begin, one Insert per item, then EndBuild; after that Move updates single
 * items until WantsRebuild turns true. An item's stored cell range tells Unlink where to take it
 * out, and a cell leads from a hash slot through slotHead and EntryNext to its items. Readers
 * start from Head for a known cell, or walk UsedSlots with SlotHead and SlotCell. Items in Large
 * are in no cell and have to be tested separately.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Brinefolk.Engine;

/// <summary>
/// Uniform grid of cubic cells over collider bounds (no allocation once warm). Built wholesale when
/// colliders come or go; otherwise only the items whose cell range changed move, so resting and
/// static colliders cost nothing per step. Cells live in an open-addressing table keyed by cell
/// coordinates; each holds a linked list of collider slots. Colliders spanning many cells go to a
/// short "large" list instead.
/// </summary>
internal sealed class BroadGrid
{
    public const int MaxCellsPerAxis = 6;

    /// <summary>
    /// Cell reads only InvCell, so it has to be kept at 1 / CellSize; changing it makes stored
    /// ranges stale, so do that before a full build.
    /// </summary>
    public float CellSize = 2f;
    public float InvCell = 0.5f;

    /// <summary>
    /// A slot is in use only while its slotStamp equals stamp; otherwise its key and head are
    /// leftovers. The length stays a power of two so that slotMask can wrap indexes.
    /// </summary>
    private long[] slotKey = new long[1024];
    private int[] slotHead = new int[1024];
    private int[] slotStamp = new int[1024];
    private int slotMask = 1023;
    private int stamp = 1;

    public int[] UsedSlots = new int[256];
    public int UsedCount;

    // entry lists
    public int[] EntryItem = new int[1024];
    /// <summary>
    /// Links the entries of one cell and also the free list; -1 ends both.
    /// </summary>
    public int[] EntryNext = new int[1024];
    public int EntryCount;
    private int freeEntry = -1;

    // cells in use right after the last full build; many more (emptied ones left behind) asks for a new build
    private int usedAfterBuild;

    /// <summary>Whether moved items have left so many empty cells behind that a full build pays.</summary>
    public bool WantsRebuild => UsedCount > (2 * usedAfterBuild) + 512;

    // per item cell range
    public int[] MinX = new int[256], MinY = new int[256], MinZ = new int[256];
    /// <summary>
    /// Both ends of a range are inclusive. For a large item MinX holds int.MinValue and the other
    /// five are not read here.
    /// </summary>
    public int[] MaxX = new int[256], MaxY = new int[256], MaxZ = new int[256];

    public int[] Large = new int[16];
    public int LargeCount;

    /// <summary>Bounds of everything inserted into cells (not the large ones).</summary>
    public Vector3 BoundsMin, BoundsMax;

    public void Begin(int items)
    {
        if (MinX.Length < items)
        {
            int n = Math.Max(items, MinX.Length * 2);
            Array.Resize(ref MinX, n);
            Array.Resize(ref MinY, n);
            Array.Resize(ref MinZ, n);
            Array.Resize(ref MaxX, n);
            Array.Resize(ref MaxY, n);
            Array.Resize(ref MaxZ, n);
        }

        // At least four slots per item, rounded up to a power of two: 300 items want 1200 and get
        // 2048.
        int want = 1024;
        while (want < items * 4)
        {
            want <<= 1;
        }

        if (slotKey.Length < want)
        {
            slotKey = new long[want];
            slotHead = new int[want];
            slotStamp = new int[want];
            slotMask = want - 1;
            stamp = 0;
        }

        // A new stamp empties the whole table without touching it. Right after a resize it goes
        // from 0 to 1, which the zeroed slotStamp does not match.
        stamp++;
        if (stamp == int.MaxValue)
        {
            Array.Clear(slotStamp);
            stamp = 1;
        }

        UsedCount = 0;
        EntryCount = 0;
        freeEntry = -1;
        LargeCount = 0;
        // Inside out, so the first item inserted into cells sets both corners.
        BoundsMin = new Vector3(float.PositiveInfinity);
        BoundsMax = new Vector3(float.NegativeInfinity);
    }

    /// <summary>Ends a full build.</summary>
    public void EndBuild() => usedAfterBuild = UsedCount;

    /// <summary>
    /// Rounds down, not towards zero: with InvCell at 0.5, 3 gives cell 1 and -0.5 gives cell -1,
    /// where a cast alone would put it in cell 0.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Cell(float v) => (int)MathF.Floor(v * InvCell);

    /// <summary>Moves an item already in the grid to new bounds; nothing to do while its cell range holds.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Move(int item, Vector3 min, Vector3 max)
    {
        bool finite = float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z);
        if (finite && MinX[item] != int.MinValue &&
            Cell(min.X) == MinX[item] && Cell(min.Y) == MinY[item] && Cell(min.Z) == MinZ[item] &&
            Cell(max.X) == MaxX[item] && Cell(max.Y) == MaxY[item] && Cell(max.Z) == MaxZ[item])
        {
            // same cells, but it may now reach past the bounds a cast is clipped to
            BoundsMin = Vector3.Min(BoundsMin, min);
            BoundsMax = Vector3.Max(BoundsMax, max);
            return;
        }

        // Unlink needs the old range, so it runs before Insert overwrites it. A large item comes
        // through here on every move and is taken out before it is placed again.
        Unlink(item);
        Insert(item, min, max);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Unlink(int item)
    {
        if (MinX[item] == int.MinValue)
        {
            for (int l = 0; l < LargeCount; l++)
            {
                if (Large[l] == item)
                {
                    // keep the order of the rest: the step visits them in this order
                    Array.Copy(Large, l + 1, Large, l, LargeCount - l - 1);
                    LargeCount--;
                    break;
                }
            }

            return;
        }

        for (int z = MinZ[item]; z <= MaxZ[item]; z++)
        {
            for (int y = MinY[item]; y <= MaxY[item]; y++)
            {
                for (int x = MinX[item]; x <= MaxX[item]; x++)
                {
                    int slot = Find(Key(x, y, z));
                    if (slot < 0)
                    {
                        continue;
                    }

                    int prev = -1;
                    for (int e = slotHead[slot]; e >= 0; prev = e, e = EntryNext[e])
                    {
                        if (EntryItem[e] == item)
                        {
                            if (prev < 0)
                            {
                                slotHead[slot] = EntryNext[e];
                            }
                            else
                            {
                                EntryNext[prev] = EntryNext[e];
                            }

                            // The entry joins the free list, but the slot stays claimed even with
                            // an empty list: releasing it would cut the probe chain that Find
                            // follows to later keys.
                            EntryNext[e] = freeEntry;
                            freeEntry = e;
                            break;
                        }
                    }
                }
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Insert(int item, Vector3 min, Vector3 max)
    {
        int x0 = Cell(min.X), y0 = Cell(min.Y), z0 = Cell(min.Z);
        int x1 = Cell(max.X), y1 = Cell(max.Y), z1 = Cell(max.Z);
        MinX[item] = x0;
        MinY[item] = y0;
        MinZ[item] = z0;
        MaxX[item] = x1;
        MaxY[item] = y1;
        MaxZ[item] = z1;
        // Cells 0 to 5 on an axis still fit, 0 to 6 make the item large, so one item takes at most
        // 216 entries.
        if (x1 - x0 >= MaxCellsPerAxis || y1 - y0 >= MaxCellsPerAxis || z1 - z0 >= MaxCellsPerAxis ||
            !float.IsFinite(min.X + min.Y + min.Z + max.X + max.Y + max.Z))
        {
            if (LargeCount == Large.Length)
            {
                Array.Resize(ref Large, Large.Length * 2);
            }

            Large[LargeCount++] = item;
            MinX[item] = int.MinValue; // marks "large"
            return;
        }

        // These only widen until the next Begin, since Unlink never shrinks them.
        BoundsMin = Vector3.Min(BoundsMin, min);
        BoundsMax = Vector3.Max(BoundsMax, max);
        for (int z = z0; z <= z1; z++)
        {
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    // Looked up afresh for each cell, since adding one may run Grow and renumber
                    // the slots.
                    int slot = FindOrAdd(Key(x, y, z));
                    int entry = freeEntry;
                    if (entry >= 0)
                    {
                        freeEntry = EntryNext[entry];
                    }
                    else
                    {
                        if (EntryCount == EntryItem.Length)
                        {
                            Array.Resize(ref EntryItem, EntryItem.Length * 2);
                            Array.Resize(ref EntryNext, EntryNext.Length * 2);
                        }

                        entry = EntryCount++;
                    }

                    EntryItem[entry] = item;
                    EntryNext[entry] = slotHead[slot];
                    slotHead[slot] = entry;
                }
            }
        }
    }

    public bool IsLarge(int item) => MinX[item] == int.MinValue;

    /// <summary>
    /// Packs the low 21 bits of each coordinate. Cells from -1048576 to 1048575 per axis get
    /// distinct keys; beyond that, cells 2097152 apart share one.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Hash(long key)
    {
        ulong h = (ulong)key * 0x9E3779B97F4A7C15UL;
        return (int)(h >> 32);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private int FindOrAdd(long key)
    {
        int i = Hash(key) & slotMask;
        while (true)
        {
            if (slotStamp[i] != stamp)
            {
                slotStamp[i] = stamp;
                slotKey[i] = key;
                slotHead[i] = -1;
                if (UsedCount == UsedSlots.Length)
                {
                    Array.Resize(ref UsedSlots, UsedSlots.Length * 2);
                }

                UsedSlots[UsedCount++] = i;
                // Keeps about half the table free, so a probe always meets an unused slot and
                // ends: a table of 1024 grows when its 512th slot is claimed.
                if (UsedCount * 2 > slotMask)
                {
                    // The table was sized for the items; a flood of cells means huge items slipped through.
                    Grow();
                    // Grow has already carried the new key over, so this second lookup finds it at
                    // its new index.
                    return FindOrAdd(key);
                }

                return i;
            }

            if (slotKey[i] == key)
            {
                return i;
            }

            i = (i + 1) & slotMask;
        }
    }

    /// <summary>
    /// Doubles the table and rehashes the used slots. Entries stay where they are and only the
    /// heads move; slot numbers taken earlier are no longer valid.
    /// </summary>
    private void Grow()
    {
        var oldKey = slotKey;
        var oldHead = slotHead;
        var oldUsed = UsedSlots;
        int oldCount = UsedCount;
        int n = slotKey.Length * 2;
        slotKey = new long[n];
        slotHead = new int[n];
        slotStamp = new int[n];
        slotMask = n - 1;
        stamp = 1;
        UsedSlots = new int[Math.Max(256, oldCount * 2)];
        UsedCount = 0;
        for (int u = 0; u < oldCount; u++)
        {
            int s = oldUsed[u];
            int i = Hash(oldKey[s]) & slotMask;
            while (slotStamp[i] == stamp)
            {
                i = (i + 1) & slotMask;
            }

            slotStamp[i] = stamp;
            slotKey[i] = oldKey[s];
            slotHead[i] = oldHead[s];
            UsedSlots[UsedCount++] = i;
        }
    }

    /// <summary>First entry of a cell, or -1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Head(int x, int y, int z)
    {
        int slot = Find(Key(x, y, z));
        return slot >= 0 ? slotHead[slot] : -1;
    }

    /// <summary>
    /// Probes from the hashed index; the first slot without the current stamp proves the key
    /// absent, because slots are not released between builds.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Find(long key)
    {
        int i = Hash(key) & slotMask;
        while (slotStamp[i] == stamp)
        {
            if (slotKey[i] == key)
            {
                return i;
            }

            i = (i + 1) & slotMask;
        }

        return -1;
    }

    public int SlotHead(int slot) => slotHead[slot];

    public void SlotCell(int slot, out int x, out int y, out int z)
    {
        long k = slotKey[slot];
        x = SignExtend((int)((k >> 42) & 0x1FFFFF));
        y = SignExtend((int)((k >> 21) & 0x1FFFFF));
        z = SignExtend((int)(k & 0x1FFFFF));
    }

    /// <summary>
    /// Moves bit 20 into the sign bit and shifts back, so 0x1FFFFF becomes -1 and 5 stays 5.
    /// </summary>
    private static int SignExtend(int v) => (v << 11) >> 11;
}
