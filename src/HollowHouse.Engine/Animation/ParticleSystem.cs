using System.Numerics;

namespace HollowHouse.Engine;

/// <summary>Where new particles start and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <see cref="ParticleSystem.Radius"/>, within <see cref="ParticleSystem.ConeAngle"/> of the emitter's forward (+Z).</summary>
    Cone = 0,
    /// <summary>From a ball of <see cref="ParticleSystem.Radius"/>, outward in every direction.</summary>
    Sphere = 1,
    /// <summary>Like the sphere, but only the forward half.</summary>
    Hemisphere = 2,
}

/// <summary>A number of particles emitted at once at a time of the emission cycle.</summary>
public sealed class ParticleBurst
{
    /// <summary>Seconds into the cycle.</summary>
    public float Time;
    public int Count = 10;
    /// <summary>How many times the burst repeats, <see cref="Interval"/> apart.</summary>
    public int Cycles = 1;
    public float Interval = 0.1f;
}

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public float StartSize;
    public Color Color;
    public Color StartColor;
    /// <summary>Seconds since it was born.</summary>
    public float Age;
    public float Lifetime;
    /// <summary>Billboard spin, degrees.</summary>
    public float Rotation;
    public float AngularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>
/// A particle emitter simulated on game time (muzzle flashes, the cure's sparkles, blood, dust). It emits
/// at <see cref="EmissionRate"/> per second and in <see cref="Bursts"/> through cycles of
/// <see cref="Duration"/> seconds (one cycle unless <see cref="Looping"/>), each particle living
/// <see cref="StartLifetime"/> seconds, flying from the <see cref="Shape"/> at <see cref="StartSpeed"/>,
/// under <see cref="GravityModifier"/> times gravity, changing from its start colour and size toward
/// <see cref="EndColor"/> and <see cref="EndSize"/>. The renderer draws <see cref="Particles"/> as billboards.
/// </summary>
/// <remarks>
/// <see cref="Play"/> starts a cycle (a no-op while already emitting); <see cref="Stop"/> ends emission and
/// lets the living particles die out (or clears them). A system whose cycle has ended may be played again
/// at once, while its last particles still fly (a gun's muzzle flash, shot after shot). Deactivating the
/// object stops the system and clears it; with <see cref="PlayOnAwake"/> it plays again when activated.
/// Randomness is seeded, so runs repeat.
/// </remarks>
public sealed class ParticleSystem : Behaviour, IParticleSource
{
    public bool PlayOnAwake = true;
    public bool Looping = true;
    /// <summary>Seconds of one emission cycle.</summary>
    public float Duration = 5f;
    /// <summary>Seconds between Play and the first emission.</summary>
    public float StartDelay;

    public float StartLifetime = 2f;
    /// <summary>Random spread of the lifetime either way, seconds.</summary>
    public float StartLifetimeSpread;
    public float StartSpeed = 5f;
    public float StartSpeedSpread;
    /// <summary>Diameter of a new particle, metres.</summary>
    public float StartSize = 0.2f;
    public float StartSizeSpread;
    public Color StartColor = Color.White;
    /// <summary>Start colours are picked between <see cref="StartColor"/> and this (set it equal for one colour).</summary>
    public Color StartColorAlt = Color.White;
    /// <summary>Change the colour over each particle's life toward <see cref="EndColor"/>.</summary>
    public bool ColorOverLifetime = true;
    /// <summary>Colour at death (as a tint of the start colour); transparent white fades particles out.</summary>
    public Color EndColor = new(1, 1, 1, 0);
    /// <summary>Size at death as a multiple of the start size.</summary>
    public float EndSize = 1f;
    /// <summary>Random spin of the billboard, degrees per second either way.</summary>
    public float SpinSpread;

    public float GravityModifier;
    /// <summary>Fraction of the speed lost per second.</summary>
    public float Drag;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate = 10f;
    public ParticleBurst[] Bursts = [];

    public ParticleShape Shape = ParticleShape.Cone;
    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle = 25f;
    /// <summary>Radius of the cone's base disc or of the sphere.</summary>
    public float Radius = 0.1f;

