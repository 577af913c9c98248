using System.Numerics;

namespace Pellun.Engine;

/// <summary>
/// Ready clips that pose a node below the animator by path ("" for the animator's own node) through
/// weighted offsets, so they cross-fade and leave the node's own transform as its rest pose.
/// </summary>
public static class ProceduralClips
{
    private const float Tau = MathF.PI * 2f;

    /// <summary>Looping idle: a gentle bob with a breathing squash.</summary>
    public static AnimationClip Idle(string path = "", float bob = 0.05f, float period = 1.6f, float breathe = 0.03f)
        => new("Idle", period, loop: true)
        {
            Pose = (pose, t) =>
            {
                var node = pose.Find(path);
                float s = DetMath.Sin(Tau * t);
                pose.Translate(node, new Vector3(0f, bob * s, 0f));
                pose.Scale(node, new Vector3(-0.5f * breathe * s, breathe * s, -0.5f * breathe * s));
            },
        };

    /// <summary>One-shot gulp: squashes flat and wide, stretches tall, and wobbles back.</summary>
    public static AnimationClip Squash(string path = "", float amount = 0.3f, float length = 0.45f)
        => new("Squash", length, loop: false)
        {
            Pose = (pose, t) =>
            {
                // Starts down (squash), swings up (stretch), dies out by the end.
                float k = -DetMath.Sin(Tau * 1.5f * t) * (1f - t) * (1f - t);
                pose.Scale(pose.Find(path), new Vector3(-0.5f * amount * k, amount * k, -0.5f * amount * k));
            },
        };

    /// <summary>Looping walk: a bounce on each step with a side-to-side sway.</summary>
    public static AnimationClip Walk(string path = "", float bob = 0.08f, float swayDegrees = 8f, float period = 0.5f)
        => new("Walk", period, loop: true)
        {
            Pose = (pose, t) =>
            {
                var node = pose.Find(path);
                float s = DetMath.Sin(Tau * t);
                pose.Translate(node, new Vector3(0f, bob * MathF.Abs(s), 0f));
                pose.Rotate(node, new Vector3(0f, 0f, swayDegrees * s));
                pose.Scale(node, new Vector3(0f, 0.5f * bob * MathF.Abs(s), 0f));
            },
        };

    /// <summary>One-shot pop: swells and settles back.</summary>
    public static AnimationClip Pop(string path = "", float amount = 0.25f, float length = 0.3f)
        => new("Pop", length, loop: false)
        {
            Pose = (pose, t) =>
            {
                float k = DetMath.Sin(MathF.PI * t);
                pose.Scale(pose.Find(path), new Vector3(amount * k));
            },
        };

    /// <summary>Looping turn about the node's own up axis (negative speeds turn the other way).</summary>
    public static AnimationClip Spin(string path = "", float degreesPerSecond = 180f)
    {
        float speed = MathF.Abs(degreesPerSecond) < 1e-3f ? 1e-3f : degreesPerSecond;
        return new("Spin", 360f / MathF.Abs(speed), loop: true)
        {
            Pose = (pose, t) => pose.Rotate(pose.Find(path), new Vector3(0f, 360f * t * MathF.Sign(speed), 0f)),
        };
    }

    /// <summary>One-shot mouth: stretches the node open along y and closes it again.</summary>
    public static AnimationClip Open(string path = "", float amount = 0.6f, float length = 0.3f)
        => new("Open", length, loop: false)
        {
            Pose = (pose, t) => pose.Scale(pose.Find(path), new Vector3(0f, amount * DetMath.Sin(MathF.PI * t), 0f)),
        };
}
