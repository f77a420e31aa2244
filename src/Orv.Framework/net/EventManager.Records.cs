/*
 * Holds what the event bus stores: registrations, matched by tag and visited by object identity,
 * and queued events, which Update later unpacks into TriggerEvent.
 */
using Orv.Lua;

namespace Core.Manager
{
    /// <summary>One listener registration; fixed once made.</summary>
    public sealed class EventReference
    {
        public readonly LuaFunction listener;
        public readonly string? tag;
        /// <summary>
        /// Removal comes after the call, so a one-time listener that triggers its own event is
        /// called again.
        /// </summary>
        public readonly bool isOnce;

        public EventReference(LuaFunction listener, string? tag, bool isOnce)
        {
            this.listener = listener;
            this.tag = tag;
            this.isOnce = isOnce;
        }

        public bool IsAlive => listener.IsAlive;
    }

    /// <summary>An event waiting in the queue for the next update.</summary>
    public sealed class Event
    {
        public readonly object context;
        public readonly string name;
        /// <summary>
        /// The caller's array itself, not a copy: changes made before the update reach the
        /// listeners.
        /// </summary>
        public readonly object?[]? data;

        public Event(object context, string name, object?[]? data)
        {
            this.context = context;
            this.name = name;
            this.data = data;
        }
    }
}
