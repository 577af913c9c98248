using System.Collections.Concurrent;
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
    private static readonly Dictionary<string, Func<INativeClass>> s_classes = DesktopClasses();
    private static readonly ConcurrentQueue<(string Node, string Method, string Message)> s_messages = new();
    private static Node? s_pump;
    private static int s_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>Makes a native class available under its full name (the platform's own side, or a test's).</summary>
    public static void Register(string className, Func<INativeClass> factory) => s_classes[className] = factory;

    /// <summary>Forgets a class: opening it gives nothing from then on.</summary>
    public static void Unregister(string className) => s_classes.Remove(className);

    /// <summary>Opens a native class; null when this platform has no class of that name.</summary>
    public static INativeClass? Open(string className)
    {
        if (!s_classes.TryGetValue(className, out var factory)) return null;
        s_mainThread = Environment.CurrentManagedThreadId;
        EnsurePump();
        return factory();
    }

    /// <summary>Posts a message for the public method of that name (one text argument) on the node of that name.</summary>
    public static void SendMessage(string nodeName, string methodName, string message)
    {
        s_messages.Enqueue((nodeName, methodName, message ?? string.Empty));
        if (Environment.CurrentManagedThreadId == s_mainThread) EnsurePump();
    }

    /// <summary>Messages posted and not yet delivered.</summary>
    public static int PendingMessages => s_messages.Count;

    /// <summary>Delivers every message posted so far. The pump calls it each frame; tests may call it directly.</summary>
    public static void DeliverPending()
    {
        int n = s_messages.Count;
        while (n-- > 0 && s_messages.TryDequeue(out var m)) Deliver(m.Node, m.Method, m.Message);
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

    private static void EnsurePump()
    {
        if (s_pump.IsAlive()) return;
        s_pump = new Node("NativeMessagePump");
        Node.DontDestroyOnLoad(s_pump);
        s_pump.AddComponent<Pump>();
    }

    /// <summary>The desktop's own native side: the ad class on the test network and the market class.</summary>
    private static Dictionary<string, Func<INativeClass>> DesktopClasses() => new(StringComparer.Ordinal)
    {
        [DesktopAdsNativeClass.ClassName] = () => new DesktopAdsNativeClass(TestAdNetwork.Shared),
        [DesktopMarketNativeClass.ClassName] = () => new DesktopMarketNativeClass(),
    };

    /// <summary>Drops queued messages and puts the desktop classes back (tests).</summary>
    internal static void ResetForTests()
    {
        s_messages.Clear();
        s_pump = null;
        s_classes.Clear();
        foreach (var (name, factory) in DesktopClasses()) s_classes[name] = factory;
    }

    /// <summary>Delivers the native side's messages once per frame.</summary>
    private sealed class Pump : Component
    {
        protected override void Update() => DeliverPending();
    }
}
