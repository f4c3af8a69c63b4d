using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>The procedural motions a <see cref="CharacterRig"/> knows.</summary>
public enum RigMotion
{
    /// <summary>Rest pose, nothing moves.</summary>
    None = 0,
    /// <summary>Standing, breathing, looking round a little.</summary>
    Idle,
    Walk,
    Run,
    /// <summary>Wind up, strike, recover (arms for people, a lunge of the head for animals).</summary>
    Attack,
    /// <summary>Falling over (plays once and stays down).</summary>
    Die,
    /// <summary>Lying where it fell.</summary>
    Dead,
    /// <summary>Head down, chewing (a person lifts a hand to the mouth).</summary>
    Eat,
    /// <summary>Tail wagging and little hops (a person waves both arms).</summary>
    Happy,
    /// <summary>Getting up from lying down (plays once).</summary>
    WakeUp,
    /// <summary>Lying down, breathing slowly.</summary>
    Sleep,
}

/// <summary>
/// Poses a character built of primitives from its animator's state: the limbs are named transforms whose
/// pivots sit at their joints (shoulders, hips, neck, tail root); the rig turns them away from the pose
/// they had when it started, and moves <see cref="Body"/> (the figure's root, pivot at the feet) to bob,
/// lunge and fall over. The object's own transform is left to the navigation agent or the game.
/// </summary>
/// <remarks>
/// Each state of the controller shows a <see cref="RigMotion"/>: given in the state's settings, set here
/// in <see cref="StateMotions"/> ("Chase=Run"), or guessed from the state's name ("walk", "Run",
/// "attack", "dead", "Die", "eat", "happy", "wakeup", "sleep", "idle"...). Walking and running cycles
/// follow the object's speed when <see cref="SyncToVelocity"/> is on, so feet do not slide.
/// Angles are in degrees about the limbs' own axes: X swings forward and back, Y turns, Z tilts sideways.
/// Changes of state blend over the transition's duration.
/// </remarks>
public sealed class CharacterRig : Behaviour
{
    /// <summary>The animator to follow; null: the one on this object or its nearest parent.</summary>
    public Animator? Animator;

    /// <summary>Root of the figure, pivot at the feet: bobs, lunges and falls over.</summary>
    public Transform? Body;
    public Transform? Torso;
    public Transform? Head;
    /// <summary>Arms of a person, front legs of an animal.</summary>
    public Transform? LeftArm;
    public Transform? RightArm;
    public Transform? LeftLeg;
    public Transform? RightLeg;
    public Transform? Tail;
    public Transform? Jaw;
    /// <summary>Elbow and knee pivots (hocks of an animal's legs), under the arm and leg pivots; optional.</summary>
    public Transform? LeftForearm;
    public Transform? RightForearm;
    public Transform? LeftShin;
    public Transform? RightShin;

    /// <summary>Most the knees bend while walking (running bends them further), degrees.</summary>
    public float KneeBend = 32f;
    /// <summary>The elbows' bend at rest and the most they add while walking, degrees.</summary>
    public float ElbowBend = 12f;

    /// <summary>What the head turns toward while set (a hunter's quarry), beyond what the motion does.</summary>
    [NonSerialized] public Transform? LookTarget;
    /// <summary>The most the head turns from the body toward <see cref="LookTarget"/>, degrees.</summary>
    public float LookLimit = 70f;

    /// <summary>Four legs (a dog): the arms are the front legs, gait in diagonal pairs, falls on its side.</summary>
    public bool Quadruped;

    /// <summary>Leg swing either way while walking, degrees.</summary>
    public float StrideAngle = 28f;
    /// <summary>Running swings legs and arms this much wider than walking.</summary>
    public float RunStrideScale = 1.6f;
    public float ArmSwingAngle = 22f;
    /// <summary>Rise of the body at each step, metres.</summary>
    public float BobHeight = 0.035f;
    /// <summary>Forward lean of the torso while running, degrees.</summary>
    public float RunLean = 12f;
    /// <summary>A dragged right leg, 0..1: it swings and bends less than the left, and the body lurches
    /// and dips onto it at each of its steps (a shambling gait). 0 walks evenly.</summary>
    public float Limp;

