using Orv.Platform.Objects;

/// <summary>A mount point placed by scene authors: trigger, camera placement and the next point; numbered at creation.</summary>
public sealed class MountPathInfo : Component
{
    public static int ClassCount;

    public string trigger_type = "";
    public string trigger_value = "";
    public string mount_id = "";
    public float camera_x;
    public float camera_y = 2f;
    public float camera_z;
    public float camera_rotate_x = 35f;
    public float camera_rotate_y = -45f;
    public float camera_rotate_z;
    public Transform? next_target;
    public int id = ClassCount++;

    public int GetId() => id;
}

/// <summary>
/// A mount language marker on a child of "MounLans": its two values are written into the scene
/// export as they stand, so they must be Lua values (numbers, or quoted text).
/// </summary>
public sealed class MonutLangInfo : Component
{
    public string trigger_radius = "";
    public string mount_id = "";
}
