namespace HollowHouse.Engine;

/// <summary>
/// The ears of the scene, normally on the player's camera. Positional sources are attenuated by their
/// distance from it and panned by their side of it. When several listeners are enabled the one enabled
/// last hears; with none, positional sources play as plain 2D sounds.
/// </summary>
public sealed class AudioListener : Behaviour
{
    [RuntimeOnly] private AudioSystem? _system;

    protected internal override void OnEnable() => (_system = AudioSystem.Of(World)).Register(this);

    protected internal override void OnDisable() => _system?.Unregister(this);

    protected internal override void OnDestroy() => _system?.Unregister(this);
}