    /// <summary>Scale gait cycles by the object's speed against <see cref="WalkSpeed"/> and <see cref="RunSpeed"/>.</summary>
    public bool SyncToVelocity = true;
    public float WalkSpeed = 1.6f;
    public float RunSpeed = 4.5f;

    /// <summary>Chest rise when breathing (fraction of the torso's height).</summary>
    public float BreathAmount = 0.02f;
    /// <summary>Head turn while idling, degrees.</summary>
    public float IdleLookAngle = 8f;

    /// <summary>How high the arms swing up before striking, degrees.</summary>
    public float AttackReach = 110f;
    /// <summary>How far the body lunges forward at the strike, metres.</summary>
    public float AttackLunge = 0.25f;

    /// <summary>How far the body turns over when falling, degrees.</summary>
    public float FallAngle = 90f;
    /// <summary>Fall on the side instead of forward (animals do by default).</summary>
    public bool FallSideways;
    /// <summary>Lift of the fallen body, so a figure lying with its pivot at the feet rests on the floor.</summary>
    public float LyingLift = 0.12f;

    public float TailWagAngle = 35f;
    /// <summary>Wags per second when happy.</summary>
    public float TailWagRate = 3f;

    /// <summary>Overrides of the motion a state shows, as "StateName=Motion".</summary>
    public string[] StateMotions = [];

    private struct Pose
    {
        public Vector3 BodyRot, BodyPos, Torso, Head, LeftArm, RightArm, LeftLeg, RightLeg, Tail, Jaw;
        public Vector3 LeftForearm, RightForearm, LeftShin, RightShin;
        public float Breath;

        public static Pose Lerp(in Pose a, in Pose b, float t) => new()
        {
            BodyRot = Vector3.Lerp(a.BodyRot, b.BodyRot, t), BodyPos = Vector3.Lerp(a.BodyPos, b.BodyPos, t),
            Torso = Vector3.Lerp(a.Torso, b.Torso, t), Head = Vector3.Lerp(a.Head, b.Head, t),
            LeftArm = Vector3.Lerp(a.LeftArm, b.LeftArm, t), RightArm = Vector3.Lerp(a.RightArm, b.RightArm, t),
            LeftLeg = Vector3.Lerp(a.LeftLeg, b.LeftLeg, t), RightLeg = Vector3.Lerp(a.RightLeg, b.RightLeg, t),
            Tail = Vector3.Lerp(a.Tail, b.Tail, t), Jaw = Vector3.Lerp(a.Jaw, b.Jaw, t),
            LeftForearm = Vector3.Lerp(a.LeftForearm, b.LeftForearm, t), RightForearm = Vector3.Lerp(a.RightForearm, b.RightForearm, t),
            LeftShin = Vector3.Lerp(a.LeftShin, b.LeftShin, t), RightShin = Vector3.Lerp(a.RightShin, b.RightShin, t),
            Breath = a.Breath + (b.Breath - a.Breath) * t,
        };
    }

    private readonly struct Rest(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        public readonly Vector3 Position = position;
        public readonly Quaternion Rotation = rotation;
        public readonly Vector3 Scale = scale;
    }

    [NonSerialized] private readonly Dictionary<Transform, Rest> _rest = new();
    [NonSerialized] private readonly (Transform? Limb, Rest Pose)[] _restBySlot = new (Transform?, Rest)[13];
    [NonSerialized] private Dictionary<string, RigMotion>? _overrides;
    [NonSerialized] private float _gaitPhase;
    [NonSerialized] private float _clock;
    [NonSerialized] private Vector3 _lastPosition;
    [NonSerialized] private bool _hasLastPosition;
    [NonSerialized] private float _speed;
    [NonSerialized] private float _lookYaw;

