using System.Runtime.CompilerServices;

namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// A* over grid cells with an octile estimate, a binary heap keyed by estimated total cost, and an
/// open-addressing table from cell to node. Every array is made once at the largest budget; a search
/// only bumps a stamp, so nothing is cleared or allocated per query.
/// </summary>
internal sealed class NavSearch
{
    private const float DiagonalCost = 1.41421356f;
    private const float StepUpCost = 0.4f;
    private const float DropCost = 0.15f;
    // A hair over 1 breaks ties towards the goal, so open ground is crossed without a wide fan.

    private struct Node
    {
        public int X, Y, Z, Parent, HeapPos;
        public float G, F;
    }

    private struct HeapEntry
    {
        public float F;
        public int Node;
    }

    private readonly NavigationGrid _grid;
    private readonly Node[] _nodes;
    private readonly HeapEntry[] _heap;
    // Slot: the stamp of the search that filled it (high half) and the node (low half); keys beside.
    private readonly long[] _slotTag;
    private readonly long[] _slotKey;
    private readonly int _slotBits;
    private readonly int _slotMask;
    private readonly int[] _trail;
    private int _stamp;
    private int _count, _heapCount;

    public NavSearch(NavigationGrid grid, int capacity)
    {
        _grid = grid;
        _nodes = new Node[capacity];
        _heap = new HeapEntry[capacity];
        _trail = new int[capacity];
        int bits = 1;
        while ((1 << bits) < capacity * 2) bits++;
        _slotBits = bits;
        _slotTag = new long[1 << bits];
        _slotKey = new long[1 << bits];
        _slotMask = (1 << bits) - 1;
    }

    /// <summary>Weight on the estimate (1 finds shortest paths; more touches far fewer cells).</summary>
    public float Weight { get; set; } = 1.25f;

