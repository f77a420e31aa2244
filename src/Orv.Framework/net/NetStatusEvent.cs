/*
 * Carries a connection state change as an event: Init stores the caller's string as the type,
 * unchecked against the constants, and Clear resets it.
 */
namespace ORV.Events;

/// <summary>A change of the game connection's state, delivered to listeners and scripts by name.</summary>
public sealed class NetStatusEvent : Event
{
    public const string EVENT_CONNECTION_SUCCEED = "event_connection_succeed";
    public const string EVENT_RECONNECTION_SUCCEED = "event_reconnection_succeed";
    public const string EVENT_CONNECTION_FAIL = "event_connection_fail";
    public const string EVENT_CONNECTION_TIMEOUT = "event_connection_timeout";
    public const string EVENT_DISCONNECT = "event_disconnect";

    public string? message;

    /// <summary>
    /// Leaves message as it was, so an instance used before keeps its old text unless Clear ran
    /// first.
    /// </summary>
    public NetStatusEvent Init(string type)
    {
        this.type = type;
        return this;
    }

    public NetStatusEvent Init(string type, string? msg)
    {
        this.type = type;
        message = msg;
        return this;
    }

    public override void Clear()
    {
        base.Clear();
        message = null;
    }
}
