using BrantioFramework.Runtime;
using Pellun.Engine;

namespace com.brantio.pellun;

/// <summary>Loads each table asset once from "Database/" + its class name and keeps it for the world.</summary>
public sealed class Database : Singleton<Database>
{
    private readonly Dictionary<Type, object?> m_Value = new();
    // the singleton is the world's, so its count is too
    private int m_Loads;

    private Database()
    {
    }

    public static T? Get<T>() where T : class => Instance.GetValue<T>();

    private T? GetValue<T>() where T : class
    {
        if (!m_Value.TryGetValue(typeof(T), out var value))
        {
            value = Resources.Load<T>("Database/" + typeof(T).Name);
            m_Loads++;
            m_Value[typeof(T)] = value;
        }
        return value as T;
    }

    /// <summary>Puts a table in place of the asset (tests that use their own table).</summary>
    internal static void Set<T>(T? value) where T : class => Instance.m_Value[typeof(T)] = value;

    /// <summary>Forgets a table so the next Get loads the asset again.</summary>
    internal static void Forget<T>() where T : class => Instance.m_Value.Remove(typeof(T));

    /// <summary>Number of tables loaded so far (tests of the cache).</summary>
    internal static int LoadCount => Instance.m_Loads;
}
