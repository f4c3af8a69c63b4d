using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>
/// Walking and looking for the player's body. Each frame it reads the move and look actions, turns the
/// body about the vertical axis (yaw) and the camera about its own horizontal axis (pitch, clamped), and
/// moves the body by walking speed and gravity through its <see cref="CharacterController"/> (or its
/// transform when the object has none). The camera gets <see cref="FieldOfView"/>; head bob rocks it while walking.
/// <para>Mouse look works while the pointer is captured (on the desktop, in play; see
/// <see cref="AppServices.PointerLocked"/>) unless <see cref="MouseLookNeedsPointerLock"/> is off; stick
/// look always works. Nothing turns or moves while the game is paused (time scale 0). The stored
/// <see cref="LookSettings"/> are taken when it starts. A rotation given
/// to the body or camera from outside (a teleport, a cut-scene) is taken over, not undone.</para>
/// </summary>
public class FirstPersonController : Behaviour
{
    /// <summary>The camera's transform, a child of the body. Unset: the child named "Camera" or the first child.</summary>
    public Transform? CameraTransform;

    /// <summary>Walking speed in units per second.</summary>
    public float WalkSpeed = 3.2f;

    /// <summary>Degrees of turn per pixel of mouse motion.</summary>
    public float MouseSensitivity = 0.12f;

    /// <summary>Degrees per second of turn at full stick tilt.</summary>
    public float StickLookSpeed = 140f;

    public bool InvertY;

    /// <summary>Vertical field of view in degrees given to the camera.</summary>
    public float FieldOfView = 60f;

    /// <summary>Lowest and highest camera pitch in degrees (negative looks down).</summary>
    public float MinPitch = -80f;
    public float MaxPitch = 80f;

    /// <summary>Downward acceleration in units per second squared.</summary>
    public float Gravity = 20f;

    public bool HeadBob = true;

    /// <summary>Height of the bob in units and steps per unit walked.</summary>
    public float BobAmplitude = 0.04f;
    public float BobFrequency = 0.9f;

    /// <summary>Mouse look only with the pointer captured, so a free pointer can be used on panels.</summary>
    public bool MouseLookNeedsPointerLock = true;

    /// <summary>Capture the pointer when walking starts or resumes (enabled, active, game running) and free it
    /// when the game stops (time scale 0: a panel is up) or the controller is disabled. Only a capture it
    /// made itself is released, and a lock or unlock from elsewhere in between is left alone.</summary>
    public bool CapturePointer = true;

    [NonSerialized] private float _yaw;
    [NonSerialized] private float _pitch;
    [NonSerialized] private float _verticalSpeed;
    [NonSerialized] private float _bobPhase;
    [NonSerialized] private float _bobOffset;
    [NonSerialized] private Quaternion _writtenBody;
    [NonSerialized] private Quaternion _writtenCamera;
    [NonSerialized] private bool _hasWritten;
    [NonSerialized] private CharacterController? _controller;
    [NonSerialized] private bool _capturedPointer;
    [NonSerialized] private bool _wasRunning;

    /// <summary>Body yaw in degrees (positive turns +Z toward +X).</summary>
    public float Yaw => _yaw;

    /// <summary>Camera pitch in degrees, positive up.</summary>
    public float Pitch => _pitch;

    /// <summary>The last frame's walking velocity (horizontal plus vertical), units per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The camera's current head-bob offset along its up axis.</summary>
    public float BobOffset => _bobOffset;

    protected internal override void Start()
    {
        if (World.Services.TryGet<PreferenceStore>(out var prefs)) LookSettings.ApplyTo(this, prefs);
        ResolveCamera();
        AdoptRotation();
    }

    protected internal override void OnDisable()
    {
        Velocity = Vector3.Zero;
        RemoveBob();
        _wasRunning = false;
        ReleasePointer();
    }

    /// <summary>Captures when play starts or resumes and frees when it stops; in between, a lock or unlock
    /// from elsewhere stands.</summary>
    private void UpdatePointerCapture()
    {
        bool running = CapturePointer && Clock.TimeScale > 0;
        if (running == _wasRunning) return;
        _wasRunning = running;
        if (running)
        {
            var app = AppServices.Of(World);
            if (app.PointerLockRequested) return;
            app.LockPointer();
            _capturedPointer = true;
        }
        else ReleasePointer();
    }

    private void ReleasePointer()
    {
        if (!_capturedPointer) return;
        _capturedPointer = false;
        if (HasObject) AppServices.Of(World).UnlockPointer();
    }

    /// <summary>Points the body and camera: yaw about the vertical axis, pitch up (clamped).</summary>
    public void SetLook(float yawDegrees, float pitchDegrees)
    {
        _yaw = Wrap(yawDegrees);
        _pitch = Math.Clamp(pitchDegrees, MinPitch, MaxPitch);
        WriteRotation();
    }

    protected internal override void Update()
    {
        ResolveCamera();
        AdoptRotation();
        ApplyFieldOfView();
        UpdatePointerCapture();

        float dt = Clock.DeltaTime;
        if (dt <= 0f) { Velocity = Vector3.Zero; return; }

        var input = InputSystem.Of(World);
        Look(input, dt);
        Walk(input, dt);
    }

