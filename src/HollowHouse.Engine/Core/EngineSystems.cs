namespace HollowHouse.Engine;

/// <summary>The engine's boot: every system of the frame made at once, in <see cref="SystemOrder"/>.</summary>
public static class EngineSystems
{
    /// <summary>
    /// Makes input, physics, UI, navigation, animation, tweens and audio on <paramref name="world"/> (each
    /// is also made on first use; booting them up front means a tween or an agent set going in the first
    /// frame already moves in that frame). The advertising services and the preference store stay with
    /// whoever installs them. Calling it again does nothing.
    /// </summary>
    public static void Boot(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        InputSystem.Of(world);
        PhysicsWorld.Of(world);
        UISystem.Of(world);
        NavigationSystem.Of(world);
        AnimationSystem.Of(world);
        TweenManager.Of(world);
        AudioSystem.Of(world);
    }
}
