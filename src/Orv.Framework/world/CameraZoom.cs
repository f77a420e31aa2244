/*
 * Sorts each frame's touches or mouse input into a zoom or a turn, and carries the gesture between
 * frames in a few fields. Awake claims the single static slot, Start loads saved values into the
 * configuration, and Update then calls ZoomStep or RotationStep. Both steps write the
 * configuration first, then call the script, then save. A gesture's first frame only records a
 * reference spread or position, so the camera does not jump. Clear forgets that state once the
 * fingers or the right button are released.
 */
using System.Numerics;
using Orv.Platform.Backend;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Prefs;
using Orv.Platform.Ui;

/// <summary>
/// Turns gestures on the world view into camera settings: a two-finger pinch changes distance and
/// pitch together, a one-finger drag the yaw; on a desktop the mouse wheel zooms and a right-button
/// drag turns, within the same limits. The values go into the configuration, the script function
/// "UpdateCameraConfig" places the camera, and the preference store keeps them for the next start.
/// Gestures that begin on a UI element do not turn the camera.
/// </summary>
public sealed class CameraZoom : Component
{
    public const string ANGLE_KEY = "CAMERQ_ZOOM_ANGLE";
    public const string DISTANCE_KEY = "CAMERQ_ZOOM_DISTANCE";
    public const string ANGLE_Y_KEY = "CAMERQ_ZOOM_ANGLE_Y";
    public const string UPDATE_FUNCTION = "UpdateCameraConfig";

    static CameraZoom? _instance;

    /// <summary>
    /// Start fills this from GameConfig.instance when it is unset; while it is null, Update and
    /// ResetDefault do nothing.
    /// </summary>
    public GameConfig? gameConfig;
    /// <summary>
    /// Distance change per pixel of spread: 10 pixels give 1.3.
    /// </summary>
    public float distanceRate = 0.13f;
    public float rotationRate = 0.2f;
    /// <summary>
    /// The two distance limits must differ, because ZoomStep divides by their difference.
    /// </summary>
    public int maxDistance = 14;
    public int minDistance = 8;
    public int maxAngle = 38;
    public int minAngle = 32;

    /// <summary>Pixels of finger spread one notch of the mouse wheel stands for.</summary>
    public float wheelPixels = 20f;

    public float ameraLensRotationDefault;
    public float cameraAngleDefault;
    public float cameraDistanceDefault;
    /// <summary>
    /// Keeps Update from clearing on every frame without touches, which would also wipe a
    /// right-button drag in progress.
    /// </summary>
    public bool cleared;
    /// <summary>
    /// Once set by a touch on the UI, it stays set until Clear, so sliding off the UI does not turn
    /// the camera.
    /// </summary>
    bool _overUI;
    public Vector3 point1, point2;
    Vector3 _zoomPos;
    /// <summary>
    /// Zero means no spread is remembered, so the next two-finger frame only records one.
    /// </summary>
    float _lastMag;
    /// <summary>
    /// An X of float.MinValue means no drag is under way; Y has no such marker.
    /// </summary>
    float _rotationPosX = float.MinValue, _rotationPosY;
    /// <summary>
    /// Tell which finger the remembered position belongs to while the other one rests on the UI.
    /// </summary>
    bool _rotateTouch1, _rotateTouch2;

    /// <summary>Where "UpdateCameraConfig" goes; the script host's function call unless a test listens.</summary>
    public static Action<string> callScript { get; set; } = name => LuaClientORV.CallLuaFunction(name);

