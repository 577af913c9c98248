using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>The one scene component of a type: found in the loaded scenes or created on its own persistent node.</summary>
public abstract class MonoSingleton<T> : Component where T : MonoSingleton<T>
{
    protected static T? mInstance;

    protected MonoSingleton()
    {
    }

    public static T Instance()
    {
        if (mInstance.IsAlive()) return mInstance!;
        mInstance = EngineCore.FindObjectOfType<T>();
        int count = EngineCore.FindObjectsOfType<T>().Count;
        if (count > 1)
        {
            Log.Error("More than 1!");
            return mInstance!;
        }
        if (mInstance == null)
        {
            string name = typeof(T).Name;
            Log.Debug("Instance Name: " + name);
            var node = Node.Find(name) ?? new Node(name);
            mInstance = (T)node.AddComponent(typeof(T));
            Node.DontDestroyOnLoad(node);
            Log.Debug("Add New Singleton " + node.Name + " in Game!");
        }
        else
        {
            Log.Debug("Already exist: " + mInstance.Node.Name);
        }
        return mInstance;
    }

    /// <summary>Forgets the instance when any component of this type is destroyed; overrides call this first.</summary>
    protected override void OnDestroy() => mInstance = null;
}