    /// <summary>The motion shown now (the current state's).</summary>
    [RuntimeOnly] public RigMotion Motion { get; private set; }

    /// <summary>Measured horizontal speed of the object, m/s (smoothed).</summary>
    public float MeasuredSpeed => _speed;

    protected internal override void Start()
    {
        Animator ??= GetComponent<Animator>() ?? GetComponentInParent<Animator>();
        _overrides = null;
    }

    protected internal override void OnDisable() => _hasLastPosition = false;

    protected internal override void LateUpdate()
    {
        float dt = Animator is { UnscaledTime: true } ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        MeasureSpeed(dt);
        _clock += dt;

        var current = Animator?.Current;
        var motion = current == null ? RigMotion.Idle : MotionOf(current);
        Motion = motion;
        AdvanceGait(motion, dt);

        var pose = PoseOf(motion, current == null ? _clock / 3f : Animator!.NormalizedTime, current?.Loops ?? true);
        var previous = Animator?.Previous;
        if (previous != null)
        {
            var from = PoseOf(MotionOf(previous), Animator!.PreviousNormalizedTime, previous.Loops);
            pose = Pose.Lerp(from, pose, Smooth(Animator.BlendWeight));
        }
        Apply(pose);
    }

    private RigMotion MotionOf(AnimatorController.StateInfo state)
    {
        if (StateMotions.Length > 0)
        {
            _overrides ??= ParseOverrides();
            if (_overrides.TryGetValue(state.Name, out var m)) return m;
        }
        return state.Motion;
    }

    private Dictionary<string, RigMotion> ParseOverrides()
    {
        var map = new Dictionary<string, RigMotion>(StringComparer.Ordinal);
        foreach (var entry in StateMotions)
        {
            int eq = entry.IndexOf('=');
            if (eq > 0 && Enum.TryParse<RigMotion>(entry[(eq + 1)..].Trim(), true, out var m)) map[entry[..eq].Trim()] = m;
            else Log.Warning($"CharacterRig on \"{GameObject.Name}\": state motion \"{entry}\" is not written as State=Motion with a known motion");
        }
        return map;
    }

    private void MeasureSpeed(float dt)
    {
        var p = Transform.Position;
        if (_hasLastPosition && dt > 0)
        {
            var d = p - _lastPosition;
            float v = MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
            _speed += (v - _speed) * MathX.Clamp01(dt * 8f);
        }
        _lastPosition = p;
        _hasLastPosition = true;
    }

    private void AdvanceGait(RigMotion motion, float dt)
    {
        if (motion is not (RigMotion.Walk or RigMotion.Run)) return;
        float cycle = Animator?.CurrentStateLength is > 0 and var l ? l : NaturalLength(motion);
        float rate = 1f;
        if (SyncToVelocity)
        {
            float nominal = motion == RigMotion.Run ? RunSpeed : WalkSpeed;
            if (nominal > 0) rate = Math.Clamp(_speed / nominal, 0.4f, 2.5f);
        }
        _gaitPhase += dt * rate / MathF.Max(0.05f, cycle);
        _gaitPhase -= MathF.Floor(_gaitPhase);
    }

    // ------------------------------------------------------------------ the motions

