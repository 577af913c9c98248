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
/// Agents' searches are bounded per frame by a count of cells looked at, never by the clock, so a frame
/// stays short and a match plays out the same on any machine: a search that does not finish within its
/// share goes on in later frames (<see cref="RunQueuedSearches"/>), while its agent walks the best part found.
/// </summary>
public static class NavMesh
{
    /// <summary>One world's walkable grid, search budgets, counters and queued searches.</summary>
    private sealed class State
    {
        public Grid? Grid;
        public int QuickSearchCells = 400;
        public int FrameSearchCells = 800;
        public int QueuedCellsPerFrame = 600;
        public int LastSearchCells;
        public int CellsThisFrame;
        public readonly Queue<PathJob> Queue = new();
        public PathJob? Running;
        public int BudgetFrame = -1;
        public int BudgetLeft;
    }

    private static readonly WorldLocal<State> s_world = new();
    private static State S => s_world.Value;

    public static bool IsBuilt => S.Grid != null;
    public static int AllAreas => -1;

    public static Bounds Area => S.Grid?.Area ?? default;
    public static float CellSize => S.Grid?.Cell ?? 0f;

    /// <summary>Cells an agent's search may look at in the frame it is asked for before it goes on in later frames.</summary>
    public static int QuickSearchCells { get => S.QuickSearchCells; set => S.QuickSearchCells = value; }
    /// <summary>Cells all agents' first tries together may look at in one frame.</summary>
    public static int FrameSearchCells { get => S.FrameSearchCells; set => S.FrameSearchCells = value; }
    /// <summary>Cells the searches that go on over several frames may look at in one frame.</summary>
    public static int QueuedCellsPerFrame { get => S.QueuedCellsPerFrame; set => S.QueuedCellsPerFrame = value; }

    /// <summary>Cells the last finished search looked at (for benchmarks).</summary>
    public static int LastSearchCells { get => S.LastSearchCells; private set => S.LastSearchCells = value; }
    /// <summary>Cells agents' searches looked at in the current frame, first tries and queued searches together.</summary>
    public static int CellsThisFrame { get => S.CellsThisFrame; private set => S.CellsThisFrame = value; }
    /// <summary>Searches waiting or under way over several frames.</summary>
    public static int QueuedSearches => S.Queue.Count;

