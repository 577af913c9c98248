using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Loads each table asset once from "Database/" + its class name and keeps it for the process.</summary>
public sealed class Database : Singleton<Database>
{
    private readonly Dictionary<Type, object?> m_Value = new();

    private Database()
    {
    }

    public static T? Get<T>() where T : class => Instance.GetValue<T>();

    private T? GetValue<T>() where T : class
    {
        if (!m_Value.TryGetValue(typeof(T), out var value))
        {
            value = Resources.Load<T>("Database/" + typeof(T).Name);
            m_Value[typeof(T)] = value;
        }
        return value as T;
    }

    /// <summary>Forgets the loaded tables (tests that swap content).</summary>
    internal void Clear() => m_Value.Clear();
}
