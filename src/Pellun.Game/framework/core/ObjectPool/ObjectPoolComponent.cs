/*
 * Creates the pools, keeps them in a dictionary that rejects duplicates and in a list that Update
 * walks each frame. A pool holds one record per object, and the record moves between an in-use
 * list and a free list. Register enters an object as in use, Recycle or an expired use time frees
 * it, and Spawn hands it out again. Pools never make objects themselves, so a caller that gets
 * null from Spawn has to create and Register one.
 */
using Pellun.Engine;

namespace BrantioFramework.Runtime;

/// <summary>Owns every object pool and ages the objects in use once per frame, in scaled time.</summary>
public sealed class ObjectPoolComponent : BrantioFrameworkComponent
{
    private readonly Dictionary<string, ObjectPoolBase> m_ObjectPools = new();

    // creation order for the per-frame walk (pools are never removed)
    private readonly List<ObjectPoolBase> m_PoolOrder = new();

    public int PoolCount => m_PoolOrder.Count;

    /// <summary>Makes a pool keyed by the pooled type and name; a second pool of the same type and name throws.</summary>
    public IObjectPool<T> CreatePool<T>(string? poolName, float autoReleaseTime, int capacity) where T : class
    {
        var pool = new ObjectPool<T>(poolName, autoReleaseTime, capacity);
        // Add throws on a duplicate key before the list is touched, so a rejected pool is never
        // updated.
        m_ObjectPools.Add(Utility.Text.GetFullName<T>(poolName), pool);
        m_PoolOrder.Add(pool);
        return pool;
    }

    protected override void Update()
    {
        float elapse = Time.DeltaTime, real = Time.UnscaledDeltaTime;
        // Indexing with a fresh Count lets an OnRecycle callback create a pool during the walk; a
        // foreach would throw then.
        for (int i = 0; i < m_PoolOrder.Count; i++) m_PoolOrder[i].Update(elapse, real);
    }

    /// <summary>The pool's record of one object.</summary>
    public sealed class Object<T> where T : class
    {
        private readonly T m_Target;
        private float m_UseTime;

        public Object(T target)
        {
            m_Target = target;
        }

        public float UseTime
        {
            get => m_UseTime;
            internal set => m_UseTime = value;
        }

        public T Peek() => m_Target;

        public T Spawn()
        {
            // Without this reset a reused object would keep the age of its last use and could be
            // taken back at the next update.
            m_UseTime = 0f;
            return m_Target;
        }
    }

    public sealed class ObjectPool<T> : ObjectPoolBase, IObjectPool<T> where T : class
    {
        private readonly List<Object<T>> m_RecycleObjects = new();
        private readonly List<Object<T>> m_SpawnObjects = new();
        private int m_Capacity;
        private float m_AutoReleaseTime;

        public ObjectPool(string? name, float autoReleaseTime, int capacity) : base(name)
        {
            m_AutoReleaseTime = autoReleaseTime;
            m_Capacity = capacity;
        }

        public Action<T>? OnRecycle { get; set; }

        public Action<T>? OnSpawn { get; set; }

        public override Type ObjectType => typeof(T);

        public override int Count => RecycleCount + SpawnCount;

        public override int RecycleCount => m_RecycleObjects.Count;

        public override int SpawnCount => m_SpawnObjects.Count;

        public override float AutoReleaseTime
        {
            get => m_AutoReleaseTime;
            set => m_AutoReleaseTime = value;
        }

        public override int Capacity
        {
            get => m_Capacity;
            set
            {
                if (value < 0) Log.Error("Capacity is invalid.");
                if (value == m_Capacity) return;
                Log.Debug("Object pool '{0}' capacity changed from '{1}' to '{2}'.", Utility.Text.GetFullName<T>(Name), m_Capacity.ToString(), value.ToString());
                m_Capacity = value;
            }
        }

        public void Register(T obj)
        {
            if (IsEmpty(obj))
            {
                Log.Error("Object is invalid.");
                return;
            }
            m_SpawnObjects.Add(new Object<T>(obj));
        }

        public T? Spawn()
        {
            if (m_RecycleObjects.Count == 0) return null;
            // Recycled records are appended at the end, so taking the front gives first in, first
            // out: after recycling A, then B, Spawn returns A.
            var record = m_RecycleObjects[0];
            m_RecycleObjects.RemoveAt(0);
            // The record is listed as in use before OnSpawn runs, so a callback that recycles the
            // object will find it.
            m_SpawnObjects.Add(record);
            var target = record.Spawn();
            OnSpawn?.Invoke(target);
            return target;
        }

        public void Recycle(T obj)
        {
            for (int i = 0; i < m_SpawnObjects.Count; i++)
            {
                var record = m_SpawnObjects[i];
                // Compares identity, not Equals, so equal but distinct objects stay apart. An
                // object that is already free matches nothing, and no callback runs.
                if (!ReferenceEquals(record.Peek(), obj)) continue;
                m_RecycleObjects.Add(record);
                m_SpawnObjects.RemoveAt(i);
                OnRecycle?.Invoke(obj);
                return;
            }
        }

        internal override void Update(float elapseSeconds, float realElapseSeconds)
        {
            // Runs backwards because RemoveAt(i) then shifts only records that were already
            // visited.
            for (int i = m_SpawnObjects.Count - 1; i >= 0; i--)
            {
                if (i >= m_SpawnObjects.Count) continue; // a callback took records away
                var record = m_SpawnObjects[i];
                record.UseTime += elapseSeconds;
                // Only a limit of exactly −1 passes, since float.Epsilon is the smallest positive
                // float. The use time has still grown, so a limit set later counts the time
                // already spent.
                if (MathF.Abs(m_AutoReleaseTime + 1f) < float.Epsilon) continue;
                // The limit itself is still allowed: with a limit of 2 and steps of 0.5, the
                // object stays at 2.0 and is freed at 2.5.
                if (record.UseTime <= m_AutoReleaseTime) continue;
                m_RecycleObjects.Add(record);
                m_SpawnObjects.RemoveAt(i);
                OnRecycle?.Invoke(record.Peek());
            }
        }

        // destroyed engine objects count as empty, like missing ones
        private static bool IsEmpty(T? obj) => obj switch
        {
            null => true,
            Node n => n.IsDestroyed,
            Component c => c.IsDestroyed,
            _ => false,
        };
    }
}
