using System.Numerics;

namespace Pellun.Engine;

public enum NavMeshPathStatus
{
    PathComplete,
    PathPartial,
    PathInvalid,
}

public struct NavMeshHit
{
    public Vector3 Position;
    public float Distance;
    public bool Hit;
}

/// <summary>A computed path: its corner points and whether it reaches the goal.</summary>
public sealed class NavMeshPath
{
    public List<Vector3> Corners { get; } = new();
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    public void Clear()
    {
        Corners.Clear();
        Status = NavMeshPathStatus.PathInvalid;
    }
}

/// <summary>What the walkable area is made from.</summary>
public sealed class NavBuildSettings
{
    /// <summary>The ground area (only x and z matter); the walkable surface lies at <see cref="GroundHeight"/>.</summary>
    public Bounds Area;
    public float GroundHeight;
    public float CellSize = 1f;
    /// <summary>Obstacles are grown by this much so agents keep clear of walls.</summary>
    public float AgentRadius = 0.5f;
    public List<Bounds> Obstacles = new();
}

/// <summary>
/// The walkable area as a grid over the ground, with A* path search, string pulling and sampling.
/// </summary>
public static class NavMesh
{
    private static Grid? s_grid;

    public static bool IsBuilt => s_grid != null;
    public static int AllAreas => -1;

    public static Bounds Area => s_grid?.Area ?? default;
    public static float CellSize => s_grid?.Cell ?? 0f;

