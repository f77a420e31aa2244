using System.Buffers;
using System.Text.Json.Nodes;
using ORV.Net;
using MessagePack;
using ORV.Events;

namespace ORV.Scene;

/// <summary>
/// The map-change handshake: scripts ask for a scene, the request (0x0301) goes to the game
/// server, and its confirmation (0x0302) loads the map's walk grid and scene, calling the scripts
/// back before and after. Remembers the map name, which the obstacle loader follows.
/// </summary>
public sealed class SceneManager
{
    public const int CMD_GOTO_SCENE = 0x0301;
    public const int CMD_SCENE_CHANGED = 0x0302;

    static SceneManager? _ins;

    public string? _curMapId;
    public string? _curMapSceneId;
    public Action? afterSceneChangeCallback;
    public Action? beforeSceneChangeCallback;
    public Action<float>? onSceneChangeProgress;

    public SceneManager()
    {
        if (_ins != null) throw new InvalidOperationException("Error: Please use instance to get SceneManager.");
        _ins = this;
    }

    public static SceneManager GetIns() => _ins ?? new SceneManager();

    /// <summary>Forgets the instance, its map and callbacks (a fresh process, as tests need).</summary>
    public static void Reset() => _ins = null;

    /// <summary>The map name of the last request (also the walk grid's and the scene's name).</summary>
    public string? curMapSceneId => _curMapSceneId;

    /// <summary>The scene id the server confirmed last.</summary>
    public string? curMapId => _curMapId;

    /// <summary>The game connection the manager talks through; the shared one unless a test gives its own.</summary>
    public static Func<TcpGameClient> connection { get; set; } = TcpGameClient.GetIns;

    public void InitGameScene() => connection().AddDataPacketListener(CMD_SCENE_CHANGED, OnSceneChanged);

    public void GotoScene(string id, int ln, string map, Action? beforeCallBack, Action? callBack, Action<float>? onProgress, int tf)
    {
        _curMapSceneId = map;
        beforeSceneChangeCallback = beforeCallBack;
        afterSceneChangeCallback = callBack;
        onSceneChangeProgress = onProgress;
        connection().SendBytes(CMD_GOTO_SCENE, RequestBody(id, ln, tf));
    }

    /// <summary>The request as a MessagePack map: "tsi", then "ln" when it is not 0, then "tf".</summary>
    public static byte[] RequestBody(string id, int ln, int tf)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteMapHeader(ln != 0 ? 3 : 2);
        w.Write("tsi");
        w.Write(id);
        if (ln != 0)
        {
            w.Write("ln");
            w.Write(ln);
        }
        w.Write("tf");
        w.Write(tf);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    void OnSceneChanged(Event evt)
    {
        if (evt is not NetDataEvent data || data.isError) return;
        if (data.body is not JsonObject body || body["tsi"] is not JsonValue v || !v.TryGetValue<string>(out var tsi))
            throw new InvalidDataException("map change confirmation without a text \"tsi\": " + data.body_str);
        _curMapId = tsi;
        beforeSceneChangeCallback?.Invoke();
        MapTerrain.GetInstance().InitTerrain(_curMapSceneId ?? "");
        var loader = SceneLoader.instance ?? throw new InvalidOperationException("no SceneLoader in the scene to load " + _curMapSceneId);
        loader.GotoScene(_curMapSceneId ?? "", afterSceneChangeCallback, onSceneChangeProgress);
        beforeSceneChangeCallback = null;
        afterSceneChangeCallback = null;
        onSceneChangeProgress = null;
    }

    public void SetLightActive(bool active) => SceneLoader.instance?.SetLightActive(active);

    /// <summary>Why the map of the last change did not load, or null (see <see cref="SceneLoader.loadError"/>).</summary>
    public string? loadError => SceneLoader.instance?.loadError;

    /// <summary>
    /// Leaves the world: the loaded map's scene goes with its objects (what survives scene loads
    /// stays), so nothing of the map is drawn under the screens that follow. The map name is forgotten.
    /// </summary>
    public void LeaveScene()
    {
        var scenes = Orv.Platform.Loop.Runtime.Require().Scenes;
        var active = scenes.activeScene;
        if (active.isLoaded && !string.IsNullOrEmpty(_curMapSceneId) && active.name == _curMapSceneId) scenes.UnloadScene(active);
        _curMapSceneId = null;
        _curMapId = null;
    }
}
