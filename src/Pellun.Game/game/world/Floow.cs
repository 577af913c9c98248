/*
 * Keeps the camera at the offset from the player measured in Start, and every half second or so
 * casts a ray to the player to find props in the way. showInCamera remembers the props already
 * notified, and showOutCamera holds the current pass's hits, so the difference tells which props
 * are clear again.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>A camera on a fixed offset from a scene object, with the same occlusion fade.</summary>
public class Floow : Component
{
    public Node? player;
    public Vector3 dir;
    public float dis;
    public List<Node> showInCamera = new();
    public List<Node> showOutCamera = new();
    public float time;
    public Ray ray;
    public RaycastHit[] hit = Array.Empty<RaycastHit>();

    protected override void Start()
    {
        if (player == null) return;
        // Measured once, so player must be set before Start runs. A player at (0, 0, 10) and a
        // camera at (0, 5, 0) give (0, -5, 10), which Update subtracts again.
        dir = player.Position - Node.Position;
        dis = dir.Length();
        Node.Position = player.Position - dir;
    }

    protected override void Update()
    {
        if (!player.IsAlive()) return;
        Node.Position = player!.Position - dir;
        // Following goes on behind the start screen; just the occlusion pass is held back.
        if (UIShow.IsStartUIShow) return;

        var to = player.Position - Node.Position;
        float len = to.Length();
        ray = new Ray(Node.Position, len > 1e-6f ? to / len : Vector3.UnitZ);
        time += Time.DeltaTime;
        if (!(time > 0.5f)) return;

        hit = Physics.RaycastAll(ray, dis);
        foreach (var h in hit)
        {
            var n = h.Node;
            showOutCamera.Add(n);
            // Any tag but "Player" counts here, so whatever has a Prop can be notified.
            if (n.Tag != "Player" && !showInCamera.Contains(n))
            {
                var prop = n.GetComponent<Prop>();
                if (prop != null)
                {
                    prop.IsShowAtCamera();
                    showInCamera.Add(n);
                }
            }
        }
        for (int i = 0; i < showInCamera.Count;)
        {
            var n = showInCamera[i];
            // Still in the way: it stays listed and is not notified again.
            if (showOutCamera.Contains(n)) { i++; continue; }
            if (!n.IsAlive()) { showInCamera.RemoveAt(i); continue; }
            var prop = n.GetComponent<Prop>();
            if (prop != null) { prop.IsShowOutCamera(); showInCamera.RemoveAt(i); continue; }
            i++;
        }
        showOutCamera.Clear();
        time = 0f;
    }
}
