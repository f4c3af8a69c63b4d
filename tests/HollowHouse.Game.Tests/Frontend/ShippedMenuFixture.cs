using HollowHouse.Engine;
using HollowHouse.Engine.Ads;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>
/// The shipped main menu with the real advertising controller and the shipped (no-fill) ad services,
/// played from a given preference store: a second fixture on the same store is the game's next start.
/// Buttons are pressed with the pointer, through the canvas's hit testing, as a player presses them.
/// </summary>
internal sealed class ShippedMenuFixture : IDisposable
{
    public const float Frame = 1f / 60;
    private static string AssetsRoot => Path.Combine(AppContext.BaseDirectory, "assets");

    public World World { get; }
    public PreferenceStore Prefs { get; }
    public ScriptedInput Input { get; }
    public DisplayAdService Display { get; }
    public VideoAdService Video { get; }

    public ShippedMenuFixture(PreferenceStore? prefs = null)
    {
        FrontendFixture.ResetStatics();
        Level.LevelFixture.ResetStatics();
        World = new World();
        Prefs = World.InstallPreferences(prefs ?? PreferenceStore.InMemory());
        GameBoot.Install(World, AssetsRoot);
        Input = ScriptedInput.Attach(World);
        TweenManager.Of(World);
        Display = DisplayAdService.Of(World);
        Video = VideoAdService.Of(World);
        Display.InitializationDelay = TimeSpan.Zero;
        Video.InitializationDelay = TimeSpan.Zero;
    }

    /// <summary>Boots the menu and waits until the first interstitial has been requested.</summary>
    public ShippedMenuFixture Boot()
    {
        World.ReplaceScene("MainMenu");
        World.Step(Frame);
        Assert.True(Display.WaitForInitialization(TimeSpan.FromSeconds(10)));
        Assert.True(Video.WaitForInitialization(TimeSpan.FromSeconds(10)));
        Advance(0.5f);
        Assert.NotEmpty(Display.Requests);
        Assert.Empty(World.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
        return this;
    }

    public void Advance(float seconds) => World.Advance(seconds, Frame);

    public GameObject Find(string name) =>
        World.ActiveScene.AllObjects().FirstOrDefault(o => o.Name == name)
        ?? throw new InvalidOperationException($"{World.ActiveScene.Name} has no object \"{name}\"");

    public T Component<T>() where T : Component =>
        World.ActiveScene.AllObjects().Select(o => o.GetComponent<T>()).FirstOrDefault(c => c != null)
        ?? throw new InvalidOperationException($"no {typeof(T).Name} in {World.ActiveScene.Name}");

    /// <summary>A pointer press and release on the middle of the object's button as drawn now.</summary>
    public void PointAndClick(string name) => PointAndClick(Find(name));

    public void PointAndClick(GameObject target)
    {
        var button = target.GetComponent<Button>()!;
        Input.Click(UISystem.ScreenCenterOf(button));
        World.Step(Frame);
        World.Step(Frame);
        World.Step(Frame);
    }

    /// <summary>The consent value the video service heard last.</summary>
    public string? VideoConsent => Video.MetaDataValue(AdsController.ConsentCategory, AdsController.ConsentKey);

    public string? LastNpa => Display.Requests.Count > 0 ? Display.Requests[^1].Request.Extra(AdsController.NonPersonalisedExtra) : null;

    public void Dispose()
    {
        World.Dispose();
        FrontendFixture.ResetStatics();
        Level.LevelFixture.ResetStatics();
    }
}