    private Pose PoseOf(RigMotion motion, float normalized, bool loops)
    {
        float t = loops ? normalized - MathF.Floor(normalized) : MathX.Clamp01(normalized);
        const float Tau = MathF.PI * 2f;
        var p = new Pose();
        switch (motion)
        {
            case RigMotion.None:
                break;

            case RigMotion.Idle:
            {
                float breath = MathF.Sin(Tau * t);
                p.Breath = breath;
                p.Torso = new Vector3(-1.5f * breath, 0, 0);
                p.Head = new Vector3(1.5f * breath, IdleLookAngle * MathF.Sin(Tau * t * 0.5f), 0);
                p.LeftArm = new Vector3(2f * breath, 0, 3f);
                p.RightArm = new Vector3(2f * breath, 0, -3f);
                p.Tail = new Vector3(0, 10f * MathF.Sin(Tau * t), 0);
                p.LeftForearm = p.RightForearm = new Vector3(-ElbowBend, 0, 0);
                if (Quadruped) p.LeftArm = p.RightArm = p.LeftForearm = p.RightForearm = Vector3.Zero;
                break;
            }

            case RigMotion.Walk:
            case RigMotion.Run:
            {
                bool run = motion == RigMotion.Run;
                float s = MathF.Sin(Tau * _gaitPhase);
                float stride = StrideAngle * (run ? RunStrideScale : 1f);
                float arms = ArmSwingAngle * (run ? RunStrideScale : 1f);
                float bob = BobHeight * (run ? 2f : 1f) * (0.5f - 0.5f * MathF.Cos(2f * Tau * _gaitPhase));
                p.BodyPos = new Vector3(0, bob, 0);
                p.Tail = new Vector3(0, 12f * s, 0);
                // A leg folds at the knee as it swings through, most as it passes under the body going
                // forward; an elbow bends more as its arm swings forward.
                float c = MathF.Cos(Tau * _gaitPhase);
                float knee = KneeBend * (run ? 1.7f : 1f);
                float elbow = ElbowBend * (run ? 2.5f : 1f);
                float foldL = knee * MathF.Max(0f, c), foldR = knee * MathF.Max(0f, -c);
                if (Quadruped)
                {
                    // Diagonal pairs: front left with hind right.
                    p.LeftArm = new Vector3(-s * stride, 0, 0);
                    p.RightLeg = new Vector3(-s * stride, 0, 0);
                    p.RightArm = new Vector3(s * stride, 0, 0);
                    p.LeftLeg = new Vector3(s * stride, 0, 0);
                    // Front legs fold at the knee (forward), hind legs at the hock (back).
                    p.LeftForearm = new Vector3(foldR, 0, 0);
                    p.RightForearm = new Vector3(foldL, 0, 0);
                    p.LeftShin = new Vector3(-foldL, 0, 0);
                    p.RightShin = new Vector3(-foldR, 0, 0);
                    p.Head = new Vector3(3f * MathF.Cos(2f * Tau * _gaitPhase), 0, 0);
                    p.Torso = new Vector3(run ? RunLean * 0.3f : 0, 0, 0);
                }
                else
                {
                    // A positive swing about X takes a hanging limb backward: legs opposite, arms against legs.
                    float limp = MathX.Clamp01(Limp);
                    p.LeftLeg = new Vector3(-s * stride, 0, 0);
                    p.RightLeg = new Vector3(s * stride * (1f - 0.55f * limp), 0, 0);
                    p.LeftArm = new Vector3(s * arms, 0, 4f);
                    p.RightArm = new Vector3(-s * arms, 0, -4f);
                    p.LeftShin = new Vector3(foldL, 0, 0);
                    p.RightShin = new Vector3(foldR * (1f - 0.75f * limp), 0, 0);
                    if (limp > 0f)
                    {
                        // Weight on the bad leg while the good one swings through: roll onto it and sink.
                        float onBad = MathF.Max(0f, -s);
                        p.BodyRot = new Vector3(0, 0, -9f * limp * onBad);
                        p.BodyPos -= new Vector3(0, 0.07f * limp * onBad, 0);
                    }
                    p.LeftForearm = new Vector3(-ElbowBend - elbow * MathF.Max(0f, -s), 0, 0);
                    p.RightForearm = new Vector3(-ElbowBend - elbow * MathF.Max(0f, s), 0, 0);
                    p.Torso = new Vector3(run ? RunLean : 3f, 5f * s, 0);
                    p.Head = new Vector3(run ? -RunLean * 0.6f : -2f, -4f * s, 0);
                }
                break;
            }

            case RigMotion.Attack:
            {
                // Wind up (0..0.35), strike (0.35..0.55), recover (0.55..1).
                float up = t < 0.35f ? Smooth(t / 0.35f) : t < 0.55f ? 1f - Smooth((t - 0.35f) / 0.2f) : 0f;
                float strike = t < 0.35f ? 0f : t < 0.55f ? Smooth((t - 0.35f) / 0.2f) : 1f - Smooth((t - 0.55f) / 0.45f);
                p.BodyPos = new Vector3(0, 0, AttackLunge * strike);
                p.Jaw = new Vector3(30f * MathF.Max(up, strike), 0, 0);
                if (Quadruped)
                {
                    p.Head = new Vector3(-25f * up + 20f * strike, 0, 0);
                    p.Torso = new Vector3(-8f * up + 6f * strike, 0, 0);
                    p.LeftArm = p.RightArm = new Vector3(-20f * up, 0, 0);
                    p.Tail = new Vector3(-20f * up, 0, 0);
                }
                else
                {
                    float arm = -AttackReach * up - 45f * strike;
                    p.LeftArm = new Vector3(arm, 0, 10f * up);
                    p.RightArm = new Vector3(arm, 0, -10f * up);
                    p.Torso = new Vector3(-8f * up + 22f * strike, 0, 0);
                    p.Head = new Vector3(-10f * up + 5f * strike, 0, 0);
                    p.LeftLeg = new Vector3(-15f * strike, 0, 0);
                    p.RightLeg = new Vector3(10f * strike, 0, 0);
                }
                break;
            }

            case RigMotion.Die:
                p = Fallen(FallCurve(t), 0f);
                break;

            case RigMotion.Dead:
                p = Fallen(1f, 0f);
                break;

            case RigMotion.Sleep:
                p = Fallen(1f, MathF.Sin(Tau * t));
                break;

            case RigMotion.WakeUp:
                p = Fallen(1f - Smooth(t), 0f);
                // A stretch on the way up.
                p.Head += new Vector3(-15f * MathF.Sin(MathF.PI * t), 0, 0);
                break;

            case RigMotion.Eat:
            {
                float chew = MathF.Sin(Tau * t * 2f);
                p.Jaw = new Vector3(12f * (0.5f + 0.5f * chew), 0, 0);
                if (Quadruped)
                {
                    p.Head = new Vector3(45f + 8f * chew, 0, 0);
                    p.Torso = new Vector3(8f, 0, 0);
                    p.LeftArm = p.RightArm = new Vector3(-6f, 0, 0);
                    p.Tail = new Vector3(0, 15f * MathF.Sin(Tau * t), 0);
                }
                else
                {
                    p.RightArm = new Vector3(-105f - 10f * chew, 0, -15f);
                    p.Head = new Vector3(10f + 5f * chew, 0, 0);
                    p.Breath = chew * 0.3f;
                }
                break;
            }

            case RigMotion.Happy:
            {
                float hop = MathF.Abs(MathF.Sin(Tau * t));
                float wag = MathF.Sin(Tau * TailWagRate * _clock);
                p.BodyPos = new Vector3(0, 0.06f * hop, 0);
                p.Tail = new Vector3(-15f, TailWagAngle * wag, 0);
                if (Quadruped)
                {
                    p.Head = new Vector3(-10f, 0, 10f * MathF.Sin(Tau * t));
                    p.LeftArm = p.RightArm = new Vector3(-15f * hop, 0, 0);
                }
                else
                {
                    float wave = 25f * MathF.Sin(Tau * t * 2f);
                    p.LeftArm = new Vector3(-160f, 0, 15f + wave);
                    p.RightArm = new Vector3(-160f, 0, -15f - wave);
                    p.Head = new Vector3(-12f, 0, 0);
                }
                break;
            }
        }
        return p;
    }