    public static void Build(NavBuildSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings.CellSize <= 0f) throw new ArgumentException("Cell size must be positive.", nameof(settings));
        var g = new Grid(settings.Area, settings.CellSize, settings.GroundHeight);
        foreach (var ob in settings.Obstacles) g.Mark(ob, settings.AgentRadius, false);
        // the pieces of ground are worked out while loading, not by the first search in play
        g.PieceOf(0);
        var s = S;
        DropQueue(s);
        s.Grid = g;
        s.BudgetFrame = -1;
    }

    public static void Clear()
    {
        var s = S;
        DropQueue(s);
        s.Grid = null;
        s.BudgetFrame = -1;
    }

    /// <summary>Marks an area walkable or blocked after the build (an obstacle removed or added).</summary>
    public static void SetArea(Bounds bounds, bool walkable, float grow = 0f) => S.Grid?.Mark(bounds, grow, walkable);

    /// <summary>
    /// Opens the ground of a removed obstacle, grown by <paramref name="grow"/>, except where the grown boxes
    /// of obstacles still standing cover it. Nothing walkable is blocked, so the pieces of ground are kept up
    /// to date without working them all out again.
    /// </summary>
    public static void OpenArea(Bounds bounds, float grow, IReadOnlyList<Bounds> standing)
    {
        ArgumentNullException.ThrowIfNull(standing);
        S.Grid?.Open(bounds, grow, standing);
    }

    public static bool IsWalkable(Vector3 p) => S.Grid is { } g && g.Walkable(g.CellOf(p));

    /// <summary>Nearest walkable point within maxDistance of source (horizontal search).</summary>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask = -1)
    {
        hit = default;
        var g = S.Grid;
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

    /// <summary>Finds a path at once, however long the search; partial when the goal cannot be reached (it then ends as near as it can).</summary>
    public static bool CalculatePath(Vector3 from, Vector3 to, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        path.Clear();
        var s = S;
        var g = s.Grid;
        if (g == null) return false;
        var search = g.Now;
        if (!search.Begin(from, to)) { path.Status = NavMeshPathStatus.PathInvalid; return false; }
        int used = 0;
        search.Run(int.MaxValue, ref used);
        s.LastSearchCells = used;
        search.Write(path, provisional: false);
        return true;
    }

    /// <summary>
    /// An agent's search: tries within this frame's share. True when <paramref name="path"/> is final (or
    /// invalid: no ground to start from). Otherwise the path is the best part found so far followed by a
    /// straight line to the goal, with its final status already known, and the job goes on in later frames.
    /// </summary>
    internal static bool PlanWithinBudget(Vector3 from, Vector3 to, NavMeshPath path, PathJob job)
    {
        var s = S;
        var g = s.Grid;
        if (g == null) { path.Clear(); return true; }
        RefreshBudget(s);
        var search = g.Now;
        if (!search.Begin(from, to)) { path.Clear(); return true; }
        int used = 0;
        bool done = search.Run(Math.Min(s.QuickSearchCells, s.BudgetLeft), ref used);
        s.BudgetLeft -= used;
        s.CellsThisFrame += used;
        if (done)
        {
            s.LastSearchCells = used;
            search.Write(path, provisional: false);
            return true;
        }
        search.Write(path, provisional: true);
        job.Start(from, to);
        s.Queue.Enqueue(job);
        if (s.Queue.Count == 1)
        {
            // nothing else under way: this search goes on from where it stopped
            g.HandOver();
            s.Running = job;
        }
        return false;
    }

    /// <summary>Goes on with the queued searches within this frame's share, handing each finished path to its agent.</summary>
    public static void RunQueuedSearches()
    {
        var s = S;
        var g = s.Grid;
        if (g == null) { DropQueue(s); return; }
        RefreshBudget(s);
        var queue = s.Queue;
        int budget = s.QueuedCellsPerFrame;
        while (budget > 0 && queue.Count > 0)
        {
            var job = queue.Peek();
            if (job.Cancelled)
            {
                queue.Dequeue();
                if (s.Running == job) s.Running = null;
                continue;
            }
            var search = g.Queued;
            if (s.Running != job)
            {
                s.Running = job;
                if (!search.Begin(job.From, job.To))
                {
                    queue.Dequeue();
                    s.Running = null;
                    job.Path.Clear();
                    job.Finish();
                    continue;
                }
            }
            int used = 0;
            bool done = search.Run(budget, ref used);
            budget -= used;
            s.CellsThisFrame += used;
            if (!done) break;
            queue.Dequeue();
            s.Running = null;
            s.LastSearchCells = search.Expanded;
            search.Write(job.Path, provisional: false);
            job.Finish();
        }
    }

    private static void RefreshBudget(State s)
    {
        int frame = Time.FrameCount;
        if (s.BudgetFrame == frame) return;
        s.BudgetFrame = frame;
        s.BudgetLeft = s.FrameSearchCells;
        s.CellsThisFrame = 0;
    }

    private static void DropQueue(State s)
    {
        while (s.Queue.Count > 0) s.Queue.Dequeue().Cancel();
        s.Running = null;
    }

    /// <summary>True when the straight walk from a to b stays on walkable ground.</summary>
    public static bool HasLineOfSight(Vector3 a, Vector3 b) => S.Grid is { } g && g.LineClear(a, b);

    /// <summary>One agent's search that goes on over frames; the agent keeps one and reuses it.</summary>
    internal sealed class PathJob
    {
        private readonly Action<PathJob> _done;
        public PathJob(Action<PathJob> done) => _done = done;
        public Vector3 From { get; private set; }
        public Vector3 To { get; private set; }
        public NavMeshPath Path { get; } = new();
        public bool Pending { get; private set; }
        public bool Cancelled { get; private set; }

        public void Start(Vector3 from, Vector3 to)
        {
            From = from;
            To = to;
            Pending = true;
            Cancelled = false;
        }

        public void Cancel()
        {
            if (Pending) Cancelled = true;
            Pending = false;
        }

        public void Finish()
        {
            Pending = false;
            _done(this);
        }
    }

    private sealed class Grid
    {
        public readonly Bounds Area;
        public readonly float Cell;
        private readonly float _y;
        public float GroundY => _y;
        private readonly float _x0, _z0;
        private readonly int _w, _h;
        private readonly bool[] _walk;
        /// <summary>Searches finished within a call.</summary>
        public Search Now;
        /// <summary>The search that goes on over frames.</summary>
        public Search Queued;

        /// <summary>The search just begun in <see cref="Now"/> goes on as the queued one, its work kept.</summary>
        public void HandOver() => (Now, Queued) = (Queued, Now);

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
            Now = new Search(this);
            Queued = new Search(this);
        }

        public int Width => _w;
        public int Height => _h;
        public int CellCount => _w * _h;

        public (int X, int Z) CellOf(Vector3 p) => ((int)MathF.Floor((p.X - _x0) / Cell), (int)MathF.Floor((p.Z - _z0) / Cell));
        private bool Inside((int X, int Z) c) => c.X >= 0 && c.Z >= 0 && c.X < _w && c.Z < _h;
        public bool Walkable((int X, int Z) c) => Inside(c) && _walk[c.Z * _w + c.X];
        public bool WalkableAt(int x, int z) => (uint)x < (uint)_w && (uint)z < (uint)_h && _walk[z * _w + x];
        public bool WalkableIndex(int i) => _walk[i];
        public Vector3 Center(int idx) => new(_x0 + (idx % _w + 0.5f) * Cell, _y, _z0 + (idx / _w + 0.5f) * Cell);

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
                    if (!CentreInside(x, z, b, grow)) continue;
                    int i = z * _w + x;
                    if (_walk[i] == walkable) continue;
                    _walk[i] = walkable;
                    if (walkable) JoinPiece(i);
                    else _label = null;   // a cut may split a piece: worked out afresh when next needed
                }
        }

        public void Open(Bounds b, float grow, IReadOnlyList<Bounds> standing)
        {
            var mn = b.Min; var mx = b.Max;
            int x0 = (int)MathF.Floor((mn.X - grow - _x0) / Cell), x1 = (int)MathF.Floor((mx.X + grow - _x0) / Cell);
            int z0 = (int)MathF.Floor((mn.Z - grow - _z0) / Cell), z1 = (int)MathF.Floor((mx.Z + grow - _z0) / Cell);
            for (int z = Math.Max(0, z0); z <= Math.Min(_h - 1, z1); z++)
                for (int x = Math.Max(0, x0); x <= Math.Min(_w - 1, x1); x++)
                {
                    int i = z * _w + x;
                    if (_walk[i] || !CentreInside(x, z, b, grow)) continue;
                    bool covered = false;
                    for (int k = 0; k < standing.Count && !covered; k++) covered = CentreInside(x, z, standing[k], grow);
                    if (covered) continue;
                    _walk[i] = true;
                    JoinPiece(i);
                }
        }

        private bool CentreInside(int x, int z, Bounds b, float grow)
        {
            float cx = _x0 + (x + 0.5f) * Cell, cz = _z0 + (z + 0.5f) * Cell;
            var mn = b.Min; var mx = b.Max;
            return cx >= mn.X - grow && cx <= mx.X + grow && cz >= mn.Z - grow && cz <= mx.Z + grow;
        }

        // A reopened cell joins the piece around it; when it touches several pieces they become one (a
        // union of their labels), so opening ground never makes the pieces be worked out again.
        private void JoinPiece(int i)
        {
            var label = _label;
            if (label == null) return;
            int x = i % _w, z = i / _w, piece = -1;
            void Join(int n)
            {
                int l = label[n];
                if (l < 0) return;
                l = Root(l);
                if (piece < 0) piece = l;
                else if (l != piece) { _alias[l] = piece; }
            }
            if (x > 0) Join(i - 1);
            if (x < _w - 1) Join(i + 1);
            if (z > 0) Join(i - _w);
            if (z < _h - 1) Join(i + _w);
            if (piece < 0)
            {
                piece = _pieces++;
                if (piece >= _alias.Length) Array.Resize(ref _alias, _alias.Length * 2);
                _alias[piece] = piece;
            }
            label[i] = piece;
        }

        /// <summary>The piece a label stands for now that pieces may have been joined.</summary>
        private int Root(int l)
        {
            int r = l;
            while (_alias[r] != r) r = _alias[r];
            while (_alias[l] != r) { int next = _alias[l]; _alias[l] = r; l = next; }
            return r;
        }

        /// <summary>How far (in cells) a blocked goal may lie from walkable ground and still be reached.</summary>
        public const int SnapCells = 2;

        private int[]? _label;
        private int[] _alias = new int[64];
        private int _pieces;   // labels handed out so far
        private Queue<int>? _flood;

        /// <summary>The connected piece of ground of cell i (-1 blocked).</summary>
        public int PieceOf(int i)
        {
            var label = Labels();
            return label[i] < 0 ? -1 : Root(label[i]);
        }

        /// <summary>Which connected piece of ground each cell belongs to (-1 blocked); made again after a cut.</summary>
        private int[] Labels()
        {
            if (_label != null) return _label;
            var label = new int[_w * _h];
            Array.Fill(label, -1);
            var queue = _flood ??= new Queue<int>();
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
            if (_alias.Length < next) _alias = new int[Math.Max(next * 2, 64)];
            for (int k = 0; k < next; k++) _alias[k] = k;
            return _label = label;

            void Visit(int n)
            {
                if (!_walk[n] || label[n] >= 0) return;
                label[n] = next;
                queue.Enqueue(n);
            }
        }

        /// <summary>The cell of piece <paramref name="piece"/> nearest to c within radius cells, or -1.</summary>
        public int NearestIn((int X, int Z) c, int piece, int radius)
        {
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
                        if (PieceOf(i) != piece) continue;
                        float d = dx * dx + dz * dz;
                        if (d < bd) { bd = d; best = i; }
                    }
                if (best >= 0) return best;
            }
            return -1;
        }

        public int Nearest((int X, int Z) c, int radius)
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

        /// <summary>Walks the segment in small steps; every sample (and a little either side) must be walkable.</summary>
        public bool LineClear(Vector3 a, Vector3 b)
        {
            float len = MathEx.HorizontalDistance(a, b);
            int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
            var side = len > 1e-5f ? new Vector3(-(b.Z - a.Z), 0, b.X - a.X) / len * (Cell * 0.3f) : Vector3.Zero;
            for (int i = 0; i <= steps; i++)
            {
                var p = DetMath.Lerp(a, b, i / (float)steps);
                if (!Walkable(CellOf(p)) || !Walkable(CellOf(p + side)) || !Walkable(CellOf(p - side))) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// An A* search over the grid with scratch arrays of its own, run in slices of a given number of cells,
    /// so that it can stop and go on later.
    /// </summary>
    private sealed class Search
    {
        /// <summary>Leans the search towards the goal among equally good cells (paths at most 0.1% longer).</summary>
        private const float TieBreak = 1.001f;

        private readonly Grid _grid;
        private readonly float[] _g;
        private readonly int[] _parent;
        private readonly int[] _stamp;
        private readonly int[] _closed;
        private readonly PriorityQueue<int, float> _open = new();
        private readonly List<int> _cells = new();
        private readonly List<Vector3> _points = new();
        private int _gen;
        private Vector3 _from, _to;
        private int _start, _target, _goal, _snapped, _closest;
        private float _closestH;
        private (int X, int Z) _goalCell;
        private bool _reached, _finished;

        public Search(Grid grid)
        {
            _grid = grid;
            int n = grid.CellCount;
            _g = new float[n];
            _parent = new int[n];
            _stamp = new int[n];
            _closed = new int[n];
        }

        /// <summary>Cells looked at so far.</summary>
        public int Expanded { get; private set; }

        /// <summary>Sets up a search; false when the start has no walkable ground near it.</summary>
        public bool Begin(Vector3 from, Vector3 to)
        {
            var g = _grid;
            _from = from;
            _to = to;
            _open.Clear();
            Expanded = 0;
            _reached = false;
            _finished = false;
            _start = g.Nearest(g.CellOf(from), 8);
            if (_start < 0) { _finished = true; return false; }
            _goalCell = g.CellOf(to);
            _goal = g.Walkable(_goalCell) ? _goalCell.Z * g.Width + _goalCell.X : -1;
            // a goal just inside an obstacle's margin counts as the walkable point next to it
            _snapped = _goal < 0 ? g.Nearest(_goalCell, Grid.SnapCells) : -1;
            _target = _goal >= 0 ? _goal : _snapped >= 0 ? _snapped : g.Nearest(_goalCell, 4);
            // ground the start cannot reach: aim at the nearest point it can, without searching everything
            int own = g.PieceOf(_start);
            if (_target < 0 || g.PieceOf(_target) != own)
            {
                // a goal off the area is looked for from the edge nearest it
                int alt = g.NearestIn((Math.Clamp(_goalCell.X, 0, g.Width - 1), Math.Clamp(_goalCell.Z, 0, g.Height - 1)), own, 64);
                if (alt >= 0) { _target = alt; _goal = -1; _snapped = -1; }
            }
            _gen++;
            _g[_start] = 0; _parent[_start] = -1; _stamp[_start] = _gen;
            _open.Enqueue(_start, H(_start));
            _closest = _start;
            _closestH = H(_start);
            return true;
        }

        /// <summary>Looks at up to <paramref name="cells"/> more cells; true when the search is over.</summary>
        public bool Run(int cells, ref int used)
        {
            if (_finished) return true;
            var g = _grid;
            int w = g.Width, n = g.CellCount;
            int limit = cells;
            while (_open.Count > 0)
            {
                if (limit <= 0) return false;
                int cur = _open.Dequeue();
                if (_closed[cur] == _gen) continue;
                _closed[cur] = _gen;
                if (cur == _target) { _reached = true; break; }
                limit--;
                used++;
                if (++Expanded > n) break;
                float hc = H(cur);
                if (hc < _closestH) { _closestH = hc; _closest = cur; }
                int cx = cur % w, cz = cur / w;
                float gc = _g[cur];
                for (int dz = -1; dz <= 1; dz++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        if (dx == 0 && dz == 0) continue;
                        int nx = cx + dx, nz = cz + dz;
                        if (!g.WalkableAt(nx, nz)) continue;
                        bool diagonal = dx != 0 && dz != 0;
                        if (diagonal && (!g.WalkableAt(cx + dx, cz) || !g.WalkableAt(cx, cz + dz))) continue;
                        int ni = nz * w + nx;
                        if (_closed[ni] == _gen) continue;
                        float ng = gc + (diagonal ? 1.41421356f : 1f);
                        if (_stamp[ni] == _gen && ng >= _g[ni]) continue;
                        _stamp[ni] = _gen; _g[ni] = ng; _parent[ni] = cur;
                        _open.Enqueue(ni, ng + H(ni) * TieBreak);
                    }
            }
            _finished = true;
            return true;
        }

        /// <summary>
        /// Writes the path to the goal, or (unreached) to the cell nearest it so far. A provisional path of a
        /// search still under way ends with a straight line from the best cell so far to the goal, and already
        /// has its final status: a goal on the start's piece of ground is reached, one off it is not.
        /// </summary>
        public void Write(NavMeshPath path, bool provisional)
        {
            var g = _grid;
            int w = g.Width;
            path.Clear();
            if (_start < 0) { path.Status = NavMeshPathStatus.PathInvalid; return; }
            int end = _reached ? _target : _closest;
            _cells.Clear();
            for (int c = end; c >= 0; c = _parent[c]) _cells.Add(c);
            _cells.Reverse();

            var startP = g.Clamp((_start % w, _start / w), _from);
            var endP = _reached && _goal >= 0 ? new Vector3(_to.X, g.GroundY, _to.Z) : g.Clamp((end % w, end / w), _to);
            bool reachable = _goal >= 0 || _snapped >= 0;
            bool complete = reachable && (_reached || provisional);
            var pts = _points;
            pts.Clear();
            pts.Add(startP);
            for (int i = 1; i < _cells.Count - 1; i++) pts.Add(g.Center(_cells[i]));
            pts.Add(endP);
            path.Corners.Add(startP);
            // string pulling: from each corner, the farthest point ahead found in growing then halving strides
            // with a clear straight walk to it
            int anchor = 0, last = pts.Count - 1;
            while (anchor < last)
            {
                int far = anchor + 1;
                if (g.LineClear(pts[anchor], pts[last])) far = last;
                else
                {
                    int step = 2, bad = last;
                    while (anchor + step < last)
                    {
                        if (!g.LineClear(pts[anchor], pts[anchor + step])) { bad = anchor + step; break; }
                        far = anchor + step;
                        step *= 2;
                    }
                    while (bad - far > 1)
                    {
                        int mid = (far + bad) / 2;
                        if (g.LineClear(pts[anchor], pts[mid])) far = mid;
                        else bad = mid;
                    }
                }
                path.Corners.Add(pts[far]);
                anchor = far;
            }
            if (path.Corners.Count == 1) path.Corners.Add(endP);
            if (provisional && reachable)
            {
                var goalP = _goal >= 0 ? new Vector3(_to.X, g.GroundY, _to.Z) : g.Clamp((_snapped % w, _snapped / w), _to);
                if (goalP != path.Corners[^1]) path.Corners.Add(goalP);
            }
            path.Status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        }

        private float H(int idx)
        {
            int w = _grid.Width;
            int dx = Math.Abs(idx % w - _goalCell.X), dz = Math.Abs(idx / w - _goalCell.Z);
            return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
        }
    }
}
