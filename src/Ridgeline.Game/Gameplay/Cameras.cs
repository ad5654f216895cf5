using System.Numerics;
using Ridgeline.Engine;
using Ridgeline.Engine.Physics;
using Ridgeline.Engine.Rendering;
using Ridgeline.Engine.UI;

namespace Ridgeline.Gameplay;

/// <summary>Keeps a camera at a world offset from the climber. The top view (type 1) starts 20 units
/// up each time it is enabled and offers zoom buttons; the normal view hides them. With
/// <see cref="Smoothing"/> the camera eases after the climber instead of being bolted to it, looks a
/// little ahead of a leap and can be nudged by a hard landing; it only ever moves itself, so the
/// climb plays out the same whatever it does.</summary>
public sealed class CamFollow : Behaviour, ILateUpdateStep
{
    public const int TopView = 1;
    public const float TopViewHeight = 20f;
    public const float MinTopViewHeight = 8f;
    public const float MinFollowZoom = 0.7f, MaxFollowZoom = 1.4f, FollowZoomStep = 0.1f;

    public Transform? Player;
    public Vector3 OffsetPosition;
    public int CamType;
    public UIGroup? CameraControlls;

    /// <summary>How fast the camera closes on the climber, per second; 0 keeps it rigidly at the offset.</summary>
    public float Smoothing;
    /// <summary>Most the camera looks ahead of a leap, in world units along the leap.</summary>
    public float LeadDistance;
    /// <summary>Seconds of sideways travel the look-ahead covers (lead = sideways speed x this, capped).</summary>
    public float LeadTime = 0.3f;
    /// <summary>The follow view's distance as a share of its authored offset (the follow view's zoom).</summary>
    public float FollowZoom = 1f;

    private RigidBody? playerBody;
    private PlayerJumpControl? playerControl;
    private Vector3 focus;
    private float lead;
    private bool placed;
    private float nudge, nudgeAge = float.MaxValue;

    /// <summary>Downward kick of the camera right now (it rings out over a third of a second).</summary>
    public float NudgeOffset => nudgeAge >= NudgeSeconds ? 0f : -nudge * MathF.Exp(-nudgeAge * 9f) * MathF.Cos(nudgeAge * 38f);
    private const float NudgeSeconds = 0.35f;

    public float Lead => lead;

    protected override void OnEnable()
    {
        if (CamType == TopView) OffsetPosition.Y = TopViewHeight;
        placed = false;
    }

    protected override void OnStart()
    {
        Player = SceneObject.FindWithTag("Player")?.Transform;
        playerBody = Player?.SceneObject.GetComponent<RigidBody>();
        playerControl = Player?.SceneObject.GetComponent<PlayerJumpControl>();
        if (playerControl != null) playerControl.Landed += OnLanded;
    }

    protected override void OnDestroy()
    {
        if (playerControl != null) playerControl.Landed -= OnLanded;
    }

    void ILateUpdateStep.OnLateUpdate()
    {
        if (CameraControlls != null)
        {
            bool top = CamType == TopView;
            CameraControlls.Alpha = top ? 1f : 0f;
            CameraControlls.Interactable = top;
        }
        if (Player == null || Player.SceneObject.IsDestroyed) return;
        var target = Player.Position;
        var offset = CamType == TopView ? OffsetPosition : OffsetPosition * FollowZoom;
        if (Smoothing <= 0)
        {
            Transform.Position = target + offset;
            return;
        }
        float dt = GameTime.DeltaTime;
        float wantLead = 0f;
        if (LeadDistance > 0 && playerBody != null && !playerBody.IsKinematic && Player.SceneObject.ActiveInHierarchy)
            wantLead = Math.Clamp(playerBody.Velocity.X * LeadTime, -LeadDistance, LeadDistance);
        if (!placed)
        {
            focus = target; lead = wantLead; placed = true;
        }
        else
        {
            focus = Vector3.Lerp(focus, target, 1f - MathF.Exp(-Smoothing * dt));
            lead = GameMath.Lerp(lead, wantLead, 1f - MathF.Exp(-Smoothing * 0.5f * dt));
        }
        if (nudgeAge < NudgeSeconds) nudgeAge += dt;
        Transform.Position = focus + offset + new Vector3(lead, NudgeOffset, 0);
    }

    public void ZoomIn() { if (OffsetPosition.Y < TopViewHeight) OffsetPosition.Y += 2; }
    public void ZoomOut() { if (OffsetPosition.Y > MinTopViewHeight) OffsetPosition.Y -= 2; }

    /// <summary>Brings the view closer (the "+" control): the top view comes down a step (<see cref="ZoomOut"/>
    /// lowers it), the follow view shortens its offset.</summary>
    public void Closer()
    {
        if (CamType == TopView) ZoomOut();
        else FollowZoom = MathF.Max(MinFollowZoom, MathF.Round((FollowZoom - FollowZoomStep) * 100f) / 100f);
    }

