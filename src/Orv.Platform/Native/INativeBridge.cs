namespace Orv.Platform.Native;

/// <summary>An object on the native side: its methods are called by name with plain arguments (texts, numbers, flags).</summary>
public interface INativeObject
{
    /// <summary>Calls <paramref name="method"/>; an unknown method or a failing call raises <see cref="NativeCallException"/>.</summary>
    void Call(string method, params object?[] args);

    /// <summary>Calls <paramref name="method"/> and returns its answer converted to <typeparamref name="T"/>.</summary>
    T Call<T>(string method, params object?[] args);
}

/// <summary>The way into native code: static fields of native classes hold the objects the game talks to.</summary>
public interface INativeBridge
{
    /// <summary>The object in the static field <paramref name="field"/> of <paramref name="className"/>, or null when there is none.</summary>
    INativeObject? GetStatic(string className, string field);
}

/// <summary>A native call that failed: no such method, wrong arguments, or the native side threw.</summary>
public sealed class NativeCallException(string message) : Exception(message);

/// <summary>The installed native bridge; none on a plain desktop run.</summary>
public static class NativeBridge
{
    /// <summary>The engine's player class, whose static field holds the game's activity.</summary>
    public const string PlayerClass = "org.orv.player.OrvPlayer";

    public const string CurrentActivity = "currentActivity";

    /// <summary>The bridge in use, or null when the build has no native side. Set once at start-up, on the main thread.</summary>
    public static INativeBridge? current { get; set; }

    /// <summary>The game's activity, or null without a bridge.</summary>
    public static INativeObject? GetActivity() => current?.GetStatic(PlayerClass, CurrentActivity);
}
