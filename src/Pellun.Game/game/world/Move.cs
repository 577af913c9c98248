/*
 * Turns joystick axes into a facing for the child "Lyme" and a shift of this node, each frame that
 * a touch is down and the game is running. Facing comes first and needs less: it works before
 * UIShow.IsStart is set, while sliding waits for it.
 */
using System.Numerics;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Steers the player's creature with the joystick: turns the body, slides the root.</summary>
public class Move : Component
{
    public Vector3 input;
    public Vector3 vector;
    public Quaternion rotation = Quaternion.Identity;
    public CharacterControl? characterControl;
    public Node? lyme;

    protected override void Awake()
    {
        // the joystick tracks a single pointer already
        lyme = Node.FindChild("Lyme");
    }

    protected override void Update()
    {
        if (Input.TouchCount == 0) return;
        if (!UIShow.IsGameUIShow || UIShow.IsEndUIShow || GamePause.IsPaused) return;
        var cc = characterControl;
        if (cc == null) return;

        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        input = new Vector3(h, 0f, v);

        bool moved = h < 0f || h > 0f || v < 0f || v > 0f;
        if (moved && !cc.IsReborn)
        {
            float yaw = Angles.Vector2ToAngle(0f - h, v);
            rotation = MathEx.Euler(0f, yaw, 0f);
            // Only the child turns; the root keeps its rotation, so the slide below follows the
            // parent's axes whatever the body faces.
            if (lyme != null) lyme.LocalRotation = rotation;
        }

        if (cc.IsReborn || !UIShow.IsStart) return;

        var config = Init.Instance().PropConfig;
        float k = config?.playerspeedChanged ?? 1f;
        // A half-pushed stick moves at half speed. With input 1, speed 2, a frame of 0.02 seconds
        // and a factor of 1.5, the step is 0.06.
        vector = input * cc.speed * Time.DeltaTime * k;
        Node.LocalPosition += vector;
    }
}
