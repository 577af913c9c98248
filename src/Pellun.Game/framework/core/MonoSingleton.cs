using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>The one scene component of a type: found in the loaded scenes or created on its own persistent node.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    private sealed class State { public T? Instance; }
    private static readonly WorldLocal<State> s_state = new();

    /// <summary>The current world's instance.</summary>
    protected static T? mInstance { get => s_state.Value.Instance; set => s_state.Value.Instance = value; }

    protected MonoSingleton()
    {
    }

    public static T Instance()
    {
        var s = s_state.Value;
        if (s.Instance.IsAlive()) return s.Instance!;
        s.Instance = EngineCore.FindObjectOfType<T>();
        int count = EngineCore.FindObjectsOfType<T>().Count;
        if (count > 1)
        {
            Log.Error("More than 1!");
            return s.Instance!;
        }
        if (s.Instance == null)
        {
            string name = typeof(T).Name;
            Log.Debug("Instance Name: " + name);
            var node = Node.Find(name) ?? new Node(name);
            s.Instance = (T)node.AddComponent(typeof(T));
            Node.DontDestroyOnLoad(node);
            Log.Debug("Add New Singleton " + node.Name + " in Game!");
        }
        else
        {
            Log.Debug("Already exist: " + s.Instance.Node.Name);
        }
        return s.Instance;
    }

    /// <summary>Forgets the instance when any component of this type is destroyed; overrides call this first.</summary>
    protected override void OnDestroy() => mInstance = null;
}