    public int MaxParticles = 1000;
    /// <summary>Particles stay where they were emitted (true) or travel with the emitter (false).</summary>
    public bool WorldSpace = true;
    /// <summary>Run on real time, so the effect plays on while the game is paused.</summary>
    public bool UnscaledTime;
    /// <summary>Seed of the randomness; 0 takes one from the object's name.</summary>
    public int Seed;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    [NonSerialized] private Particle[] _particles = [];
    [NonSerialized] private int _count;
    [NonSerialized] private bool _playing, _emitting;
    [NonSerialized] private float _time;           // seconds since Play, delay included
    [NonSerialized] private float _emitDebt;
    [NonSerialized] private Random? _random;
    [NonSerialized] private Matrix4x4 _lastWorld;
    [NonSerialized] private bool _hasLastWorld;

    /// <summary>True from Play until Stop, or until a one-cycle system has emitted and its last particle died.</summary>
    public bool IsPlaying => _playing;

    /// <summary>True while new particles are being emitted.</summary>
    public bool IsEmitting => _emitting;

    /// <summary>True while any particle lives (also after Stop).</summary>
    public bool IsAlive() => _count > 0 || _emitting;

    public int ParticleCount => _count;

    /// <summary>The live particles, world space, for the renderer. Valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current emission cycle.</summary>
    public float Time => Looping && Duration > 0 ? MathF.Max(0, _time - StartDelay) % Duration : MathF.Max(0, _time - StartDelay);

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting) return;
        _playing = true;
        _emitting = true;
        _time = 0;
        _emitDebt = 0;
        _hasLastWorld = false;
        // Bursts at time 0 come out at once, so an effect started in Update shows this very frame.
        if (StartDelay <= 0) EmitBursts(0f, 0f);
    }

    /// <summary>Stops emitting; living particles fly on and die, unless <paramref name="clear"/> removes them now.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _playing = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, whether playing or not.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count; i++) Spawn();
    }

    protected internal override void OnEnable()
    {
        RenderRegistry.Of(World).AddParticles(this);
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderRegistry.Of(World).RemoveParticles(this);
        Stop(clear: true);
    }

    int IParticleSource.LiveParticleCount => _count;

    void IParticleSource.GetParticle(int index, out Vector3 position, out float size, out Color color)
    {
        ref readonly var p = ref _particles[index];
        position = p.Position;
        size = p.Size;
        color = p.Color;
    }

    protected internal override void LateUpdate() => Simulate(UnscaledTime ? Clock.UnscaledDeltaTime : Clock.DeltaTime);

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame does this on its own).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var world = Transform.LocalToWorldMatrix;
        if (!WorldSpace && _hasLastWorld && world != _lastWorld && Matrix4x4.Invert(_lastWorld, out var inv))
        {
            // Particles travel with the emitter.
            var delta = inv * world;
            for (int i = 0; i < _count; i++)
            {
                _particles[i].Position = Vector3.Transform(_particles[i].Position, delta);
                _particles[i].Velocity = Vector3.TransformNormal(_particles[i].Velocity, delta);
            }
        }
        _lastWorld = world;
        _hasLastWorld = true;

        // Age and move the living.
        var gravity = Gravity * GravityModifier;
        float drag = MathX.Clamp01(Drag * dt);
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity * dt;
            if (drag > 0) p.Velocity *= 1f - drag;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            float k = p.NormalizedAge;
            p.Size = p.StartSize * (1f + (EndSize - 1f) * k);
            p.Color = ColorOverLifetime ? Color.Lerp(p.StartColor, p.StartColor * EndColor, k) : p.StartColor;
        }

        if (_emitting)
        {
            // Cycle time before and after this step; negative while the start delay runs.
            float from = _time - StartDelay;
            _time += dt;
            float to = _time - StartDelay;
            if (to > 0)
            {
                bool ends = !Looping && to >= Duration;
                float end = ends ? Duration : to;
                if (end > MathF.Max(0, from))
                {
                    _emitDebt += EmissionRate * (end - MathF.Max(0, from));
                    int n = (int)_emitDebt;
                    _emitDebt -= n;
                    for (int i = 0; i < n; i++) Spawn();
                }
                EmitBursts(from, end);
                if (ends) _emitting = false;
            }
        }
        if (_playing && !_emitting && !Looping && _count == 0) _playing = false;
    }

    private void EmitBursts(float from, float to)
    {
        if (Bursts.Length == 0) return;
        float cycle = Looping && Duration > 0 ? Duration : float.PositiveInfinity;
        for (int b = 0; b < Bursts.Length; b++)
        {
            var burst = Bursts[b];
            if (burst == null) continue;
            int cycles = Math.Max(1, burst.Cycles);
            float interval = MathF.Max(1e-4f, burst.Interval);
            // Every repeat in every emission cycle whose time falls in (from, to]; Play fires the ones at 0.
            int firstLoop = float.IsInfinity(cycle) ? 0 : (int)MathF.Floor(MathF.Max(0, from) / cycle);
            int lastLoop = float.IsInfinity(cycle) ? 0 : (int)MathF.Floor(to / cycle);
            for (int loop = firstLoop; loop <= lastLoop; loop++)
            {
                for (int r = 0; r < cycles; r++)
                {
                    float at = (float.IsInfinity(cycle) ? 0 : loop * cycle) + burst.Time + r * interval;
                    bool inside = at > from && at <= to || at == 0 && from == 0 && to == 0;
                    if (!inside) continue;
                    for (int i = 0; i < burst.Count; i++) Spawn();
                }
            }
        }
    }

    private void Spawn()
    {
        int max = Math.Max(0, MaxParticles);
        if (_count >= max) return;
        if (_particles.Length <= _count) Array.Resize(ref _particles, Math.Min(max, Math.Max(16, _particles.Length * 2)));
        var rng = _random ??= new Random(Seed != 0 ? Seed : StableHash(GameObject.Name));
        ShapePoint(rng, out var local, out var dir);
        var t = Transform;
        var position = t.TransformPoint(local);
        var direction = t.TransformDirection(dir);
        float speed = StartSpeed + Spread(rng, StartSpeedSpread);
        float size = MathF.Max(0, StartSize + Spread(rng, StartSizeSpread));
        var color = Color.Lerp(StartColor, StartColorAlt, (float)rng.NextDouble());
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = direction * speed,
            Size = size,
            StartSize = size,
            Color = color,
            StartColor = color,
            Age = 0,
            Lifetime = MathF.Max(0.01f, StartLifetime + Spread(rng, StartLifetimeSpread)),
            Rotation = (float)rng.NextDouble() * 360f,
            AngularVelocity = Spread(rng, SpinSpread),
        };
    }

    private void ShapePoint(Random rng, out Vector3 position, out Vector3 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Sphere:
            case ParticleShape.Hemisphere:
            {
                direction = RandomUnit(rng);
                if (Shape == ParticleShape.Hemisphere && direction.Z < 0) direction.Z = -direction.Z;
                position = direction * (Radius * MathF.Cbrt((float)rng.NextDouble()));
                return;
            }
            default:
            {
                // A point on the base disc; the direction leans out from the axis as far as the point is
                // from the centre, so the cone widens evenly.
                float a = (float)rng.NextDouble() * MathF.PI * 2f;
                float rr = MathF.Sqrt((float)rng.NextDouble());
                var onDisc = new Vector3(MathF.Cos(a) * rr, MathF.Sin(a) * rr, 0);
                position = onDisc * Radius;
                float tilt = Math.Clamp(ConeAngle, 0, 89.9f) * MathX.Deg2Rad * rr;
                direction = Vector3.Normalize(new Vector3(onDisc.X * MathF.Sin(tilt) / MathF.Max(rr, 1e-6f),
                    onDisc.Y * MathF.Sin(tilt) / MathF.Max(rr, 1e-6f), MathF.Cos(tilt)));
                return;
            }
        }
    }

    private static Vector3 RandomUnit(Random rng)
    {
        float z = (float)rng.NextDouble() * 2f - 1f;
        float a = (float)rng.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(MathF.Max(0, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    private static float Spread(Random rng, float spread) => spread == 0 ? 0 : ((float)rng.NextDouble() * 2f - 1f) * spread;

    private static int StableHash(string s)
    {
        unchecked
        {
            int h = 17;
            foreach (char c in s) h = h * 31 + c;
            return h == 0 ? 1 : h;
        }
    }
}
