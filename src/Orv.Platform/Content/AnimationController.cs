using System.Text.Json.Nodes;

namespace Orv.Platform.Content;

/// <summary>One state of a controller: the clip it plays (by asset path or clip name) and how.</summary>
public sealed record AnimatorState(string name, string clip, float speed, bool loop);

/// <summary>A parameter that scripts set on an animator.</summary>
public sealed record AnimatorParameter(string name, string type, float defaultValue);

/// <summary>
/// What an animator runs: a controller's states, with the clip each state plays. An override
/// controller keeps the states of the controller it overrides and swaps clips.
/// </summary>
public abstract class RuntimeAnimatorController : Asset
{
    public override AssetKind kind => AssetKind.AnimationController;

    /// <summary>The controller whose states run (itself for a plain controller).</summary>
    public abstract AnimationController stateMachine { get; }

    /// <summary>The clip <paramref name="state"/> plays here; null when the state has none.</summary>
    public abstract AnimationClip? ClipOf(AnimatorState state);

    /// <summary>The clips the states name, one per state in state order (null for a state without a clip).</summary>
    public IEnumerable<AnimationClip?> animationClips => stateMachine.states.Select(ClipOf);
}

/// <summary>
/// States and parameters of an animator. JSON: {"defaultState", "states": [{"name", "clip",
/// "speed", "loop"}], "parameters": [{"name", "type": "float"|"int"|"bool"|"trigger", "default"}]}.
/// A state's clip is named by asset path or name; the controller holds an empty clip of that name
/// (the last part of the path) for override controllers to replace.
/// </summary>
public sealed class AnimationController : RuntimeAnimatorController
{
    readonly Dictionary<string, AnimationClip> _baseClips = new(StringComparer.Ordinal);

    public AnimationController(string name) => this.name = name;

    public string defaultState { get; set; } = "";
    public List<AnimatorState> states { get; } = new();
    public List<AnimatorParameter> parameters { get; } = new();

    public override AnimationController stateMachine => this;

    public AnimatorState? GetState(string stateName) => states.Find(s => s.name == stateName);

    public override AnimationClip? ClipOf(AnimatorState state)
    {
        if (string.IsNullOrEmpty(state.clip)) return null;
        var clipName = state.clip[(state.clip.LastIndexOf('/') + 1)..];
        if (!_baseClips.TryGetValue(clipName, out var c)) _baseClips[clipName] = c = new AnimationClip(clipName) { loop = state.loop };
        return c;
    }

    internal static AnimationController Decode(string name, byte[] data)
    {
        var root = JsonNode.Parse(data)?.AsObject() ?? throw new InvalidDataException("empty controller");
        var ctl = new AnimationController(name);
        foreach (var s in root["states"]?.AsArray() ?? new JsonArray())
        {
            if (s == null) continue;
            ctl.states.Add(new AnimatorState((string?)s["name"] ?? throw new InvalidDataException("state without name"),
                (string?)s["clip"] ?? "", (float?)s["speed"] ?? 1f, (bool?)s["loop"] ?? true));
        }
        foreach (var p in root["parameters"]?.AsArray() ?? new JsonArray())
        {
            if (p == null) continue;
            var type = (string?)p["type"] ?? "float";
            if (type is not ("float" or "int" or "bool" or "trigger")) throw new InvalidDataException("unknown parameter type " + type);
            ctl.parameters.Add(new AnimatorParameter((string?)p["name"] ?? "", type, (float?)p["default"] ?? 0f));
        }
        ctl.defaultState = (string?)root["defaultState"] ?? (ctl.states.Count > 0 ? ctl.states[0].name : "");
        if (ctl.defaultState.Length > 0 && ctl.GetState(ctl.defaultState) == null) throw new InvalidDataException("default state " + ctl.defaultState + " is not a state");
        return ctl;
    }
}
