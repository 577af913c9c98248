namespace BrantioFramework.Runtime;

/// <summary>What every pool tells about itself, whatever it holds.</summary>
public abstract class ObjectPoolBase
{
    private readonly string m_Name;

    protected ObjectPoolBase(string? name)
    {
        m_Name = name ?? string.Empty;
    }

    public string Name => m_Name;

    /// <summary>The pooled type's qualified name, a point and the pool name (the type name alone for no name).</summary>
    public string FullName => Utility.Text.GetFullName(ObjectType, Name);

    public abstract Type ObjectType { get; }

    public abstract int Count { get; }

    public abstract int RecycleCount { get; }

    public abstract int SpawnCount { get; }

    /// <summary>Seconds an object may stay in use before the pool takes it back; −1 never.</summary>
    public abstract float AutoReleaseTime { get; set; }

    /// <summary>Recorded and reported, not enforced.</summary>
    public abstract int Capacity { get; set; }

    internal abstract void Update(float elapseSeconds, float realElapseSeconds);
}
