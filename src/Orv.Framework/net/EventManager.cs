using Core.Interface;
using Orv.Lua;
using Orv.Platform.Loop;

namespace Core.Manager
{
    /// <summary>
    /// The scripts' event bus: script functions listen on (context, event name) under a tag.
    /// <see cref="Trigger"/> calls them at once; <see cref="Dispatch"/> queues from any thread for
    /// <see cref="Update"/>, which scripts call once per frame. Listeners whose function was
    /// released are swept out every <see cref="weakReferenceGCDelay"/> seconds.
    /// </summary>
    public sealed class EventManager : ITickObject
    {
        static EventManager? _instance;

        public float weakReferenceGCDelay = 30f;
        float _weakReferenceGCTime;
        public bool LimitQueueProcesing;
        public float QueueProcessTime;

        readonly Dictionary<object, Dictionary<string, List<EventReference>>> _listenerTable = new();
        // The contexts with registrations, readable from any thread for Dispatch.
        readonly System.Collections.Concurrent.ConcurrentDictionary<object, byte> _contexts = new();
        readonly Queue<Event> _eventQueue = new();
        readonly object lockObject = new();

        public static EventManager instance => _instance ??= new EventManager();

        /// <summary>Registers with the main component's tick objects (a registry; it does not drive <see cref="Update"/>).</summary>
        public void Init() => Engine.AddTickObject(this);

        public static bool HasListener(object? context, string? eventName, string? tag) =>
            instance.HasEventListener(context, eventName, tag);

        public bool HasEventListener(object? context, string? eventName, string? tag) =>
            Find(context, eventName) is { } list && IndexOfTag(list, tag) >= 0;

        public static bool AddListener(object? context, string? eventName, string? tag, LuaFunction? listener) =>
            AddListener(context, eventName, tag, listener, false);

        public static bool AddListener(object? context, string? eventName, string? tag, LuaFunction? listener, bool isOnce) =>
            instance.Add(context, eventName, tag, listener, isOnce);

        public static bool RemoveListener(object? context, string? eventName, string? tag) =>
            instance.Remove(context, eventName, tag);

        public static bool Trigger(object? context, string? eventName, object?[]? data) =>
            instance.TriggerEvent(context, eventName, data);

        /// <summary>Queues the event for the next <see cref="Update"/>; safe from any thread.</summary>
        public static bool Dispatch(object? context, string? eventName, object?[]? data) =>
            instance.Enqueue(context, eventName, data);

        // Registration ------------------------------------------------------------------

        bool Add(object? context, string? eventName, string? tag, LuaFunction? listener, bool isOnce)
        {
            if (context == null || listener == null || string.IsNullOrEmpty(eventName))
            {
                Logger.LogError("Event Manager: AddListener failed due to no listener or event name specified.");
                return false;
            }
            if (!_listenerTable.TryGetValue(context, out var names))
            {
                _listenerTable[context] = names = new();
                _contexts[context] = 0;
            }
            if (!names.TryGetValue(eventName, out var list)) names[eventName] = list = new();
            if (IndexOfTag(list, tag) >= 0)
            {
                Logger.LogError("Event Manager: Listener: " + listener.GetType().Name + " is already in list for event: " + eventName);
                return false;
            }
            list.Add(new EventReference(listener, tag, isOnce));
            return true;
        }

        bool Remove(object? context, string? eventName, string? tag)
        {
            if (context == null || eventName == null) return false;
            if (!_listenerTable.TryGetValue(context, out var names) || !names.TryGetValue(eventName, out var list)) return false;
            int i = IndexOfTag(list, tag);
            if (i < 0) return false;
            list.RemoveAt(i);
            if (list.Count == 0)
            {
                names.Remove(eventName);
                if (names.Count == 0) RemoveContext(context);
            }
            return true;
        }

        List<EventReference>? Find(object? context, string? eventName)
        {
            if (context == null || eventName == null) return null;
            return _listenerTable.TryGetValue(context, out var names) && names.TryGetValue(eventName, out var list) ? list : null;
        }

        static int IndexOfTag(List<EventReference> list, string? tag)
        {
            for (int i = 0; i < list.Count; i++)
                if (string.Equals(list[i].tag, tag, StringComparison.Ordinal)) return i;
            return -1;
        }

        // Raising -----------------------------------------------------------------------

        bool TriggerEvent(object? context, string? eventName, object?[]? data)
        {
            var list = Find(context, eventName);
            if (list == null) return false;
            // Every registration present at the start is visited once, and registrations added
            // by a listener are visited too: walk by identity, not by a shifting index.
            var visited = new HashSet<EventReference>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < list.Count; i++)
            {
                var r = list[i];
                if (!visited.Add(r)) continue;
                if (r.IsAlive) r.listener.Call(data);
                if (r.isOnce && Remove(context, eventName, r.tag) && list.Count > 0) i = RestartIndex(list, visited);
                else if (i >= list.Count || !ReferenceEquals(list[i], r)) i = RestartIndex(list, visited);
            }
            return true;
        }

        /// <summary>The index before the first registration not yet visited (the loop's increment lands on it).</summary>
        static int RestartIndex(List<EventReference> list, HashSet<EventReference> visited)
        {
            for (int k = 0; k < list.Count; k++)
                if (!visited.Contains(list[k])) return k - 1;
            return list.Count;
        }

        bool Enqueue(object? context, string? eventName, object?[]? data)
        {
            if (context == null || eventName == null) return false;
            if (!_contexts.ContainsKey(context)) return false;
            lock (lockObject) _eventQueue.Enqueue(new Event(context, eventName, data));
            return true;
        }

        /// <summary>Drains the queue (under the time cap, if set) and runs the sweep timer.</summary>
        public void Update()
        {
            float dt = Runtime.Current?.Time.deltaTime ?? 0f;
            float counter = 0f;
            while (true)
            {
                Event e;
                lock (lockObject)
                {
                    if (_eventQueue.Count == 0) break;
                    if (LimitQueueProcesing && counter > QueueProcessTime) return;
                    e = _eventQueue.Dequeue();
                }
                TriggerEvent(e.context, e.name, e.data);
                if (LimitQueueProcesing) counter += dt;
            }
            _weakReferenceGCTime += dt;
            if (_weakReferenceGCTime > weakReferenceGCDelay)
            {
                _weakReferenceGCTime = 0f;
                Sweep();
            }
        }

        /// <summary>Removes registrations whose script function is gone, then empty names and contexts.</summary>
        void Sweep()
        {
            var emptyContexts = new List<object>();
            foreach (var (context, names) in _listenerTable)
            {
                var emptyNames = new List<string>();
                foreach (var (name, list) in names)
                {
                    list.RemoveAll(r => !r.IsAlive);
                    if (list.Count == 0) emptyNames.Add(name);
                }
                foreach (var n in emptyNames) names.Remove(n);
                if (names.Count == 0) emptyContexts.Add(context);
            }
            foreach (var c in emptyContexts) RemoveContext(c);
        }

        void RemoveContext(object context)
        {
            _listenerTable.Remove(context);
            _contexts.TryRemove(context, out _);
        }

        /// <summary>Number of (context, name) lists, for tests and diagnostics.</summary>
        internal int ContextCount => _listenerTable.Count;

        internal int QueuedCount
        {
            get { lock (lockObject) return _eventQueue.Count; }
        }

        /// <summary>Forgets the singleton (tests and a fresh start).</summary>
        internal static void Reset() => _instance = null;
    }
}
