namespace ORV.Events;

/// <summary>A typed event of the framework's dispatcher; subclasses carry the data.</summary>
public class Event : Core.IClear
{
    /// <summary>A type name nothing else uses.</summary>
    public const string Event_Def = "event_def";

    public string? type;

    public Event() { }

    public Event(string type) => this.type = type;

    public virtual void Clear() => type = null;
}
