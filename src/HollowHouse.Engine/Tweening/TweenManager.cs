namespace HollowHouse.Engine;

/// <summary>
/// The world system that runs the tweens of one world, after the behaviours' Update (the frame's
/// PostUpdate phase, before step routines, so a routine waiting on a tween resumes in the frame it ends).
/// Scaled tweens advance on <see cref="Clock.DeltaTime"/>, time-scale-independent ones on
/// <see cref="Clock.UnscaledDeltaTime"/>. Tweens run in the order they were made; several tweens on the
/// same property all run, the last made writing last.
/// <para>
/// The frame loop walks one array and allocates nothing; finished tweens are swept out after the loop,
/// keeping the order of the rest. Made by <see cref="Of(World)"/> on first use.
/// </para>
/// </summary>
public sealed class TweenManager : IWorldSystem
{
    private readonly World _world;
    private Tween[] _tweens = new Tween[64];
    private int _count;
    private int _finishedSinceSweep;
    private bool _updating;
    private int _epoch;

    public TweenManager(World world)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Random = new Random(DefaultSeed);
    }

    /// <summary>Seed of <see cref="Random"/> in a new manager, so shakes repeat from run to run.</summary>
    public const int DefaultSeed = 0x7EE2;

    public int Order => SystemOrder.Tweens;

    /// <summary>The random source of shakes; replace it to change their pattern.</summary>
    public Random Random { get; set; }

    public World World => _world;

    /// <summary>The tween manager of <paramref name="world"/>, made and added to the world on first use.</summary>
    public static TweenManager Of(World world) => world.SystemOf(w => new TweenManager(w));

    /// <summary>The manager of <see cref="World.Current"/>.</summary>
    public static TweenManager Current =>
        Of(World.Current ?? throw new InvalidOperationException("there is no world on this thread to run tweens in"));

    /// <summary>Tweens that are neither completed nor killed.</summary>
    public int ActiveCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _count; i++)
                if (_tweens[i].IsActive) n++;
            return n;
        }
    }

    internal void Add(Tween tween)
    {
        if (tween.Manager != null) throw new InvalidOperationException("the tween is already running");
        tween.Manager = this;
        tween.Epoch = _epoch;
        if (_count == _tweens.Length) Array.Resize(ref _tweens, _tweens.Length * 2);
        _tweens[_count++] = tween;
    }

    internal void NoteFinished() => _finishedSinceSweep++;

    // A new frame: tweens made from here on belong to it and get none of its time.
    void IWorldSystem.PreUpdate() => _epoch++;

    void IWorldSystem.PostUpdate() => Run(_world.Clock.DeltaTime, _world.Clock.UnscaledDeltaTime);

    /// <summary>
    /// Runs one frame of tweens outside the world's frame (tools, benchmarks): <paramref name="scaledDelta"/>
    /// for scaled tweens, <paramref name="unscaledDelta"/> for independent ones. Every tween made before the
    /// call gets its time; those made during it (by completion actions) start with none.
    /// </summary>
    public void Update(float scaledDelta, float unscaledDelta)
    {
        _epoch++;
        Run(scaledDelta, unscaledDelta);
    }

    private void Run(float scaledDelta, float unscaledDelta)
    {
        if (_updating) throw new InvalidOperationException("the tween manager is already updating");
        _updating = true;
        int i = 0;
        try
        {
            // _count may grow while we walk: links made by completion actions are handled in this pass.
            for (; i < _count; i++)
            {
                var t = _tweens[i];
                if (!t.IsActive) continue;
                float dt = t.Epoch == _epoch ? 0f : t.Independent ? unscaledDelta : scaledDelta;
                try
                {
                    t.Advance(dt);
                }
                catch (Exception e)
                {
                    // A faulty callback or setter loses its own tween, never the others.
                    t.Kill();
                    _world.ReportException(null, "a tween", e);
                }
            }
        }
        finally
        {
            _updating = false;
            if (_finishedSinceSweep > 0) Sweep();
        }
    }

    /// <summary>Kills the tweens of <paramref name="target"/> (the object itself, or a scene object's
    /// transform and components); with <paramref name="complete"/> they jump to their ends and complete.
    /// Returns how many were stopped.</summary>
    public int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _count; // tweens made by completion actions here are not the ones asked for
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.BelongsTo(target)) continue;
            t.Kill(complete);
            n++;
        }
        if (!_updating && _finishedSinceSweep > 0) Sweep();
        return n;
    }

    /// <summary>Kills the tweens of <paramref name="target"/> that carry <paramref name="id"/>.</summary>
    public int Kill(object target, object id, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.BelongsTo(target) || !Equals(t.Id, id)) continue;
            t.Kill(complete);
            n++;
        }
        if (!_updating && _finishedSinceSweep > 0) Sweep();
        return n;
    }

    /// <summary>Kills every tween of this world (without completing them). Returns how many.</summary>
    public int KillAll()
    {
        int n = 0;
        int count = _count;
        for (int i = 0; i < count; i++)
        {
            if (!_tweens[i].IsActive) continue;
            _tweens[i].Kill();
            n++;
        }
        if (!_updating && _finishedSinceSweep > 0) Sweep();
        return n;
    }

    /// <summary>Completes every active tween of <paramref name="target"/> now. Returns how many.</summary>
    public int Complete(object target) => Kill(target, complete: true);

    /// <summary>True while <paramref name="target"/> has an active tween.</summary>
    public bool IsTweening(object target)
    {
        ArgumentNullException.ThrowIfNull(target);
        for (int i = 0; i < _count; i++)
            if (_tweens[i].IsActive && _tweens[i].BelongsTo(target)) return true;
        return false;
    }

    /// <summary>Pauses (or with <paramref name="play"/> resumes) the tweens of <paramref name="target"/>.</summary>
    public int Pause(object target, bool play = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        int n = 0;
        for (int i = 0; i < _count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || !t.BelongsTo(target)) continue;
            if (play) t.Play(); else t.Pause();
            n++;
        }
        return n;
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var t = _tweens[r];
            if (t.IsActive) _tweens[w++] = t;
            else t.Manager = null;
        }
        Array.Clear(_tweens, w, _count - w);
        _count = w;
        _finishedSinceSweep = 0;
    }
}

