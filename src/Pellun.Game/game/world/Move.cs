using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Steers a person's creature: turns the body, slides the root. Offline from the joystick, in a room from its seat's steering.</summary>
public class Move : Component
{
    public Vector3 input;
    public Vector3 vector;
    public Quaternion rotation = Quaternion.Identity;
    public CharacterControl? characterControl;
    public Node? lyme;
    /// <summary>The room seat whose steering moves it; -1 for the joystick.</summary>
    public int seat = -1;

    protected override void Awake()
    {
        // the joystick tracks a single pointer already
        lyme = Node.FindChild("Lyme");
    }

    protected override void Update()
    {
        float h, v;
        if (seat >= 0)
        {
            // a seat the rival brain plays has no steering of its own
            if (!RoomMatch.Steers(seat, out var steer) || steer.IsZero) return;
            var axes = steer.ToVector2();
            (h, v) = (axes.X, axes.Y);
        }
        else
        {
            if (Input.TouchCount == 0) return;
            h = v = 0f;
        }
        if (!UIShow.IsGameUIShow || UIShow.IsEndUIShow || GamePause.IsPaused) return;
        var cc = characterControl;
        if (cc == null) return;

        if (seat < 0)
        {
            h = Input.GetAxis("Horizontal");
            v = Input.GetAxis("Vertical");
        }
        input = new Vector3(h, 0f, v);

        bool moved = h < 0f || h > 0f || v < 0f || v > 0f;
        if (moved && !cc.IsReborn)
        {
            float yaw = Angles.Vector2ToAngle(0f - h, v);
            rotation = MathEx.Euler(0f, yaw, 0f);
            if (lyme != null) lyme.LocalRotation = rotation;
        }

        if (cc.IsReborn || !UIShow.IsStart) return;

        var config = Init.Instance().PropConfig;
        float k = config?.playerspeedChanged ?? 1f;
        vector = input * cc.speed * Time.DeltaTime * k;
        Node.LocalPosition += vector;
    }
}
