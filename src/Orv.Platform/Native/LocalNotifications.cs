namespace Orv.Platform.Native;

/// <summary>One local notification as the device's service holds it.</summary>
public sealed record ScheduledNotification(int id, string title, string message, DateTimeOffset at, long repeatIntervalMs, string channel);

/// <summary>The device's local notification service: show a text at a time, once or repeating, and cancel it.</summary>
public interface ILocalNotificationService
{
    /// <summary>Schedules (or replaces) notification <paramref name="id"/>; a repeat interval of 0 shows it once.</summary>
    void Send(int id, string title, string message, DateTimeOffset at, long repeatIntervalMs, string channel);

    void Cancel(int id);
}

/// <summary>A desktop has no notification centre: the service keeps what was scheduled, for tools and tests to read.</summary>
public sealed class RecordedNotifications : ILocalNotificationService
{
    readonly Dictionary<int, ScheduledNotification> _scheduled = new();

    public IReadOnlyCollection<ScheduledNotification> scheduled => _scheduled.Values;

    public void Send(int id, string title, string message, DateTimeOffset at, long repeatIntervalMs, string channel) =>
        _scheduled[id] = new ScheduledNotification(id, title, message, at, repeatIntervalMs, channel);

    public void Cancel(int id) => _scheduled.Remove(id);
}

/// <summary>The notification service in use and the clock that says what "today" is.</summary>
public static class LocalNotifications
{
    public static ILocalNotificationService service { get; set; } = new RecordedNotifications();

    /// <summary>Local time of day for scheduling; tests put a fixed clock here.</summary>
    public static TimeProvider time { get; set; } = TimeProvider.System;
}
