using System.Numerics;

namespace Brinefolk.Voxels.Navigation;

/// <summary>
/// The agents of one grid, in the order they came, and filed by the 2-unit square they stand in, so an agent
/// keeping apart from the others looks at those in the squares around it instead of at every one. Agents wider
/// than <see cref="WideRadius"/> are looked at by everyone.
/// </summary>
internal sealed class AgentCrowd
{
    internal const float Cell = 2f;
    internal const float WideRadius = 1f;
    private const int Buckets = 1024;

    private readonly List<NavAgent> _all = new();
    private readonly List<NavAgent> _wide = new();
    private readonly NavAgent?[] _heads = new NavAgent?[Buckets];
    private NavAgent[] _found = new NavAgent[16];

    public List<NavAgent> All => _all;

    public void Add(NavAgent a, Vector3 at)
    {
        a.CrowdIndex = _all.Count;
        _all.Add(a);
        File(a, at);
    }

    public void Remove(NavAgent a)
    {
        int i = a.CrowdIndex;
        if (i < 0 || i >= _all.Count || !ReferenceEquals(_all[i], a)) return;
        Unfile(a);
        _all.RemoveAt(i);
        for (int k = i; k < _all.Count; k++) _all[k].CrowdIndex = k;
        a.CrowdIndex = -1;
    }

    /// <summary>The agent now stands here (or changed its width).</summary>
    public void Moved(NavAgent a, Vector3 at)
    {
        if (a.CrowdIndex < 0) return;
        bool wide = IsWide(a);
        if (wide == a.CrowdWide && (wide || (CellOf(at.X) == a.CrowdX && CellOf(at.Z) == a.CrowdZ))) return;
        Unfile(a);
        File(a, at);
    }

    /// <summary>
    /// Every other agent that could be closer than both radii to one of <paramref name="radius"/> at
    /// <paramref name="at"/>, in the order they came (so pushes add up as they always did).
    /// </summary>
    public ReadOnlySpan<NavAgent> Near(NavAgent self, Vector3 at, float radius)
    {
        float reach = radius + WideRadius;
        int x0 = CellOf(at.X - reach), x1 = CellOf(at.X + reach);
        int z0 = CellOf(at.Z - reach), z1 = CellOf(at.Z + reach);
        long span = ((long)x1 - x0 + 1) * ((long)z1 - z0 + 1);
        if (!(reach < 64f) || span > 64 || span <= 0) return CollectEveryone(self);
        int n = 0;
        for (int cz = z0; cz <= z1; cz++)
            for (int cx = x0; cx <= x1; cx++)
                for (var o = _heads[Bucket(cx, cz)]; o != null; o = o.CrowdNext)
                    if (o.CrowdX == cx && o.CrowdZ == cz && !ReferenceEquals(o, self)) Keep(ref n, o);
        for (int i = 0; i < _wide.Count; i++)
            if (!ReferenceEquals(_wide[i], self)) Keep(ref n, _wide[i]);
        // Insertion sort by arrival: the lists are a handful long.
        for (int i = 1; i < n; i++)
        {
            var x = _found[i];
            int j = i - 1;
            while (j >= 0 && _found[j].CrowdIndex > x.CrowdIndex)
            {
                _found[j + 1] = _found[j];
                j--;
            }
            _found[j + 1] = x;
        }
        return new ReadOnlySpan<NavAgent>(_found, 0, n);
    }

    private ReadOnlySpan<NavAgent> CollectEveryone(NavAgent self)
    {
        int n = 0;
        for (int i = 0; i < _all.Count; i++)
            if (!ReferenceEquals(_all[i], self)) Keep(ref n, _all[i]);
        return new ReadOnlySpan<NavAgent>(_found, 0, n);
    }

    private void Keep(ref int n, NavAgent o)
    {
        if (n == _found.Length) Array.Resize(ref _found, n * 2);
        _found[n++] = o;
    }

    private static bool IsWide(NavAgent a) => !(a.Radius <= WideRadius);

    // Out-of-range or non-finite positions land in an extreme square; such an agent is found by nobody near.
    private static int CellOf(float v)
    {
        float c = MathF.Floor(v / Cell);
        return c >= int.MinValue / 2 && c <= int.MaxValue / 2 ? (int)c : int.MinValue / 2;
    }

    private static int Bucket(int cx, int cz) => (int)(((uint)cx * 73856093u ^ (uint)cz * 19349663u) & (Buckets - 1));

    private void File(NavAgent a, Vector3 at)
    {
        a.CrowdWide = IsWide(a);
        a.CrowdX = CellOf(at.X);
        a.CrowdZ = CellOf(at.Z);
        a.CrowdNext = null;
        if (a.CrowdWide)
        {
            _wide.Add(a);
            return;
        }
        int b = Bucket(a.CrowdX, a.CrowdZ);
        a.CrowdNext = _heads[b];
        _heads[b] = a;
    }

    private void Unfile(NavAgent a)
    {
        if (a.CrowdWide)
        {
            _wide.Remove(a);
            return;
        }
        int b = Bucket(a.CrowdX, a.CrowdZ);
        if (ReferenceEquals(_heads[b], a))
        {
            _heads[b] = a.CrowdNext;
        }
        else
        {
            for (var o = _heads[b]; o != null; o = o.CrowdNext)
                if (ReferenceEquals(o.CrowdNext, a))
                {
                    o.CrowdNext = a.CrowdNext;
                    break;
                }
        }
        a.CrowdNext = null;
    }
}
