using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>A test class on a world set up as the game sets itself up, with the shipped assets and an
/// in-memory preference store; the published instances are cleared before and after.</summary>
public abstract class ShippedSceneTest : IDisposable
{
    protected const float Frame = 1f / 60;

    protected static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    protected readonly World _world;

    protected ShippedSceneTest()
    {
        LevelFixture.ResetStatics();
        _world = new World();
        _world.InstallPreferences(PreferenceStore.InMemory());
        GameBoot.Install(_world, AssetsRoot);
    }

    public void Dispose()
    {
        _world.Dispose();
        LevelFixture.ResetStatics();
        GC.SuppressFinalize(this);
    }
}