    public static void Build(NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.CellSize <= 0f) throw new ArgumentException("Cell size must be positive.", nameof(settings));
        var g = new Grid(settings.Area, settings.CellSize, settings.GroundHeight);
        foreach (var ob in settings.Obstacles) g.Mark(ob, settings.AgentRadius, false);
        s_grid = g;
    }

    public static void Clear() => s_grid = null;

    /// <summary>Marks an area walkable or blocked after the build (an obstacle removed or added).</summary>
    public static void SetArea(Bounds bounds, bool walkable, float grow = 0f) => s_grid?.Mark(bounds, grow, walkable);

    public static bool IsWalkable(Vector3 p) => s_grid != null && s_grid.Walkable(s_grid.CellOf(p));

    /// <summary>Nearest walkable point within maxDistance of source (horizontal search).</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = -1)
    {
        hit = default;
        var g = s_grid;
        if (g == null || maxDistance < 0f) return false;
        var c = g.CellOf(source);
        if (g.Walkable(c))
        {
            hit = new NavMeshHit { Position = new Vector3(source.X, g.GroundY, source.Z), Distance = 0f, Hit = true };
            return true;
        }
        int r = (int)MathF.Ceiling(maxDistance / g.Cell) + 1;
        float best = float.MaxValue;
        Vector3 bestP = default;
        for (int dz = -r; dz <= r; dz++)
            for (int dx = -r; dx <= r; dx++)
            {
                var cc = (c.X + dx, c.Z + dz);
                if (!g.Walkable(cc)) continue;
                var p = g.Clamp(cc, source);
                float d = MathEx.HorizontalDistance(p, source);
                if (d < best) { best = d; bestP = p; }
            }
        if (best > maxDistance) return false;
        hit = new NavMeshHit { Position = bestP, Distance = best, Hit = true };
        return true;
    }

    /// <summary>Finds a path; partial when the goal cannot be reached (it then ends as near as it can).</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var g = s_grid;
        if (g == null) return false;
        return g.FindPath(from, to, path);
    }

    /// <summary>True when the straight walk from a to b stays on walkable ground.</summary>
    public static bool HasLineOfSight(Vector3 a, Vector3 b) => s_grid != null && s_grid.LineClear(a, b);

    private sealed class Grid
    {
        public readonly Bounds Area;
        public readonly float Cell;
        private readonly float _y;
        public float GroundY => _y;
        private readonly float _x0, _z0;
        private readonly int _w, _h;
        private readonly bool[] _walk;
        private readonly float[] _g;
        private readonly int[] _parent;
        private readonly int[] _stamp;
        private readonly int[] _closed;
        private int _gen;

        public Grid(Bounds area, float cell, float y)
        {
            Area = area;
            Cell = cell;
            _y = y;
            _x0 = area.Min.X;
            _z0 = area.Min.Z;
            _w = Math.Max(1, (int)MathF.Ceiling(area.Size.X / cell));
            _h = Math.Max(1, (int)MathF.Ceiling(area.Size.Z / cell));
            int n = _w * _h;
            _walk = new bool[n];
            Array.Fill(_walk, true);
            _g = new float[n];
            _parent = new int[n];
            _stamp = new int[n];
            _closed = new int[n];
        }

        public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - _x0) / Cell), (int)MathF.Floor((p.Z - _z0) / Cell));
        private bool Inside((int X, int Z) c) => c.X >= 0 && c.Z >= 0 && c.X < _w && c.Z < _h;
        public bool Walkable((int X, int Z) c) => Inside(c) && _walk[c.Z * _w + c.X];
        private Vector3 Center(int idx) => new(_x0 + (idx % _w + 0.5f) * Cell, _y, _z0 + (idx / _w + 0.5f) * Cell);

        /// <summary>The point of cell c nearest to p, at ground height.</summary>
        public Vector3 Clamp((int X, int Z) c, Vector3 p)
        {
            // stay a hair inside so the point maps back to this cell
            float e = Cell * 1e-3f;
            float minX = _x0 + c.X * Cell, minZ = _z0 + c.Z * Cell;
            return new Vector3(Math.Clamp(p.X, minX + e, minX + Cell - e), _y, Math.Clamp(p.Z, minZ + e, minZ + Cell - e));
        }

        public void Mark(Bounds b, float grow, bool walkable)
        {
            var mn = b.Min; var mx = b.Max;
            int x0 = (int)MathF.Floor((mn.X - grow - _x0) / Cell), x1 = (int)MathF.Floor((mx.X + grow - _x0) / Cell);
            int z0 = (int)MathF.Floor((mn.Z - grow - _z0) / Cell), z1 = (int)MathF.Floor((mx.Z + grow - _z0) / Cell);
            for (int z = Math.Max(0, z0); z <= Math.Min(_h - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(_w - 1, x1); x++)
                {
                    // a cell is blocked when its centre lies inside the grown box
                    float cx = _x0 + (x + 0.5f) * Cell, cz = _z0 + (z + 0.5f) * Cell;
                    if (cx < mn.X - grow || cx > mx.X + grow || cz < mn.Z - grow || cz > mx.Z + grow) continue;
                    int i = z * _w + x;
                    if (_walk[i] == walkable) continue;
                    _walk[i] = walkable;
                    if (walkable) JoinPiece(i);
                    else _label = null;   // a cut may split a piece: worked out afresh when next needed
                }
        }

        // A reopened cell joins the piece around it. Only when it would join two pieces are the pieces
        // worked out afresh; opening ground where something stood (the usual case) stays cheap.
        private void JoinPiece(int i)
        {
            var label = _label;
            if (label == null) return;
            int x = i % _w, z = i / _w, piece = -1;
            bool Join(int n)
            {
                int l = label[n];
                if (l < 0) return true;
                if (piece < 0) { piece = l; return true; }
                return l == piece;
            }
            if ((x > 0 && !Join(i - 1)) || (x < _w - 1 && !Join(i + 1)) ||
                (z > 0 && !Join(i - _w)) || (z < _h - 1 && !Join(i + _w)))
            {
                _label = null;
                return;
            }
            label[i] = piece >= 0 ? piece : _pieces++;
        }

        /// <summary>Leans the search towards the goal among equally good cells (paths at most 0.1% longer).</summary>
        private const float TieBreak = 1.001f;

        /// <summary>How far (in cells) a blocked goal may lie from walkable ground and still be reached.</summary>
        private const int SnapCells = 2;

        private int[]? _label;
        private int _pieces;   // labels handed out so far

        /// <summary>Which connected piece of ground each cell belongs to (-1 blocked); made again after a change.</summary>
        private int[] Labels()
        {
            if (_label != null) return _label;
            var label = new int[_w * _h];
            Array.Fill(label, -1);
            var queue = new Queue<int>();
            int next = 0;
            for (int i = 0; i < label.Length; i++)
            {
                if (!_walk[i] || label[i] >= 0) continue;
                label[i] = next;
                queue.Enqueue(i);
                while (queue.Count > 0)
                {
                    int c = queue.Dequeue();
                    int x = c % _w, z = c / _w;
                    // moves along the axes suffice: a diagonal step needs both of its side cells walkable
                    if (x > 0) Visit(c - 1);
                    if (x < _w - 1) Visit(c + 1);
                    if (z > 0) Visit(c - _w);
                    if (z < _h - 1) Visit(c + _w);
                }
                next++;
            }
            _pieces = next;
            return _label = label;

            void Visit(int n)
            {
                if (!_walk[n] || label[n] >= 0) return;
                label[n] = next;
                queue.Enqueue(n);
            }
        }

        /// <summary>The cell of piece <paramref name="piece"/> nearest to c within radius cells, or -1.</summary>
        private int NearestIn((int X, int Z) c, int piece, int radius)
        {
            var label = Labels();
            for (int r = 0; r <= radius; r++)
            {
                int best = -1;
                float bd = float.MaxValue;
                for (int dz = -r; dz <= r; dz++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                        int x = c.X + dx, z = c.Z + dz;
                        if (x < 0 || z < 0 || x >= _w || z >= _h) continue;
                        int i = z * _w + x;
                        if (label[i] != piece) continue;
                        float d = dx * dx + dz * dz;
                        if (d < bd) { bd = d; best = i; }
                    }
                if (best >= 0) return best;
            }
            return -1;
        }

        private int Nearest((int X, int Z) c, int radius)
        {
            if (Walkable(c)) return c.Z * _w + c.X;
            for (int r = 1; r <= radius; r++)
            {
                int best = -1;
                float bd = float.MaxValue;
                for (int dz = -r; dz <= r; dz++)
                    for (int dx = -r; dx <= r; dx++)
                    {
                        if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                        var cc = (c.X + dx, c.Z + dz);
                        if (!Walkable(cc)) continue;
                        float d = dx * dx + dz * dz;
                        if (d < bd) { bd = d; best = cc.Item2 * _w + cc.Item1; }
                    }
                if (best >= 0) return best;
            }
            return -1;
        }

        public bool FindPath(Vector3 from, Vector3 to, NavMeshPath path)
        {
            int start = Nearest(CellOf(from), 8);
            if (start < 0) { path.Status = NavMeshPathStatus.PathInvalid; return false; }
            var goalCell = CellOf(to);
            int goal = Walkable(goalCell) ? goalCell.Z * _w + goalCell.X : -1;
            // a goal just inside an obstacle's margin counts as the walkable point next to it
            int snapped = goal < 0 ? Nearest(goalCell, SnapCells) : -1;
            int target = goal >= 0 ? goal : snapped >= 0 ? snapped : Nearest(goalCell, 4);
            // ground the start cannot reach: aim at the nearest point it can, without searching everything
            int own = Labels()[start];
            if (target < 0 || _label![target] != own)
            {
                int alt = NearestIn(goalCell, own, 64);
                if (alt >= 0) { target = alt; goal = -1; snapped = -1; }
            }

            _gen++;
            var open = new PriorityQueue<int, float>();
            _g[start] = 0; _parent[start] = -1; _stamp[start] = _gen;
            open.Enqueue(start, H(start, goalCell));
            int closest = start;
            float closestH = H(start, goalCell);
            bool reached = false;
            int expanded = 0;
            while (open.Count > 0)
            {
                int cur = open.Dequeue();
                if (_closed[cur] == _gen) continue;
                _closed[cur] = _gen;
                if (cur == target) { reached = true; break; }
                if (++expanded > _w * _h) break;
                float hc = H(cur, goalCell);
                if (hc < closestH) { closestH = hc; closest = cur; }
                int cx = cur % _w, cz = cur / _w;
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        if (!Walkable((nx, nz))) continue;
                        if (dx != 0 && dz != 0 && (!Walkable((cx + dx, cz)) || !Walkable((cx, cz + dz)))) continue;
                        int ni = nz * _w + nx;
                        if (_closed[ni] == _gen) continue;
                        float ng = _g[cur] + (dx != 0 && dz != 0 ? 1.41421356f : 1f);
                        if (_stamp[ni] == _gen && ng >= _g[ni]) continue;
                        _stamp[ni] = _gen; _g[ni] = ng; _parent[ni] = cur;
                        open.Enqueue(ni, ng + H(ni, goalCell) * TieBreak);
                    }
            }
            int end = reached ? target : closest;
            var cells = new List<int>();
            for (int c = end; c >= 0; c = _parent[c]) cells.Add(c);
            cells.Reverse();

            var startP = Clamp(((start % _w), start / _w), from);
            var endP = reached && goal >= 0 ? new Vector3(to.X, _y, to.Z) : Clamp((end % _w, end / _w), to);
            bool complete = reached && (goal >= 0 || snapped >= 0);
            // string pulling over the cell centres
            var pts = new List<Vector3>(cells.Count + 1) { startP };
            for (int i = 1; i < cells.Count - 1; i++) pts.Add(Center(cells[i]));
            pts.Add(endP);
            path.Corners.Add(startP);
            int anchor = 0;
            while (anchor < pts.Count - 1)
            {
                int far = anchor + 1;
                for (int k = pts.Count - 1; k > anchor + 1; k--)
                    if (LineClear(pts[anchor], pts[k])) { far = k; break; }
                path.Corners.Add(pts[far]);
                anchor = far;
            }
            if (path.Corners.Count == 1) path.Corners.Add(endP);
            path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
            return true;
        }

        private float H(int idx, (int X, int Z) goal)
        {
            int dx = Math.Abs(idx % _w - goal.X), dz = Math.Abs(idx / _w - goal.Z);
            return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
        }

        /// <summary>Walks the segment in small steps; every sample (and a little either side) must be walkable.</summary>
        public bool LineClear(Vector3 a, Vector3 b)
        {
            float len = MathEx.HorizontalDistance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
            var side = len > 1e-5f ? new Vector3(-(b.Z - a.Z), 0, b.X - a.X) / len * (Cell * 0.3f) : Vector3.Zero;
            for (int i = 0; i <= steps; i++)
            {
                var p = Vector3.Lerp(a, b, i / (float)steps);
                if (!Walkable(CellOf(p)) || !Walkable(CellOf(p + side)) || !Walkable(CellOf(p - side))) return false;
            }
            return true;
        }
    }
}