    public void Run(NavCell start, NavCell goal, bool goalOnGrid, NavMode mode, int budget, NavPath path)
    {
        _weight = Weight;
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_slotTag);
            _stamp = 1;
        }
        _count = 0;
        _heapCount = 0;
        _limit = Math.Clamp(budget, 1, _nodes.Length);
        int gx = goal.X, gy = goal.Y, gz = goal.Z;
        int maxDrop = _grid.MaxDrop;
        bool swim = (mode & NavMode.Swim) != 0;

        int s = AddNode(start.X, start.Y, start.Z, -1, 0f, Estimate(start.X, start.Y, start.Z, gx, gy, gz));
        Push(s, _nodes[s].F);
        int best = s;
        float bestH = _nodes[s].F;
        int found = -1;
        bool exhausted = false;

        while (_heapCount > 0)
        {
            int n = Pop();
            ref var node = ref _nodes[n];
            int x = node.X, y = node.Y, z = node.Z;
            if (x == gx && y == gy && z == gz) { found = n; break; }
            float g = node.G;
            float h = node.F - g;
            if (h < bestH) { bestH = h; best = n; }

            // The four side columns first; a diagonal needs both of its sides at the same height.
            ulong own = _grid.Window(x, y, z);
            bool openAbove = ((NavigationGrid.OpenMask(own) >> 9) & 1) != 0;
            ulong wE = _grid.Window(x + 1, y, z), wW = _grid.Window(x - 1, y, z);
            ulong wN = _grid.Window(x, y, z + 1), wS = _grid.Window(x, y, z - 1);
            uint pE = NavigationGrid.PassMask(wE, mode), pW = NavigationGrid.PassMask(wW, mode);
            uint pN = NavigationGrid.PassMask(wN, mode), pS = NavigationGrid.PassMask(wS, mode);
            if (!Straight(n, x, y, z, 1, 0, _grid.StraightTargets(wE, pE, openAbove), g, gx, gy, gz, maxDrop)
                || !Straight(n, x, y, z, -1, 0, _grid.StraightTargets(wW, pW, openAbove), g, gx, gy, gz, maxDrop)
                || !Straight(n, x, y, z, 0, 1, _grid.StraightTargets(wN, pN, openAbove), g, gx, gy, gz, maxDrop)
                || !Straight(n, x, y, z, 0, -1, _grid.StraightTargets(wS, pS, openAbove), g, gx, gy, gz, maxDrop))
            {
                exhausted = true;
                goto done;
            }
            uint e = (pE >> 8) & 1, w = (pW >> 8) & 1, no = (pN >> 8) & 1, so = (pS >> 8) & 1;
            if (((e & no) != 0 && !Diagonal(n, x + 1, y, z + 1, g, gx, gy, gz, mode))
                || ((e & so) != 0 && !Diagonal(n, x + 1, y, z - 1, g, gx, gy, gz, mode))
                || ((w & no) != 0 && !Diagonal(n, x - 1, y, z + 1, g, gx, gy, gz, mode))
                || ((w & so) != 0 && !Diagonal(n, x - 1, y, z - 1, g, gx, gy, gz, mode)))
            {
                exhausted = true;
                goto done;
            }
            if (swim)
            {
                // Straight up or down through the water of the own column.
                if (((own >> (16 + 9)) & 1) != 0 && !Relax(n, x, y + 1, z, g + 1f, gx, gy, gz)) { exhausted = true; goto done; }
                if (((own >> (16 + 7)) & 1) != 0 && !Relax(n, x, y - 1, z, g + 1f, gx, gy, gz)) { exhausted = true; goto done; }
            }
        }
    done:
        path.NodesSearched = _count;
        path.BudgetExhausted = exhausted;
        int end = found >= 0 ? found : best;
        path.Status = found >= 0 && goalOnGrid ? NavPathStatus.Complete : NavPathStatus.Partial;
        Emit(end, mode, path);
    }

    private int _limit;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Straight(int from, int x, int y, int z, int dx, int dz, int targets, float g, int gx, int gy, int gz, int maxDrop)
    {
        if (targets == 0) return true;
        for (int bit = 0; bit <= maxDrop + 1; bit++)
        {
            if ((targets & (1 << bit)) == 0) continue;
            float cost = 1f + (bit == 0 ? StepUpCost : bit == 1 ? 0f : DropCost * (bit - 1));
            if (!Relax(from, x + dx, y + 1 - bit, z + dz, g + cost, gx, gy, gz)) return false;
        }
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Diagonal(int from, int tx, int y, int tz, float g, int gx, int gy, int gz, NavMode mode)
    {
        if (((NavigationGrid.PassMask(_grid.Window(tx, y, tz), mode) >> 8) & 1) == 0) return true;
        return Relax(from, tx, y, tz, g + DiagonalCost, gx, gy, gz);
    }

    /// <summary>Offers a cheaper way into a cell; false once the budget of touched cells is used up.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Relax(int from, int x, int y, int z, float g, int gx, int gy, int gz)
    {
        long key = Key(x, y, z);
        int slot = Slot(key);
        long stamp = (long)_stamp << 32;
        while (true)
        {
            long tag = _slotTag[slot];
            if ((tag & ~0xFFFF_FFFFL) != stamp) break;
            if (_slotKey[slot] == key)
            {
                int m = (int)tag;
                ref var node = ref _nodes[m];
                // Closed nodes keep their cost: the estimate is consistent enough on this grid.
                if (node.HeapPos < 0 || g >= node.G) return true;
                node.F += g - node.G;
                node.G = g;
                node.Parent = from;
                Up(node.HeapPos, m, node.F);
                return true;
            }
            slot = (slot + 1) & _slotMask;
        }
        if (_count >= _limit) return false;
        int n = _count++;
        ref var fresh = ref _nodes[n];
        fresh.X = x;
        fresh.Y = y;
        fresh.Z = z;
        fresh.G = g;
        fresh.F = g + Estimate(x, y, z, gx, gy, gz);
        fresh.Parent = from;
        _slotTag[slot] = stamp | (uint)n;
        _slotKey[slot] = key;
        Push(n, fresh.F);
        return true;
    }

    private int AddNode(int x, int y, int z, int parent, float g, float h)
    {
        long key = Key(x, y, z);
        int slot = Slot(key);
        int n = _count++;
        ref var node = ref _nodes[n];
        node.X = x;
        node.Y = y;
        node.Z = z;
        node.G = g;
        node.F = g + h;
        node.Parent = parent;
        _slotTag[slot] = ((long)_stamp << 32) | (uint)n;
        _slotKey[slot] = key;
        return n;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static long Key(int x, int y, int z) =>
        ((long)(x + (1 << 20)) << 42) | ((long)(y + (1 << 20)) << 21) | (long)(z + (1 << 20));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private int Slot(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15UL)) >> (64 - _slotBits));

    private float _weight = 1.25f;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private float Estimate(int x, int y, int z, int gx, int gy, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        int lo = Math.Min(dx, dz), hi = Math.Max(dx, dz);
        float flat = hi + (DiagonalCost - 1f) * lo;
        // Climbing rides on horizontal steps; only height beyond them costs (swimming straight up).
        int dy = Math.Abs(y - gy) - hi;
        return (dy > 0 ? flat + dy : flat) * _weight;
    }

    // --- heap ---------------------------------------------------------------------------------

    private void Push(int n, float f)
    {
        int i = _heapCount++;
        Up(i, n, f);
    }

    private int Pop()
    {
        int top = _heap[0].Node;
        _nodes[top].HeapPos = -1;
        var last = _heap[--_heapCount];
        if (_heapCount > 0) Down(0, last);
        return top;
    }

    /// <summary>Puts node <paramref name="n"/> with cost <paramref name="f"/> at position <paramref name="i"/> or above.</summary>
    private void Up(int i, int n, float f)
    {
        var heap = _heap;
        while (i > 0)
        {
            int p = (i - 1) >> 1;
            if (heap[p].F <= f) break;
            heap[i] = heap[p];
            _nodes[heap[i].Node].HeapPos = i;
            i = p;
        }
        heap[i].F = f;
        heap[i].Node = n;
        _nodes[n].HeapPos = i;
    }

    private void Down(int i, HeapEntry e)
    {
        var heap = _heap;
        int count = _heapCount;
        while (true)
        {
            int c = 2 * i + 1;
            if (c >= count) break;
            if (c + 1 < count && heap[c + 1].F < heap[c].F) c++;
            if (heap[c].F >= e.F) break;
            heap[i] = heap[c];
            _nodes[heap[i].Node].HeapPos = i;
            i = c;
        }
        heap[i] = e;
        _nodes[e.Node].HeapPos = i;
    }

    // --- output --------------------------------------------------------------------------------

    /// <summary>Walks the parents back, then keeps only the cells where the straight line has to bend.</summary>
    private void Emit(int end, NavMode mode, NavPath path)
    {
        int len = 0;
        for (int n = end; n >= 0; n = _nodes[n].Parent) _trail[len++] = n;
        Array.Reverse(_trail, 0, len);
        path.CellCount = len;
        path.Start = Cell(_trail[0]);
        path.End = Cell(_trail[len - 1]);
        for (int i = 0; i < len; i++)
        {
            int t = _trail[i];
            path.NoteChunk(_grid.CellsOf(_nodes[t].X >> 4, _nodes[t].Y >> 4, _nodes[t].Z >> 4));
        }
        path.AddCorner(path.Start.Floor);
        int anchor = 0;
        while (anchor < len - 1)
        {
            // A far cell still in a straight line from the anchor: gallop out, then halve back. Every
            // corner kept is checked, so a line is never taken on trust even where the search skips.
            var a = Cell(_trail[anchor]);
            int good = anchor + 1, bad = len, stride = 1;
            while (good + 1 < bad)
            {
                int probe = Math.Min(good + stride, bad - 1);
                if (_grid.LineWalkable(a, Cell(_trail[probe]), mode))
                {
                    good = probe;
                    stride *= 2;
                }
                else
                {
                    bad = probe;
                    break;
                }
            }
            while (bad - good > 1)
            {
                int mid = (good + bad) >> 1;
                if (_grid.LineWalkable(a, Cell(_trail[mid]), mode)) good = mid;
                else bad = mid;
            }
            path.AddCorner(Cell(_trail[good]).Floor);
            anchor = good;
        }
    }

    private NavCell Cell(int n) => new(_nodes[n].X, _nodes[n].Y, _nodes[n].Z);
}
