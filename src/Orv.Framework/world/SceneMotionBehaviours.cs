using System.Numerics;
using Orv.Platform.Loop;
using Orv.Platform.Objects;
using Orv.Platform.Render;

/// <summary>Turns its object towards the main camera every frame (a billboard).</summary>
public sealed class LookAtMainCamera : Component
{
    /// <summary>False: look at the camera with world up. True: stay upright about the own up axis, facing along −f (f = own up × (world up × d)).</summary>
    public bool LookMode;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam == null) return;
        var d = cam.transform.position - transform.position;
        if (!LookMode)
        {
            transform.LookAt(cam.transform.position, Vector3.UnitY);
            return;
        }
        var r = Vector3.Cross(Vector3.UnitY, d);
        var f = Vector3.Cross(transform.up, r);
        if (f.LengthSquared() > 1e-12f) transform.localRotation = Transform.LookRotation(-f, Vector3.UnitY);
    }
}

/// <summary>Keeps its object at z = −11 (in front of the UI) while it lives; z = 0 when destroyed.</summary>
public sealed class FocusUIObject : Component
{
    public Transform? cachedTransform;
    public Vector3 pos;

    protected override void Awake()
    {
        cachedTransform = transform;
        Apply(-11f);
    }

    protected override void Update() => Apply(-11f);

    protected override void OnDestroy() => Apply(0f);

    void Apply(float z)
    {
        if (cachedTransform == null || cachedTransform.IsDestroyed) return;
        var p = cachedTransform.position;
        pos = new Vector3(p.X, p.Y, z);
        cachedTransform.position = pos;
    }
}

/// <summary>Bobs and rolls its object like a boat on waves, in unscaled time.</summary>
public sealed class BoatRandomMove : Component
{
    public float waveSpeed = 1f;
    public float moveDis = 0.1f;
    public float moveAngle = 3f;
    public float moveDisX;
    public float moveDisZ;
    public float moveLoopDisX;
    public float orgX, orgY, orgZ, orgA, passedTime;
    public Transform? myTrans;

    protected override void Start()
    {
        myTrans = transform;
        var p = myTrans.localPosition;
        orgX = p.X; orgY = p.Y; orgZ = p.Z;
        orgA = myTrans.localEulerAngles.Z;
    }

    protected override void Update()
    {
        if (myTrans == null) return;
        float t = passedTime + Runtime.Require().Time.unscaledDeltaTime;
        float s = MathF.Sin(t * waveSpeed);
        var p = new Vector3(orgX + s * moveDisX, orgY + s * moveDis, orgZ + s * moveDisZ);
        myTrans.localPosition = p;
        var e = myTrans.localEulerAngles;
        myTrans.localEulerAngles = new Vector3(e.X, e.Y, orgA + moveAngle * MathF.Sin(t * waveSpeed + 1.5f));
        if (moveLoopDisX > 0 && MathF.Abs(p.X - orgX) >= moveLoopDisX)
        {
            myTrans.localPosition = new Vector3(orgX, orgY, orgZ);
            t = 0;
        }
        passedTime = t;
    }
}

/// <summary>Moves its object up and down in a band around its starting height at <see cref="freq"/> units per second.</summary>
public sealed class AniTranPosY : Component
{
    public float distance = 0.5f;
    public float randValue = 0.1f;
    public float freq = 1f;
    public float rotationSpeedX, rotationSpeedY, rotationSpeedZ;
    public Vector3 chuShiPos;
    public float zuiDaPosY, zuiXiaoPosY;
    public bool IsUp;
    public float _randon;
    public Vector3 _pt;
    public Transform? trs;

    /// <summary>The randomness of the band and of the first direction; seeded per object unless a test sets it.</summary>
    public static Func<float> random { get; set; } = Random.Shared.NextSingle;

    protected override void Start()
    {
        trs = transform;
        _randon = random() * randValue;
        distance += _randon;
        IsUp = random() < 0.5f;
        chuShiPos = trs.localPosition;
        zuiDaPosY = chuShiPos.Y + distance;
        zuiXiaoPosY = chuShiPos.Y - distance;
    }

    protected override void Update()
    {
        if (trs == null) return;
        float dt = Runtime.Require().Time.deltaTime;
        _pt = trs.localPosition;
        if (IsUp)
        {
            _pt.Y -= freq * dt;
            if (_pt.Y <= zuiXiaoPosY) IsUp = false;
        }
        else
        {
            _pt.Y += freq * dt;
            if (_pt.Y >= zuiDaPosY) IsUp = true;
        }
        trs.localPosition = _pt;
    }
}
