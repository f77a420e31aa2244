using Orv.Platform.Loop;

namespace Orv.Client;

/// <summary>One start of the client as the start-up events see it: its options, its runtime once made, how it ends.</summary>
public sealed class ClientRun(ClientOptions options)
{
    public ClientOptions options { get; } = options;

    /// <summary>The runtime, from the started event on.</summary>
    public Runtime? runtime { get; internal set; }

    /// <summary>Why the run ends with exit code 1, or null.</summary>
    public string? failure { get; private set; }

    /// <summary>
    /// Ends the run with exit code 1 and <paramref name="message"/> on the error stream: before the game at
    /// once, while it runs after the current frame (call it on the main thread then). The first reason stays.
    /// </summary>
    public void Fail(string message)
    {
        failure ??= message;
        if (runtime != null) Application.Quit();
    }

    /// <summary>The host sets the package (Application.dataPath) itself; otherwise the installed one must be there.</summary>
    public bool hostProvidesPackage { get; set; }

    /// <summary>The folder of the script files (content/Lua) when the host has one: the script debugger gives the editor their paths.</summary>
    public string? scriptFolder { get; set; }

    /// <summary>Run instead of the game once the run is prepared (the development host's load bots); its result is the exit code.</summary>
    public Func<int>? replaceGame { get; set; }

    readonly List<Action> _ends = new();

    /// <summary><paramref name="end"/> is called when the run is over, after the runtime's shutdown; the last added first.</summary>
    public void OnEnd(Action end) => _ends.Add(end);

    internal void End()
    {
        for (int i = _ends.Count - 1; i >= 0; i--) _ends[i]();
        _ends.Clear();
    }
}