    /// <summary>Takes the view further away (the "-" control).</summary>
    public void Farther()
    {
        if (CamType == TopView) ZoomIn();
        else FollowZoom = MathF.Min(MaxFollowZoom, MathF.Round((FollowZoom + FollowZoomStep) * 100f) / 100f);
    }

    /// <summary>Kicks the camera down by up to <paramref name="strength"/> units; it rings out by itself.</summary>
    public void Nudge(float strength)
    {
        if (strength <= 0) return;
        nudge = MathF.Min(strength, 0.6f);
        nudgeAge = 0f;
    }

    /// <summary>Landings faster than this (units per second) shake the view: more than a hop back onto
    /// the same ground (about 12), as after a double jump or a drop from a ledge.</summary>
    public const float HardLanding = 13f;

    private void OnLanded(Vector3 at, float impactSpeed)
    {
        if (Smoothing > 0 && impactSpeed > HardLanding) Nudge((impactSpeed - HardLanding) * 0.05f + 0.12f);
    }
}

/// <summary>An orbit camera around a target: distance, yaw and tilt, clamped and smoothly approached,
/// optionally kept behind the target and pulled in front of scenery that comes between.</summary>
public sealed class OrbitCam : Behaviour, ILateUpdateStep
{
    public Transform? Target;
    public float Distance;
    public float Rotation;
    public float Tilt;
    public bool Smoothing;
    public float ZoomDampening;
    public float RotationDampening;
    public float TiltDampening;
    public float MinDistance;
    public float MaxDistance;
    public float MinRotation;
    public float MaxRotation;
    public float MinTilt;
    public float MaxTilt;
    public bool CollisionDetection;
    public float CameraRadius = 0.5f;
    public bool AutoSetIgnoreLayers;
    public int CollisionIgnoreLayerMask;
    public bool FollowBehind;
    public float FollowRotationOffset;
    public float _currDistance;
    public float _currRotation;
    public float _currTilt;

    private readonly RaycastHit[] hits = new RaycastHit[8];

    /// <summary>An orbit camera with the values a designer starts from.</summary>
    public static OrbitCam WithAuthoringDefaults() => new()
    {
        Distance = 16, Rotation = 0, Tilt = 45, Smoothing = true,
        ZoomDampening = 5, RotationDampening = 5, TiltDampening = 5,
        MinDistance = 2, MaxDistance = 32, MinRotation = -180, MaxRotation = 180, MinTilt = -15, MaxTilt = 85,
        CollisionDetection = true, CameraRadius = 0.5f,
    };

    protected override void OnStart()
    {
        var body = GetComponent<RigidBody>();
        if (body != null) body.FreezeRotation = true;
        _currDistance = Distance; _currRotation = Rotation; _currTilt = Tilt;
    }

    void ILateUpdateStep.OnLateUpdate()
    {
        if (Target == null) return;
        Rotation = WrapAngle(Rotation);
        Tilt = WrapAngle(Tilt);
        Tilt = Math.Clamp(Tilt, MinTilt, MaxTilt);
        Distance = Math.Clamp(Distance, MinDistance, MaxDistance);
        Rotation = Math.Clamp(Rotation, MinRotation, MaxRotation);

        float dt = GameTime.DeltaTime;
        if (Smoothing)
        {
            _currRotation = LerpAngle(_currRotation, Rotation, dt * RotationDampening);
            _currDistance = GameMath.Lerp(_currDistance, Distance, dt * ZoomDampening);
            _currTilt = LerpAngle(_currTilt, Tilt, dt * TiltDampening);
        }
        else
        {
            _currRotation = Rotation; _currDistance = Distance; _currTilt = Tilt;
        }
        if (FollowBehind) ForceFollowBehind();
        if (CollisionDetection)
        {
            if (AutoSetIgnoreLayers && CollisionIgnoreLayerMask == 0) CollisionIgnoreLayerMask = 1 << Target.SceneObject.Layer;
            CheckCollisions();
        }
        UpdateCamera();
    }

    public void SnapTo(float distance, float rotation, float tilt)
    {
        Distance = _currDistance = distance;
        Rotation = _currRotation = rotation;
        Tilt = _currTilt = tilt;
    }

    public static float WrapAngle(float angle)
    {
        while (angle < -180f) angle += 360f;
        while (angle > 180f) angle -= 360f;
        return angle;
    }

    private static float LerpAngle(float from, float to, float t)
    {
        float delta = WrapAngle(to - from);
        return from + delta * GameMath.Clamp01(t);
    }

    public void ForceFollowBehind()
    {
        if (Target == null) return;
        var b = -Target.Forward;
        float a = AngleBetween(Vector3.UnitZ, b);
        float s = Vector3.Dot(b, Vector3.UnitX) > 0 ? 1f : -1f;
        Rotation = _currRotation = FollowRotationOffset + a * s + 180f;
    }

