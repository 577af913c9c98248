using Pellun.Engine;

namespace BrantioFramework.Runtime;

public static class ObjectPoolExtensions
{
    /// <summary>A pool of clones of a template node, named after the template.</summary>
    public static IObjectPool<Node> CreatePool(this Node template, float autoReleaseTime, int capacity)
    {
        var component = Game.GetComponent<ObjectPoolComponent>()
            ?? throw new InvalidOperationException("No ObjectPoolComponent is registered; the framework node must carry one.");
        return component.CreatePool<Node>(template.Name, autoReleaseTime, capacity);
    }
}
