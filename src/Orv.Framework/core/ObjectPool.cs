/*
 * Recycles records through one queue per type key: ReturnInstance resets and queues a record, and
 * GetInstance dequeues one or constructs it when the queue is missing or empty.
 */
namespace Core;

/// <summary>
/// Free records kept per record type, first in first out. Main thread only.
/// </summary>
public static class ObjectPool
{
    public const int maxNum = 8196;

    static readonly Dictionary<Type, Queue<IClear>> _pools = new();

    public static T GetInstance<T>(Type? type = null) where T : class, IClear, new()
    {
        type ??= typeof(T);
        if (_pools.TryGetValue(type, out var q) && q.Count > 0) return (T)q.Dequeue();
        // The cast fails unless type is T or derives from it.
        return type == typeof(T) ? new T() : (T)Activator.CreateInstance(type)!;
    }

    public static void ReturnInstance<T>(T? o, Type? type = null) where T : class, IClear
    {
        if (o == null) return;
        // The key defaults to the static T, not the runtime type, so a derived record returned
        // through a base-typed variable joins the base queue.
        type ??= typeof(T);
        o.Clear();
        if (!_pools.TryGetValue(type, out var q)) _pools[type] = q = new Queue<IClear>();
        if (q.Count > maxNum) return;
        // Queuing one record twice would hand it to two callers.
        foreach (var queued in q)
        {
            if (!ReferenceEquals(queued, o)) continue;
            Logger.LogError("ReturnInstance Exists:type={0}", type);
            return;
        }
        q.Enqueue(o);
    }

    public static void AddType(Type type)
    {
        if (!_pools.ContainsKey(type)) _pools[type] = new Queue<IClear>();
    }

    public static void Clear(Type type) => _pools.Remove(type);

    public static void Clear() => _pools.Clear();

    /// <summary>Records waiting in the queue of a type (0 when it has none).</summary>
    public static int Count(Type type) => _pools.TryGetValue(type, out var q) ? q.Count : 0;
}