    // Lying pose scaled by how far over the body is (0 standing, 1 down), with slow breathing.
    private Pose Fallen(float over, float breath)
    {
        var p = new Pose { Breath = breath * 0.6f };
        bool sideways = FallSideways || Quadruped;
        float angle = FallAngle * over;
        p.BodyRot = sideways ? new Vector3(0, 0, angle) : new Vector3(angle, 0, 0);
        p.BodyPos = new Vector3(0, LyingLift * MathX.Clamp01(over), 0);
        if (Quadruped)
        {
            p.LeftArm = p.RightArm = new Vector3(-25f * over, 0, 0);
            p.LeftLeg = p.RightLeg = new Vector3(20f * over, 0, 0);
            p.Head = new Vector3(-10f * over, 0, 0);
            p.Tail = new Vector3(0, 20f * over, 0);
        }
        else
        {
            p.LeftArm = new Vector3(-70f * over, 0, 20f * over);
            p.RightArm = new Vector3(-50f * over, 0, -35f * over);
            p.LeftLeg = new Vector3(-15f * over, 0, 0);
            p.RightLeg = new Vector3(10f * over, 0, 0);
            p.Head = new Vector3(15f * over, 20f * over, 0);
        }
        return p;
    }

    // Falls like a body does: slow to tip, fast at the end, a small bounce on the floor.
    private static float FallCurve(float t)
    {
        const float hit = 0.8f;
        if (t < hit) { float u = t / hit; return u * u; }
        float b = (t - hit) / (1f - hit);
        return 1f - 0.06f * MathF.Sin(MathF.PI * b) * (1f - b);
    }