    private static float AngleBetween(Vector3 a, Vector3 b)
    {
        float d = a.Length() * b.Length();
        if (d < 1e-12f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * GameMath.Rad2Deg;
    }

    public void CheckCollisions()
    {
        if (Target == null) return;
        var toCamera = Transform.Position - Target.Position;
        if (toCamera.LengthSquared() < 1e-12f) return;
        var d = Vector3.Normalize(toCamera);
        int n = Physics.SweepSphereAll(Target.Position, CameraRadius, d, Distance, hits, ~CollisionIgnoreLayerMask, includeTriggers: false);
        for (int i = 0; i < n; i++)
        {
            if (hits[i].Transform == Target || hits[i].Transform.IsChildOf(Target)) continue;
            _currDistance = hits[i].Distance - 0.05f;
            break;
        }
    }

    public void UpdateCamera()
    {
        if (Target == null) return;
        var q = GameMath.Euler(_currTilt, _currRotation, 0);
        Transform.Position = Vector3.Transform(new Vector3(0, 0, -_currDistance), q) + Target.Position;
        Transform.Rotation = q;
        var cam = GetComponent<Camera>();
        if (cam != null && cam.Projection == Projection.Orthographic) cam.OrthographicSize = _currDistance;
    }
}

/// <summary>Keyboard control of an orbit camera's wanted rotation, tilt and distance.</summary>
public sealed class OrbitCamKeys : Behaviour, IUpdateStep
{
    public bool AllowRotate = true;
    public float RotateSpeed = 100f;
    public bool AllowZoom = true;
    public float ZoomSpeed = 10f;
    public bool AllowTilt = true;
    public float TiltSpeed = 50f;
    public string RotateInputAxis = "Horizontal";
    public bool ZoomUsesInputAxis;
    public string ZoomInputAxis = "KbCameraZoom";
    public Key ZoomOutKey = Key.F;
    public Key ZoomInKey = Key.R;
    public string TiltInputAxis = "Vertical";

    private OrbitCam? cam;
    private const float DeadZone = 0.001f;

    protected override void OnStart() => cam = GetComponent<OrbitCam>();

    void IUpdateStep.OnUpdate()
    {
        if (cam == null) return;
        float dt = GameTime.DeltaTime;
        if (AllowRotate)
        {
            float v = Input.GetAxis(RotateInputAxis);
            if (MathF.Abs(v) > DeadZone) cam.Rotation += v * RotateSpeed * dt;
        }
        if (AllowZoom)
        {
            if (ZoomUsesInputAxis)
            {
                float v = Input.GetAxis(ZoomInputAxis);
                if (MathF.Abs(v) > DeadZone) cam.Distance += v * ZoomSpeed * dt;
            }
            else
            {
                if (Input.GetKey(ZoomOutKey)) cam.Distance += ZoomSpeed * dt;
                if (Input.GetKey(ZoomInKey)) cam.Distance -= ZoomSpeed * dt;
            }
        }
        if (AllowTilt)
        {
            float v = Input.GetAxis(TiltInputAxis);
            if (MathF.Abs(v) > DeadZone) cam.Tilt += v * TiltSpeed * dt;
        }
    }
}

/// <summary>Pointer control of an orbit camera: drag with the orbit button to turn and tilt, scroll to zoom.</summary>
public sealed class OrbitCamMouse : Behaviour, IUpdateStep
{
    public int MouseOrbitButton = 1;
    public bool AlwaysOrbit;
    public bool LockCursorOnMouseDown = true;
    public bool AllowRotate = true;
    public float RotateSpeed = 200f;
    public bool AllowTilt = true;
    public float TiltSpeed = 100f;
    public bool AllowZoom = true;
    public float ZoomSpeed = 500f;
    public string RotateInputAxis = "Mouse X";
    public string TiltInputAxis = "Mouse Y";
    public string ZoomInputAxis = "Mouse ScrollWheel";

    private OrbitCam? cam;


    protected override void OnStart() => cam = GetComponent<OrbitCam>();

    void IUpdateStep.OnUpdate()
    {
        if (cam == null) return;
        float dt = GameTime.DeltaTime;
        if (AllowZoom) cam.Distance -= Input.GetAxis(ZoomInputAxis) * ZoomSpeed * dt;
        if (AlwaysOrbit || Input.GetMouseButton(MouseOrbitButton))
        {
            if (LockCursorOnMouseDown) Input.CursorLocked = true;
            if (AllowTilt) cam.Tilt -= Input.GetAxis(TiltInputAxis) * TiltSpeed * dt;
            if (AllowRotate) cam.Rotation += Input.GetAxis(RotateInputAxis) * RotateSpeed * dt;
        }
        else if (LockCursorOnMouseDown) Input.CursorLocked = false;
    }
}
