using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Base of every framework component: registers itself under its exact class when created.</summary>
public abstract class BrantioFrameworkComponent : Component
{
    protected BrantioFrameworkComponent()
    {
    }

    protected override void Awake() => Game.RegisterComponent(this);
}

/// <summary>Registry of framework components by exact class.</summary>
public static class Game
{
    private sealed class State { public readonly Dictionary<Type, BrantioFrameworkComponent> Components = new(); }
    private static readonly WorldLocal<State> s_state = new();

    private static Dictionary<Type, BrantioFrameworkComponent> BrantioFrameworkComponentsDic => s_state.Value.Components;

    internal static void RegisterComponent(BrantioFrameworkComponent brantioFrameworkComponent)
    {
        if (brantioFrameworkComponent == null || brantioFrameworkComponent.IsDestroyed)
        {
            Log.Error("Game Framework component is invalid.");
            return;
        }
        var type = brantioFrameworkComponent.GetType();
        if (BrantioFrameworkComponentsDic.TryAdd(type, brantioFrameworkComponent)) return;
        Log.Error("Game Framework component type '{0}' is already exist.", type.FullName!);
    }

    public static BrantioFrameworkComponent? GetComponent(Type type)
        => BrantioFrameworkComponentsDic.TryGetValue(type, out var c) ? c : null;

    public static T? GetComponent<T>() where T : BrantioFrameworkComponent => GetComponent(typeof(T)) as T;

    /// <summary>Empties the registry (tests that need a world without the components a fixture made).</summary>
    internal static void ClearForTests() => BrantioFrameworkComponentsDic.Clear();
}

/// <summary>A framework component with no behaviour of its own.</summary>
public sealed class DebugComponent : BrantioFrameworkComponent
{
}
