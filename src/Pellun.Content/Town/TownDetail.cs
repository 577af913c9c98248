using System.Numerics;
using Pellun.Engine;

namespace Pellun.Content.Town;

/// <summary>
/// Hides the town's small street things while they are too far from the camera to show as more than a
/// few pixels, one cell of the town at a time and a few times a second (one manager, no per-prop work).
/// </summary>
public sealed class TownDetail : Component
{
    public const float CellSize = 24f;
    /// <summary>Flowers, cones and the like draw up to this far from the camera.</summary>
    public float SmallDistance = 70f;
    /// <summary>Benches, lamps, fences, bushes and walkers draw up to this far.</summary>
    public float MediumDistance = 110f;
    public float Interval = 0.25f;

    private sealed class Cell
    {
        public Vector3 Center;
        public readonly List<MeshRenderer> Small = new();
        public readonly List<MeshRenderer> Medium = new();
        public bool SmallShown = true, MediumShown = true;
    }

    private readonly Dictionary<(int, int), Cell> _cells = new();
    private Node? _props;
    private float _wait;

    /// <summary>Renderers currently hidden for distance.</summary>
    public int HiddenCount { get; private set; }

    internal void Add(MeshRenderer r, bool small)
    {
        _props ??= r.Node.Parent;
        var p = r.Node.LocalPosition;
        var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
        if (!_cells.TryGetValue(key, out var cell))
        {
            cell = new Cell { Center = new Vector3((key.Item1 + 0.5f) * CellSize, 0f, (key.Item2 + 0.5f) * CellSize) };
            _cells[key] = cell;
        }
        (small ? cell.Small : cell.Medium).Add(r);
    }

    protected override void LateUpdate()
    {
        _wait -= Time.UnscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = Interval;
        var cam = Camera.Main;
        if (cam == null) return;
        var eye = cam.Node.Position;
        var origin = Node.Position;
        foreach (var cell in _cells.Values)
        {
            float d = Vector3.Distance(eye, origin + cell.Center);
            bool small = d < SmallDistance + CellSize * 0.71f;
            bool medium = d < MediumDistance + CellSize * 0.71f;
            if (small != cell.SmallShown) { Show(cell.Small, small); cell.SmallShown = small; }
            if (medium != cell.MediumShown) { Show(cell.Medium, medium); cell.MediumShown = medium; }
        }
    }

    private void Show(List<MeshRenderer> list, bool on)
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var r = list[i];
            // swallowed or destroyed things leave the town's care
            if (r.IsDestroyed || r.Node.Parent != _props)
            {
                if (!r.IsDestroyed && !r.Enabled) { r.Enabled = true; HiddenCount--; }
                list.RemoveAt(i);
                continue;
            }
            if (r.Enabled == on) continue;
            r.Enabled = on;
            HiddenCount += on ? -1 : 1;
        }
    }
}
