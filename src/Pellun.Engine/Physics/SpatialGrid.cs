using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Uniform grid over the ground plane (x, z). Each collider sits in every cell its bounds cover;
/// colliders covering very many cells (floors, terrain) go to a short list that every query scans.
/// </summary>
internal sealed class SpatialGrid
{
    private const int LargeCellCount = 256;

    private readonly float _cell;
    private readonly float _inv;
    // Cells live in a dense window over the ground the colliders cover (one array read per cell); a cell
    // far outside it, where the window would grow too large, goes to the dictionary.
    private const int MaxDenseCells = 1 << 20;
    private List<Collider>?[] _dense = Array.Empty<List<Collider>?>();
    private int _ox, _oz, _dw, _dh;
    private int _occupied;
    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly List<Collider> _large = new();
    private readonly Stack<List<Collider>> _spare = new();
    private int _minX = int.MaxValue, _minZ = int.MaxValue, _maxX = int.MinValue, _maxZ = int.MinValue;
    private readonly bool _live;

    /// <param name="live">Which of the collider's two cell records this grid keeps.</param>
    public SpatialGrid(float cellSize, bool live = false)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
        _live = live;
    }

    private ref GridCells Cells(Collider c) => ref _live ? ref c.CellsLive : ref c.CellsAll;

    public bool Contains(Collider c) => Cells(c).In;

    /// <summary>Cells that hold anything (an empty cell is let go).</summary>
    internal int OccupiedCells => _occupied + _cells.Count;

    public float CellSize => _cell;
    public IReadOnlyList<Collider> Large => _large;

    private static long Key(int x, int z) => ((long)x << 32) | (uint)z;

    private int Cell(float v)
    {
        float f = MathF.Floor(v * _inv);
        return f < -1e9f ? -1_000_000_000 : f > 1e9f ? 1_000_000_000 : (int)f;
    }

    public void Insert(Collider c)
    {
        ref var s = ref c.WorldShape;
        ref var g = ref Cells(c);
        int x0 = Cell(s.Min.X), z0 = Cell(s.Min.Z), x1 = Cell(s.Max.X), z1 = Cell(s.Max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount)
        {
            g.Large = true;
            g.In = true;
            _large.Add(c);
            return;
        }
        g.X0 = x0; g.Z0 = z0; g.X1 = x1; g.Z1 = z1;
        g.Large = false;
        g.In = true;
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                AddTo(x, z, c);
        Extend(x0, z0, x1, z1);
    }

    public void Remove(Collider c)
    {
        ref var g = ref Cells(c);
        if (!g.In) return;
        g.In = false;
        if (g.Large)
        {
            _large.Remove(c);
            return;
        }
        for (int x = g.X0; x <= g.X1; x++)
            for (int z = g.Z0; z <= g.Z1; z++)
                RemoveFrom(x, z, c);
    }

    /// <summary>Moves a collider whose bounds changed; a no-op while it stays in the same cells.</summary>
    public void Update(Collider c)
    {
        ref var g = ref Cells(c);
        if (!g.In) { Insert(c); return; }
        ref var s = ref c.WorldShape;
        int x0 = Cell(s.Min.X), z0 = Cell(s.Min.Z), x1 = Cell(s.Max.X), z1 = Cell(s.Max.Z);
        if (!g.Large && x0 == g.X0 && z0 == g.Z0 && x1 == g.X1 && z1 == g.Z1) return;
        bool large = (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCellCount;
        if (g.Large || large || x0 > g.X1 || x1 < g.X0 || z0 > g.Z1 || z1 < g.Z0)
        {
            Remove(c);
            Insert(c);
            return;
        }
        // a small move: leave the cells it keeps, file it only in the ones it gains
        for (int x = g.X0; x <= g.X1; x++)
            for (int z = g.Z0; z <= g.Z1; z++)
                if (x < x0 || x > x1 || z < z0 || z > z1) RemoveFrom(x, z, c);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
                if (x < g.X0 || x > g.X1 || z < g.Z0 || z > g.Z1) AddTo(x, z, c);
        g.X0 = x0; g.Z0 = z0; g.X1 = x1; g.Z1 = z1;
        Extend(x0, z0, x1, z1);
    }

    // the occupied area queries clip to
    private void Extend(int x0, int z0, int x1, int z1)
    {
        if (x0 < _minX) _minX = x0;
        if (z0 < _minZ) _minZ = z0;
        if (x1 > _maxX) _maxX = x1;
        if (z1 > _maxZ) _maxZ = z1;
    }

    private bool InWindow(int x, int z) => (uint)(x - _ox) < (uint)_dw && (uint)(z - _oz) < (uint)_dh;

    private List<Collider>? Get(int x, int z)
    {
        if (InWindow(x, z)) return _dense[(z - _oz) * _dw + (x - _ox)];
        return _cells.Count > 0 && _cells.TryGetValue(Key(x, z), out var list) ? list : null;
    }

    private void AddTo(int x, int z, Collider c)
    {
        if (!InWindow(x, z)) Widen(x, z);
        if (InWindow(x, z))
        {
            ref var slot = ref _dense[(z - _oz) * _dw + (x - _ox)];
            if (slot == null) { slot = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(4); _occupied++; }
            slot.Add(c);
            return;
        }
        long k = Key(x, z);
        if (!_cells.TryGetValue(k, out var list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : new List<Collider>(4);
            _cells[k] = list;
        }
        list.Add(c);
    }

    private void RemoveFrom(int x, int z, Collider c)
    {
        var list = Get(x, z);
        if (list == null) return;
        int i = list.Count - 1;
        while (i >= 0 && !ReferenceEquals(list[i], c)) i--;
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count > 0) return;
        if (InWindow(x, z)) { _dense[(z - _oz) * _dw + (x - _ox)] = null; _occupied--; }
        else _cells.Remove(Key(x, z));
        _spare.Push(list);
    }

    // Grows the window to take in a cell (with room to spare), unless that would make it too large.
    private void Widen(int x, int z)
    {
        int x0 = _dw == 0 ? x : Math.Min(_ox, x), z0 = _dh == 0 ? z : Math.Min(_oz, z);
        int x1 = _dw == 0 ? x : Math.Max(_ox + _dw - 1, x), z1 = _dh == 0 ? z : Math.Max(_oz + _dh - 1, z);
        x0 -= 8; z0 -= 8; x1 += 8; z1 += 8;
        long w = (long)x1 - x0 + 1, h = (long)z1 - z0 + 1;
        if (w * h > MaxDenseCells) return;
        var dense = new List<Collider>?[w * h];
        for (int dz = 0; dz < _dh; dz++)
            for (int dx = 0; dx < _dw; dx++)
            {
                var list = _dense[dz * _dw + dx];
                if (list != null) dense[(_oz + dz - z0) * w + (_ox + dx - x0)] = list;
            }
        // cells the wider window now covers leave the dictionary
        foreach (var (k, list) in _cells.ToArray())
        {
            int cx = (int)(k >> 32), cz = (int)k;
            if (cx < x0 || cx > x1 || cz < z0 || cz > z1) continue;
            dense[(cz - z0) * w + (cx - x0)] = list;
            _cells.Remove(k);
            _occupied++;
        }
        _dense = dense;
        _ox = x0; _oz = z0; _dw = (int)w; _dh = (int)h;
    }

    public void Clear()
    {
        foreach (var l in _cells.Values) { l.Clear(); _spare.Push(l); }
        _cells.Clear();
        for (int i = 0; i < _dense.Length; i++)
            if (_dense[i] is { } l) { l.Clear(); _spare.Push(l); _dense[i] = null; }
        _occupied = 0;
        _large.Clear();
        _minX = _minZ = int.MaxValue;
        _maxX = _maxZ = int.MinValue;
    }

    /// <summary>Adds every collider whose cells meet the box to <paramref name="result"/>, each once per stamp.</summary>
    public void Query(Vector3 min, Vector3 max, List<Collider> result, int stamp)
    {
        foreach (var c in _large)
            if (c.Stamp != stamp) { c.Stamp = stamp; result.Add(c); }
        if (_maxX < _minX) return;
        int x0 = Math.Max(Cell(min.X), _minX), z0 = Math.Max(Cell(min.Z), _minZ);
        int x1 = Math.Min(Cell(max.X), _maxX), z1 = Math.Min(Cell(max.Z), _maxZ);
        for (int x = x0; x <= x1; x++)
            for (int z = z0; z <= z1; z++)
            {
                var list = Get(x, z);
                if (list == null) continue;
                foreach (var c in list)
                    if (c.Stamp != stamp) { c.Stamp = stamp; result.Add(c); }
            }
    }

    /// <summary>
    /// Walks the cells a ray crosses, nearest first, up to <paramref name="maxT"/>. The visitor gets each collider
    /// once per stamp and returns the distance already settled (the walk stops past it), or +inf to go on.
    /// </summary>
    public void WalkRay(Vector3 o, Vector3 d, float maxT, float inflate, int stamp, Func<Collider, float> visit)
    {
        float settled = float.PositiveInfinity;
        foreach (var c in _large)
            if (c.Stamp != stamp) { c.Stamp = stamp; settled = MathF.Min(settled, visit(c)); }
        if (_maxX < _minX) return;

        // clip to the occupied area, grown by the sweep radius
        float bx0 = _minX * _cell - inflate, bx1 = (_maxX + 1) * _cell + inflate;
        float bz0 = _minZ * _cell - inflate, bz1 = (_maxZ + 1) * _cell + inflate;
        float t0 = 0f, t1 = maxT;
        if (!Clip(o.X, d.X, bx0, bx1, ref t0, ref t1) || !Clip(o.Z, d.Z, bz0, bz1, ref t0, ref t1)) return;
        if (t0 > settled) return;

        int pad = inflate > 0f ? (int)MathF.Ceiling(inflate * _inv) : 0;
        var p = o + d * t0;
        int cx = Math.Clamp(Cell(p.X), _minX, _maxX), cz = Math.Clamp(Cell(p.Z), _minZ, _maxZ);
        int sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0, sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
        float nextX = sx == 0 ? float.PositiveInfinity : (((sx > 0 ? cx + 1 : cx) * _cell) - o.X) / d.X;
        float nextZ = sz == 0 ? float.PositiveInfinity : (((sz > 0 ? cz + 1 : cz) * _cell) - o.Z) / d.Z;
        float dx = sx == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.X);
        float dz = sz == 0 ? float.PositiveInfinity : _cell / MathF.Abs(d.Z);
        // the clamp above may leave the first boundary behind the start
        while (nextX < t0) nextX += dx;
        while (nextZ < t0) nextZ += dz;

        int guard = 0;
        while (guard++ < 1_000_000)
        {
            for (int x = cx - pad; x <= cx + pad; x++)
                for (int z = cz - pad; z <= cz + pad; z++)
                {
                    var list = Get(x, z);
                    if (list == null) continue;
                    for (int i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.Stamp == stamp) continue;
                        c.Stamp = stamp;
                        settled = MathF.Min(settled, visit(c));
                    }
                }
            float exit = MathF.Min(nextX, nextZ);
            // anything in a later cell lies at least (exit - sweep) along the ray
            if (exit > t1 || exit - inflate > settled) return;
            if (nextX <= nextZ) { cx += sx; nextX += dx; }
            else { cz += sz; nextZ += dz; }
            if (cx < _minX - pad || cx > _maxX + pad || cz < _minZ - pad || cz > _maxZ + pad) return;
        }
    }

    private static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