    /// <summary>
    /// A destroyed instance reads as null, which lets a later one take the slot.
    /// </summary>
    public static CameraZoom? instance => _instance != null && !_instance.IsDestroyed ? _instance : null;

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Logger.LogError("CameraZoom: a second instance on \"{0}\" is not allowed", name);
            SceneObject.Destroy(this);
            return;
        }
        _instance = this;
        Application.multiTouchEnabled = true;
    }

    protected override void OnDestroy()
    {
        // The check keeps a rejected duplicate from emptying the slot of the instance in use.
        if (_instance == this) _instance = null;
    }

    protected override void Start() => InitZoom();

    public static void Enable(bool val)
    {
        if (instance is { } z) z.enabled = val;
    }

    public static void CameraResetDefault() => instance?.ResetDefault();

    void InitZoom()
    {
        gameConfig ??= GameConfig.instance;
        // The defaults are the midpoints of the limits: 35 for 32 to 38, and 11 for 8 to 14.
        cameraAngleDefault = minAngle + (maxAngle - minAngle) * 0.5f;
        cameraDistanceDefault = minDistance + (maxDistance - minDistance) * 0.5f;
        if (gameConfig != null)
        {
            // Must be read before the saved yaw replaces it below, since ResetDefault returns to
            // this value.
            ameraLensRotationDefault = gameConfig.cameraLensRotation;
            if (PreferenceStore.HasKey(ANGLE_KEY)) gameConfig.cameraAngle = PreferenceStore.GetFloat(ANGLE_KEY);
            if (PreferenceStore.HasKey(DISTANCE_KEY)) gameConfig.cameraDistance = PreferenceStore.GetFloat(DISTANCE_KEY);
            if (PreferenceStore.HasKey(ANGLE_Y_KEY)) gameConfig.cameraLensRotation = PreferenceStore.GetFloat(ANGLE_Y_KEY);
        }
        Clear();
    }

    public void ResetDefault()
    {
        // Changes the configuration and the store only; the script function is not called from
        // here.
        if (gameConfig == null) return;
        gameConfig.cameraLensRotation = ameraLensRotationDefault;
        gameConfig.cameraAngle = cameraAngleDefault;
        gameConfig.cameraDistance = cameraDistanceDefault;
        PreferenceStore.SetFloat(ANGLE_Y_KEY, ameraLensRotationDefault);
        PreferenceStore.SetFloat(ANGLE_KEY, cameraAngleDefault);
        PreferenceStore.SetFloat(DISTANCE_KEY, cameraDistanceDefault);
    }

    public void Clear()
    {
        _lastMag = 0;
        _zoomPos = Vector3.Zero;
        _rotationPosX = float.MinValue;
        _rotateTouch1 = _rotateTouch2 = false;
        cleared = true;
        _overUI = false;
    }

    protected override void Update()
    {
        if (gameConfig == null) return;
        var input = Runtime.Require().Input;
        var touches = input.touches;
        if (touches.Count == 0)
        {
            if (!cleared) Clear();
            Desktop(input);
            return;
        }
        cleared = false;
        point1 = new Vector3(touches[0].position, 0);
        if (touches.Count >= 2) point2 = new Vector3(touches[1].position, 0);
        bool hit1 = UICamera.IsOverUI(touches[0].position);
        bool hit2 = touches.Count >= 2 && UICamera.IsOverUI(touches[1].position);
        if (!_overUI) _overUI = hit1 || hit2;

        Vector3 drag;
        if (touches.Count == 1)
        {
            if (_overUI) { ForgetDrag(); return; }
            drag = point1;
            if (_rotationPosX == float.MinValue) StartDrag(drag);
        }
        else if (!_overUI)
        {
            float m = Vector2.Distance(touches[0].position, touches[1].position);
            if (m != 0)
            {
                // The first frame of a pinch stores the spread, and later frames zoom by the
                // difference from it.
                if (_lastMag == 0) _lastMag = m;
                else if (m != _lastMag) ZoomStep(m - _lastMag, m);
            }
            // When one finger lifts, the remaining one starts a new drag from where it is.
            ForgetDrag();
            return;
        }
        else if (hit1 && hit2) { ForgetDrag(); return; }
        else if (hit1)
        {
            drag = point2;
            // Switching fingers restarts the drag, as the old position belongs to the other
            // finger. StartDrag resets both flags, so the flag is set after it.
            if (!_rotateTouch2 || _rotationPosX == float.MinValue) { StartDrag(drag); _rotateTouch2 = true; }
        }
        else
        {
            drag = point1;
            if (!_rotateTouch1 || _rotationPosX == float.MinValue) { StartDrag(drag); _rotateTouch1 = true; }
        }
        if (drag.X != _rotationPosX || drag.Y != _rotationPosY) RotationStep(drag.X, drag.Y);
        // Dropping the spread makes a following pinch start from its own first frame.
        _lastMag = 0;
        _zoomPos = Vector3.Zero;
    }

    // The mouse stands in for fingers on a desktop: the wheel pinches, the right button drags.
    void Desktop(InputState input)
    {
        var mouse = input.mousePosition;
        // Passing _lastMag back leaves the remembered spread unchanged. A scroll of 1 counts as 20
        // pixels, or 2.6 units of distance.
        if (input.scrollDelta != 0 && !UICamera.IsOverUI(mouse)) ZoomStep(input.scrollDelta * wheelPixels, _lastMag);
        if (input.GetMouseButtonDown(MouseButton.Right))
        {
            // Judged only at the press, so a drag that starts on the UI is ignored until release,
            // wherever it moves.
            _overUI = UICamera.IsOverUI(mouse);
            StartDrag(new Vector3(mouse, 0));
        }
        else if (input.GetMouseButton(MouseButton.Right) && !_overUI && _rotationPosX != float.MinValue)
        {
            if (mouse.X != _rotationPosX || mouse.Y != _rotationPosY) RotationStep(mouse.X, mouse.Y);
        }
        else if (input.GetMouseButtonUp(MouseButton.Right)) Clear();
    }

    void StartDrag(Vector3 at)
    {
        _rotationPosX = at.X;
        _rotationPosY = at.Y;
        _rotateTouch1 = _rotateTouch2 = false;
    }

    void ForgetDrag()
    {
        _rotationPosX = float.MinValue;
        _rotateTouch1 = _rotateTouch2 = false;
    }

    /// <summary>Fingers spread by <paramref name="d"/> pixels (negative: pinched); <paramref name="m"/> becomes the remembered spread.</summary>
    void ZoomStep(float d, float m)
    {
        var cfg = gameConfig!;
        float distance = cfg.cameraDistance - d * distanceRate;
        // Scaled by the ratio of the two ranges so that pitch and distance move in proportion.
        // With the default limits the ratio is 6/6, so d = 10 takes distance 11 to 9.7 and pitch
        // 35 to 33.7.
        float pitch = cfg.cameraAngle - d * distanceRate * (maxAngle - minAngle) / (float)(maxDistance - minDistance);
        // Spreading lowers both values and pinching raises them, so each branch tests only the
        // limit it moves towards.
        if (d > 0)
        {
            distance = MathF.Max(distance, minDistance);
            pitch = MathF.Max(pitch, minAngle);
        }
        else
        {
            distance = MathF.Min(distance, maxDistance);
            pitch = MathF.Min(pitch, maxAngle);
        }
        cfg.cameraDistance = distance;
        cfg.cameraAngle = pitch;
        _lastMag = m;
        callScript(UPDATE_FUNCTION);
        PreferenceStore.SetFloat(ANGLE_KEY, pitch);
        PreferenceStore.SetFloat(DISTANCE_KEY, distance);
    }

    void RotationStep(float x, float y)
    {
        float a = x - _rotationPosX, b = y - _rotationPosY;
        // Adds the sizes of both movements and takes the sign of the larger: (3, 2) gives 5, (5,
        // -2) gives 7 and (2, -5) gives -7.
        float delta = a * b > 0 ? a + b : MathF.Abs(a) > MathF.Abs(b) ? a - b : b - a;
        // The yaw has no limits and is not wrapped, so it keeps adding up over turns.
        gameConfig!.cameraLensRotation += delta * rotationRate;
        // The next step is measured from this position, so each movement counts once.
        _rotationPosX = x;
        _rotationPosY = y;
        callScript(UPDATE_FUNCTION);
        PreferenceStore.SetFloat(ANGLE_Y_KEY, gameConfig.cameraLensRotation);
    }
}
