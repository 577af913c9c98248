/*
 * Counts frames in a routine on one shared host, then calls the action. Delay creates the host on
 * first use and again if it was destroyed; DontDestroyOnLoad keeps pending actions alive across
 * scene loads.
 */
using System.Collections;
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Runs an action a number of frames later on a persistent host node.</summary>
internal sealed class FrameDelayHost : Component
{
    private static FrameDelayHost? s_Host;

    public static void NextFrame(Action action) => Delay(1, action);

    public static void Delay(int frames, Action action)
    {
        if (!s_Host.IsAlive())
        {
            var node = new Node("ServiceFrameDelay");
            Node.DontDestroyOnLoad(node);
            s_Host = node.AddComponent<FrameDelayHost>();
        }
        s_Host!.StartRoutine(Run(frames, action));
    }

    private static IEnumerator Run(int frames, Action action)
    {
        // A count of 0 skips the loop, so no frame is waited.
        for (int i = 0; i < frames; i++) yield return null;
        action();
    }
}