    private static float Smooth(float t)
    {
        t = MathX.Clamp01(t);
        return t * t * (3f - 2f * t);
    }

    private void Apply(in Pose p)
    {
        Set(0, Body, p.BodyRot, p.BodyPos, 0);
        Set(1, Torso, p.Torso, Vector3.Zero, p.Breath * BreathAmount);
        Set(2, Head, p.Head, Vector3.Zero, 0);
        Set(3, LeftArm, p.LeftArm, Vector3.Zero, 0);
        Set(4, RightArm, p.RightArm, Vector3.Zero, 0);
        Set(5, LeftLeg, p.LeftLeg, Vector3.Zero, 0);
        Set(6, RightLeg, p.RightLeg, Vector3.Zero, 0);
        Set(7, Tail, p.Tail, Vector3.Zero, 0);
        Set(8, Jaw, p.Jaw, Vector3.Zero, 0);
        Set(9, LeftForearm, p.LeftForearm, Vector3.Zero, 0);
        Set(10, RightForearm, p.RightForearm, Vector3.Zero, 0);
        Set(11, LeftShin, p.LeftShin, Vector3.Zero, 0);
        Set(12, RightShin, p.RightShin, Vector3.Zero, 0);
        TurnHeadToTarget();
    }

    // The head turns about the body's vertical toward the look target, as far as a neck goes, eased so
    // it does not snap when the target is set or crosses behind.
    private void TurnHeadToTarget()
    {
        if (Head == null || Head.GameObject.IsDestroyed) return;
        float want = 0f;
        if (LookTarget != null && !LookTarget.GameObject.IsDestroyed)
        {
            var local = Transform.InverseTransformDirection(LookTarget.Position - Head.Position);
            if (local.X * local.X + local.Z * local.Z > 1e-6f)
                want = Math.Clamp(MathF.Atan2(local.X, local.Z) * MathX.Rad2Deg, -LookLimit, LookLimit);
        }
        float dt = Animator is { UnscaledTime: true } ? Clock.UnscaledDeltaTime : Clock.DeltaTime;
        _lookYaw += (want - _lookYaw) * MathX.Clamp01(dt * 6f);
        if (MathF.Abs(_lookYaw) < 0.01f) return;
        // Turn about the figure's up, expressed in the head's parent frame.
        var parent = Head.Parent;
        var up = parent != null ? parent.InverseTransformDirection(Transform.Up) : Vector3.UnitY;
        if (up.LengthSquared() < 1e-6f) return;
        Head.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), _lookYaw * MathX.Deg2Rad) * Head.LocalRotation;
    }

    /// <summary>The head's current turn toward <see cref="LookTarget"/>, degrees (positive: to the figure's right).</summary>
    public float LookYaw => _lookYaw;

    private void Set(int slot, Transform? limb, Vector3 euler, Vector3 offset, float breath)
    {
        if (limb == null || limb.GameObject.IsDestroyed) return;
        // each limb slot remembers the rest it last used, so a frame asks the table only for a limb that changed
        ref var cached = ref _restBySlot[slot];
        Rest rest;
        if (ReferenceEquals(cached.Limb, limb)) rest = cached.Pose;
        else
        {
            if (!_rest.TryGetValue(limb, out rest))
            {
                rest = new Rest(limb.LocalPosition, limb.LocalRotation, limb.LocalScale);
                _rest[limb] = rest;
            }
            cached = (limb, rest);
        }
        // Offsets are in the parent's frame turned as the limb rests, so "forward" is the figure's forward.
        limb.SetLocalPose(rest.Position + Vector3.Transform(offset, rest.Rotation), rest.Rotation * MathX.Euler(euler));
        if (breath != 0 || limb.LocalScale != rest.Scale)
            limb.LocalScale = new Vector3(rest.Scale.X * (1f + breath * 0.5f), rest.Scale.Y * (1f + breath), rest.Scale.Z * (1f + breath * 0.5f));
    }

    /// <summary>Puts every limb back in the pose it had when the rig first moved it.</summary>
    public void ResetPose()
    {
        foreach (var (limb, rest) in _rest)
        {
            if (limb.GameObject.IsDestroyed) continue;
            limb.LocalPosition = rest.Position;
            limb.LocalRotation = rest.Rotation;
            limb.LocalScale = rest.Scale;
        }
    }

    // ------------------------------------------------------------------ naming conventions

    /// <summary>The motion a state shows when its settings do not say: from words in its name.</summary>
    public static RigMotion GuessMotion(string stateName)
    {
        var n = stateName.ToLowerInvariant();
        if (n.Contains("wake")) return RigMotion.WakeUp;
        if (n.Contains("sleep") || n.Contains("lie") || n.Contains("rest")) return RigMotion.Sleep;
        if (n.Contains("dead") || n.Contains("die") || n.Contains("death") || n.Contains("dying") || n.Contains("killed")) return RigMotion.Die;
        if (n.Contains("attack") || n.Contains("punch") || n.Contains("bite") || n.Contains("hit") || n.Contains("catch")) return RigMotion.Attack;
        if (n.Contains("run") || n.Contains("chas") || n.Contains("sprint")) return RigMotion.Run;
        if (n.Contains("walk") || n.Contains("patrol") || n.Contains("follow") || n.Contains("move")) return RigMotion.Walk;
        if (n.Contains("eat") || n.Contains("feed")) return RigMotion.Eat;
        if (n.Contains("happy") || n.Contains("cheer") || n.Contains("wag") || n.Contains("joy")) return RigMotion.Happy;
        if (n.Contains("idle") || n.Contains("stand") || n.Contains("wait") || n.Contains("watch")) return RigMotion.Idle;
        return RigMotion.Idle;
    }

    /// <summary>Seconds of one cycle of a motion when its state gives no length.</summary>
    public static float NaturalLength(RigMotion motion) => motion switch
    {
        RigMotion.Idle => 3f,
        RigMotion.Walk => 1.0f,
        RigMotion.Run => 0.6f,
        RigMotion.Attack => 0.9f,
        RigMotion.Die => 1.2f,
        RigMotion.Dead => 1f,
        RigMotion.Eat => 1.6f,
        RigMotion.Happy => 0.8f,
        RigMotion.WakeUp => 1.6f,
        RigMotion.Sleep => 4f,
        _ => 1f,
    };

    /// <summary>Falling over and getting up happen once; everything else repeats.</summary>
    public static bool LoopsByDefault(RigMotion motion) => motion is not (RigMotion.Die or RigMotion.WakeUp);
}
