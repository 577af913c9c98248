using System.Collections;

namespace BrantioFramework.Runtime;

public static partial class Utility
{
    /// <summary>Host of timed routines, and routines that run an action some frames later.</summary>
    public sealed class FrameDelay : MonoSingleton<FrameDelay>
    {
        public static IEnumerator NextFrameMethod(Action action) => DelayFrameMethod(1, action);

        /// <summary>Calls the action <paramref name="waitFrame"/> frames after the routine starts (at once for 0 or less).</summary>
        public static IEnumerator DelayFrameMethod(int waitFrame, Action action)
        {
            int count = 0;
            while (count < waitFrame)
            {
                yield return null;
                count++;
            }
            action();
        }
    }
}
