/*
 * Keeps one live scene component that holds the main and UI cameras, and through it switches touch
 * input, blanks rendering and swaps the sky box. Awake claims the static instance, then Start
 * finds the cameras and UI panels that the other methods rely on. The count of touch requests is
 * static, so it outlives any single instance, while the culling masks and sky box path belong to
 * the instance. Camera gestures are passed straight to CameraZoom.
 */
using System.Collections;
using Core.Utilities;
using Orv.Platform.Objects;
using Orv.Platform.Render;
using Orv.Platform.Ui;

/// <summary>
/// Knows the cameras and fixed UI layers of the running game: the main camera, the 2D UI camera,
/// the UI root and its three named panels. Owns the main camera's sky box, a counted switch that
/// disables UI touch input, and the saved culling masks with which both cameras are blanked
/// during a repeated update.
/// </summary>
public sealed class Scene : Component
{
    public const string UI_CAMERA_TAG = UIRoot.UICameraTag;

    static Scene? _instance;
    static int _disableTimes;

    public Camera? _mainCamera;
    public Camera? _uiCamera2D;
    public Camera? _uiCameraFx;
    public Transform? _uiLayer2D;
    public Transform? _uiLayer2DTop;
    public Transform? _uiNameParent;
    public Transform? _uiDropParent;
    public Transform? _uiHurtNumParent;
    public Transform? _uiLayerFx;
    public Skybox? _skybox;
    public int uiCameraMask;
    public int mainMask;
    UICamera? _eventSystem;
    string _skyBoxPath = "";

    /// <summary>
    /// Reads as null once the component is destroyed, so callers need only a null check.
    /// </summary>
    public static Scene? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    public Camera? mainCamera => _mainCamera;
    public Camera? uiCamera2D => _uiCamera2D;
    public Camera? uiCameraFx => _uiCameraFx;
    public Transform? uiLayer2D => _uiLayer2D;
    public Transform? uiLayer2DTop => _uiLayer2DTop;
    public Transform? uiNameParent => _uiNameParent;
    public Transform? uiDropParent => _uiDropParent;
    public Transform? uiHurtNumParent => _uiHurtNumParent;
    public Transform? uiLayerFx => _uiLayerFx;

    /// <summary>The main camera's sky box, looked up (and added when missing) on first use.</summary>
    public Skybox? skybox
    {
        // Asks Camera.main rather than the field filled in Start, so it also works earlier; with
        // no main camera it returns null and looks again on the next call.
        get
        {
            if (_skybox == null && Camera.main is { } cam) _skybox = cam.GetComponent<Skybox>() ?? cam.AddComponent<Skybox>();
            return _skybox;
        }
    }

    /// <summary>True while more requests to disable touch input were made than withdrawn.</summary>
    public static bool disableTouch
    {
        get => _disableTimes > 0;
        set
        {
            // Requests nest: true, true, false leaves a count of 1 and touch still disabled, and
            // one more false brings it to 0. Surplus withdrawals stop at 0, so they can't cancel a
            // later request.
            _disableTimes = value ? _disableTimes + 1 : Math.Max(0, _disableTimes - 1);
            instance?.ApplyTouch();
        }
    }

    public static void ResetDisableTouch() => _disableTimes = 0;

    protected override void Awake()
    {
        // The newest component wins: the earlier one is destroyed, not this one.
        if (instance != null && instance != this) SceneObject.Destroy(_instance);
        _instance = this;
    }

    protected override void OnDestroy()
    {
        // A replaced component may be destroyed after its successor has registered, so it must not
        // clear the successor's reference.
        if (_instance == this) _instance = null;
    }

    protected override void Start()
    {
        _mainCamera = Camera.main;
        if (_mainCamera != null) SceneObject.DontDestroyOnLoad(_mainCamera.sceneObject);
        // Must run before the lines below, which use the UI camera and root it finds.
        InitLayers();
        if (_uiCamera2D != null && _mainCamera != null) _uiCamera2D.rect = _mainCamera.rect;
        if (_uiCameraFx != null && _mainCamera != null) _uiCameraFx.rect = _mainCamera.rect;
        StartTask(KeepUiRoot());
    }

    void InitLayers()
    {
        foreach (var cam in Camera.allCameras)
        {
            if (!cam.sceneObject.CompareTag(UI_CAMERA_TAG)) continue;
            // With several tagged cameras, the last one in the list sets the fields. A camera
            // without a parent leaves the layers and panels null.
            _uiCamera2D = cam;
            var parent = cam.transform.parent;
            _uiLayer2D = parent;
            _uiLayer2DTop = parent;
            _uiHurtNumParent = parent?.Find("HurtNumPanel");
            _uiDropParent = parent?.Find("DropPanel");
            _uiNameParent = parent?.Find("NamePanel");
        }
    }

    IEnumerator KeepUiRoot()
    {
        // Resumes a frame later, by which time the root may be gone, hence the check for
        // destruction.
        yield return null;
        if (_uiLayer2D != null && !_uiLayer2D.IsDestroyed) SceneObject.DontDestroyOnLoad(_uiLayer2D.sceneObject);
    }

    /// <summary>
    /// Pair each call with RevertCamera: a second call in between would save the zero masks over
    /// the real ones.
    /// </summary>
    public void ClearCamera()
    {
        if (_uiCamera2D != null) { uiCameraMask = _uiCamera2D.cullingMask; _uiCamera2D.cullingMask = 0; }
        if (_mainCamera != null) { mainMask = _mainCamera.cullingMask; _mainCamera.cullingMask = 0; }
    }

    public void RevertCamera()
    {
        if (_uiCamera2D != null) _uiCamera2D.cullingMask = uiCameraMask;
        if (_mainCamera != null) _mainCamera.cullingMask = mainMask;
    }

    void ApplyTouch()
    {
        // The UICamera component is looked up once and then kept; until a UI camera is known,
        // nothing is switched.
        if (_eventSystem == null && _uiCamera2D != null) _eventSystem = _uiCamera2D.GetComponent<UICamera>();
        if (_eventSystem == null) return;
        if (disableTouch && _eventSystem.enabled) _eventSystem.enabled = false;
        else if (!disableTouch && !_eventSystem.enabled) _eventSystem.enabled = true;
    }

    public static void EnableCameraOpreate(bool val) => CameraZoom.Enable(val);

    public void SetJesture(bool val) => CameraZoom.Enable(val);

    public void CameraResetDefault() => CameraZoom.CameraResetDefault();

    public void SetSkyBox(string? skyBoxPath)
    {
        var sky = skybox;
        // The old material is given back under its stored path before that path is overwritten. A
        // null or empty argument therefore just removes the current sky.
        if (_skyBoxPath.Length > 0)
        {
            Resourcer.Recycle(Avtar.ReleasePath(_skyBoxPath));
            if (sky != null) sky.material = null;
            _skyBoxPath = "";
        }
        _skyBoxPath = skyBoxPath ?? "";
        if (_skyBoxPath.Length == 0) return;
        if (sky != null) sky.material = Resourcer.GetMaterial(_skyBoxPath);
    }

    public void SetSkyBoxEnable(bool enable)
    {
        if (skybox is { } s) s.enabled = enable;
    }

    /// <summary>The path of the sky box material now shown; empty when none.</summary>
    public string skyBoxPath => _skyBoxPath;
}
