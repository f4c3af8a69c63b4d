namespace HollowHouse.Engine;

/// <summary>
/// Evaluates the world's animators once per frame, after the behaviours' Update and the agents' moves,
/// so triggers set in Update take effect in the same frame and rigs (posed in LateUpdate) see the result.
/// </summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<Animator> _animators = new();
    private Animator[] _snapshot = [];

    private AnimationSystem(World world) => _world = world;

    public static AnimationSystem Of(World world) => world.SystemOf(w => new AnimationSystem(w));

    public int Order => SystemOrder.Animation;

    internal void Register(Animator animator)
    {
        if (!_animators.Contains(animator)) _animators.Add(animator);
    }

    internal void Unregister(Animator animator) => _animators.Remove(animator);

    void IWorldSystem.PostUpdate()
    {
        int count = _animators.Count;
        if (count == 0) return;
        if (_snapshot.Length < count) _snapshot = new Animator[count * 2];
        _animators.CopyTo(_snapshot);
        var clock = _world.Clock;
        for (int i = 0; i < count; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            if (a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            a.Evaluate(a.UnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
        }
    }
}
