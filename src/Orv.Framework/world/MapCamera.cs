using System.Numerics;
using Orv.Platform.Objects;

/// <summary>
/// Places the camera on its object around a focus point from the configuration's distance, pitch
/// (<c>cameraAngle</c>), yaw (<c>cameraLensRotation</c>) and height offset, each late update, so
/// that what the camera zoom writes shows at once. The focus is <see cref="target"/>: when none is
/// set, the object named <see cref="FOCUS_NAME"/> of the loaded map (looked for now and then).
/// </summary>
public sealed class MapCamera : Component
{
    public const string FOCUS_NAME = "CameraFocus";

    public Transform? target;

    /// <summary>Whether the map's "CameraFocus" becomes the target when none is set.</summary>
    public bool followMapFocus = true;
    int _lookedAt = -1000;
    public Vector3 focus;
    public GameConfig? gameConfig;
    public float distance = 12f, angle = 39f, yaw = -45f, offsetY = 0.64f;

    protected override void LateUpdate()
    {
        var cfg = gameConfig ?? GameConfig.instance;
        if (cfg != null)
        {
            distance = cfg.cameraDistance;
            angle = cfg.cameraAngle;
            yaw = cfg.cameraLensRotation;
            offsetY = cfg.cameraOffsetY;
        }
        if (followMapFocus && (target == null || target.IsDestroyed))
        {
            int frame = Orv.Platform.Loop.Runtime.Require().Time.frameCount;
            if (frame - _lookedAt >= 30)
            {
                _lookedAt = frame;
                target = SceneObject.Find(FOCUS_NAME)?.transform;
            }
        }
        if (target != null && !target.IsDestroyed) focus = target.position;
        Place(transform, focus, distance, angle, yaw, offsetY);
    }

    /// <summary>Puts <paramref name="camera"/> <paramref name="distance"/> units from the focus, looking down at it by <paramref name="angle"/> degrees from the direction <paramref name="yaw"/>.</summary>
    public static void Place(Transform camera, Vector3 focus, float distance, float angle, float yaw, float offsetY)
    {
        var rotation = EulerMath.FromEuler(new Vector3(angle, yaw, 0));
        var aim = focus + new Vector3(0, offsetY, 0);
        camera.position = aim - Vector3.Transform(Vector3.UnitZ, rotation) * distance;
        camera.rotation = rotation;
    }
}