    private void Look(InputSystem input, float dt)
    {
        var (rate, delta) = input.ReadVector(ActionMap.Look);
        if (MouseLookNeedsPointerLock && !AppServices.Of(World).PointerLocked) delta = Vector2.Zero;
        var turn = delta * MouseSensitivity + rate * (StickLookSpeed * dt);
        if (turn == Vector2.Zero) return;
        if (InvertY) turn.Y = -turn.Y;
        _yaw = Wrap(_yaw + turn.X);
        _pitch = Math.Clamp(_pitch + turn.Y, MinPitch, MaxPitch);
        WriteRotation();
    }

    private void Walk(InputSystem input, float dt)
    {
        var (move, _) = input.ReadVector(ActionMap.Move);
        if (move.LengthSquared() > 1f) move = Vector2.Normalize(move);
        var yawRot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathX.Deg2Rad);
        var forward = Vector3.Transform(Vector3.UnitZ, yawRot);
        var right = Vector3.Transform(Vector3.UnitX, yawRot);
        var horizontal = (forward * move.Y + right * move.X) * WalkSpeed;

        bool grounded = IsGrounded();
        if (Controller == null) _verticalSpeed = 0;                // nothing to stand on: walk in the plane
        else if (grounded && _verticalSpeed < 0) _verticalSpeed = -2f; // keep pressed to the floor over small steps
        else _verticalSpeed -= Gravity * dt;

        var velocity = horizontal + Vector3.UnitY * _verticalSpeed;
        var before = Transform.Position;
        MoveBody(velocity * dt);
        var moved = Transform.Position - before;
        Velocity = moved / dt;
        if (Controller != null && IsGrounded() && _verticalSpeed < -2f) _verticalSpeed = -2f;

        UpdateBob(new Vector2(moved.X, moved.Z).Length(), grounded && horizontal != Vector3.Zero);
    }

    /// <summary>Moves the body; the character controller slides along walls when present.</summary>
    private void MoveBody(Vector3 displacement)
    {
        var cc = Controller;
        if (cc != null) cc.Move(displacement);
        else Transform.Position += displacement;
    }

    /// <summary>Whether the body stands on something; without a controller it is taken as always standing.</summary>
    private bool IsGrounded() => Controller?.IsGrounded ?? true;

    private CharacterController? Controller
    {
        get
        {
            if (_controller == null || _controller.IsDestroyed) _controller = GetComponent<CharacterController>();
            return _controller;
        }
    }

    private void UpdateBob(float distance, bool walking)
    {
        if (CameraTransform == null) return;
        float target = 0;
        if (HeadBob && walking)
        {
            _bobPhase = (_bobPhase + distance * BobFrequency * MathF.Tau) % MathF.Tau;
            target = MathF.Sin(_bobPhase) * BobAmplitude;
        }
        else
        {
            _bobPhase = 0;
            target = _bobOffset * 0.8f; // settle back smoothly
            if (MathF.Abs(target) < 1e-4f) target = 0;
        }
        var p = CameraTransform.LocalPosition;
        p.Y += target - _bobOffset;
        CameraTransform.LocalPosition = p;
        _bobOffset = target;
    }

    private void RemoveBob()
    {
        if (CameraTransform == null || _bobOffset == 0) return;
        var p = CameraTransform.LocalPosition;
        p.Y -= _bobOffset;
        CameraTransform.LocalPosition = p;
        _bobOffset = 0;
    }

    private void ResolveCamera()
    {
        if (CameraTransform != null && CameraTransform.GameObject.IsAlive()) return;
        CameraTransform = GameObject.GetComponentInChildren<Camera>(includeInactive: true) is { } cam && cam.GameObject != GameObject
            ? cam.Transform
            : Transform.Find("Camera") ?? (Transform.ChildCount > 0 ? Transform.GetChild(0) : null);
    }

    /// <summary>Reads yaw and pitch back from the transforms when something else turned them.</summary>
    private void AdoptRotation()
    {
        var body = Transform.LocalRotation;
        var cam = CameraTransform?.LocalRotation ?? Quaternion.Identity;
        if (_hasWritten && Same(body, _writtenBody) && Same(cam, _writtenCamera)) return;
        var f = Vector3.Transform(Vector3.UnitZ, body);
        _yaw = Wrap(MathF.Atan2(f.X, f.Z) * MathX.Rad2Deg);
        if (CameraTransform != null)
        {
            var cf = Vector3.Transform(Vector3.UnitZ, cam);
            _pitch = Math.Clamp(MathF.Asin(Math.Clamp(cf.Y, -1f, 1f)) * MathX.Rad2Deg, MinPitch, MaxPitch);
        }
        WriteRotation();
    }

    private void WriteRotation()
    {
        _writtenBody = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * MathX.Deg2Rad);
        Transform.LocalRotation = _writtenBody;
        _writtenBody = Transform.LocalRotation;
        if (CameraTransform != null)
        {
            CameraTransform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -_pitch * MathX.Deg2Rad);
            _writtenCamera = CameraTransform.LocalRotation;
        }
        else _writtenCamera = Quaternion.Identity;
        _hasWritten = true;
    }

    /// <summary>Gives the camera the field of view.</summary>
    private void ApplyFieldOfView()
    {
        var cam = CameraTransform?.GameObject.GetComponent<Camera>();
        if (cam != null) cam.FieldOfView = Math.Clamp(FieldOfView, 20f, 120f);
    }

    private static bool Same(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.999999f;

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg <= -180f) deg += 360f;
        return deg;
    }
}