/// <summary>Tween queries and kills on the current world (<see cref="World.Current"/>).</summary>
public static class Tweens
{
    /// <summary>Kills the tweens of <paramref name="target"/> (see <see cref="TweenManager.Kill(object, bool)"/>).</summary>
    public static int Kill(object target, bool complete = false) => ManagerOf(target).Kill(target, complete);

    public static int KillAll() => TweenManager.Current.KillAll();

    public static int Complete(object target) => ManagerOf(target).Complete(target);

    public static bool IsTweening(object target) => ManagerOf(target).IsTweening(target);

    public static int Pause(object target) => ManagerOf(target).Pause(target);

    public static int Play(object target) => ManagerOf(target).Pause(target, play: true);

    /// <summary>The active tweens of the current world.</summary>
    public static int ActiveCount => TweenManager.Current.ActiveCount;

    internal static TweenManager ManagerOf(object? target)
    {
        var world = target switch
        {
            GameObject go => go.World,
            Component c => c.GameObject.World,
            Transform t => t.GameObject.World,
            _ => World.Current,
        };
        return world != null
            ? TweenManager.Of(world)
            : throw new InvalidOperationException("there is no world on this thread to run tweens in");
    }

    /// <summary>Adds a new tween to the manager of its target's world (or of the current world) and sets its target.</summary>
    internal static TTween Register<TTween>(this TTween tween, object? target) where TTween : Tween
    {
        tween.SetTargetCore(target);
        ManagerOf(target).Add(tween);
        return tween;
    }
}
