using System.Reflection;
using Pellun.Engine;
using Pellun.Game.Standins.Ads;
using Pellun.Game.Standins.Market;

namespace Pellun.Game.Platform;

/// <summary>A class of the native side, reached by its full name; its static methods are called by name.</summary>
public interface INativeClass
{
    /// <summary>Calls a static method with the arguments in order (text as strings, numbers boxed).</summary>
    void CallStatic(string methodName, params object?[] args);
}

/// <summary>
/// The door to the native side: classes opened by name, and text messages from the native side to a
/// named node's method, delivered on the main thread during the next frame.
/// </summary>
public static class NativeBridge
{
    private sealed class State
    {
        public readonly Dictionary<string, Func<INativeClass>> Classes = DesktopClasses();
        // filled and emptied on the world's own thread: other threads' messages come in through the world's inbox
        public readonly Queue<(string Node, string Method, string Message)> Messages = new();
        public Node? Pump;
    }

    private static readonly WorldLocal<State> s_state = new();
    private static State S => s_state.Value;

    /// <summary>Makes a native class available under its full name (the platform's own side, or a test's).</summary>
    public static void Register(string className, Func<INativeClass> factory) => S.Classes[className] = factory;

    /// <summary>Forgets a class: opening it gives nothing from then on.</summary>
    public static void Unregister(string className) => S.Classes.Remove(className);

    /// <summary>Opens a native class; null when this platform has no class of that name.</summary>
    public static INativeClass? Open(string className)
    {
        var s = S;
        if (!s.Classes.TryGetValue(className, out var factory)) return null;
        EnsurePump(s);
        return factory();
    }

    /// <summary>
    /// Posts a message for the public method of that name (one text argument) on the node of that name, from
    /// the world's own thread; it is delivered during the next frame.
    /// </summary>
    public static void SendMessage(string nodeName, string methodName, string message)
    {
        var s = S;
        s.Messages.Enqueue((nodeName, methodName, message ?? string.Empty));
        EnsurePump(s);
    }

    /// <summary>
    /// Posts a message into the given world from any thread (the native side answers on threads of its own):
    /// the world takes it in at the start of its next frame and delivers it in that frame. False when the
    /// world has ended.
    /// </summary>
    public static bool SendMessage(EngineWorld world, string nodeName, string methodName, string message)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.Post(() => SendMessage(nodeName, methodName, message));
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public static int PendingMessages => S.Messages.Count;

    /// <summary>Delivers every message posted so far. The pump calls it each frame; tests may call it directly.</summary>
    public static void DeliverPending()
    {
        var messages = S.Messages;
        int n = messages.Count;
        while (n-- > 0 && messages.TryDequeue(out var m)) Deliver(m.Node, m.Method, m.Message);
    }

    private static void Deliver(string nodeName, string methodName, string message)
    {
        var node = Node.Find(nodeName);
        if (node == null)
        {
            EngineLog.Warning("Native message for '" + nodeName + "' has no node to go to.");
            return;
        }
        foreach (var c in node.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            var method = c.GetType().GetMethod(methodName, BindingFlags.Public | BindingFlags.Instance, new[] { typeof(string) });
            if (method == null || method.ReturnType != typeof(void)) continue;
            try
            {
                method.Invoke(c, BindingFlags.DoNotWrapExceptions, null, new object[] { message }, null);
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            return;
        }
        EngineLog.Warning("Native message for '" + nodeName + "' has no method '" + methodName + "'.");
    }

    private static void EnsurePump(State s)
    {
        if (s.Pump.IsAlive()) return;
        s.Pump = new Node("NativeMessagePump");
        Node.DontDestroyOnLoad(s.Pump);
        s.Pump.AddComponent<Pump>();
    }

    /// <summary>The desktop's own native side: the ad class on the test network and the market class.</summary>
    private static Dictionary<string, Func<INativeClass>> DesktopClasses() => new(StringComparer.Ordinal)
    {
        [DesktopAdsNativeClass.ClassName] = () => new DesktopAdsNativeClass(TestAdNetwork.Shared),
        [DesktopMarketNativeClass.ClassName] = () => new DesktopMarketNativeClass(),
    };


    /// <summary>Delivers the native side's messages once per frame.</summary>
    private sealed class Pump : Component
    {
        protected override void Update() => DeliverPending();
    }
}
