using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Frontend;

/// <summary>
/// A run of the front end on the manual clock: scene files registered from text, test clips whose
/// constant sample values tell by ear (a rendered block) which of them sound, in-memory preferences and
/// recorded addresses. Every test makes its own and disposes it.
/// </summary>
public sealed class FrontendFixture : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int Rate = 48000;

    // Powers of two, so any mix of them is read back exactly.
    public const float MusicLevel = 0.5f;
    public const float HorrorLevel = 0.25f;
    public const float ClickLevel = 0.125f;

    public World World { get; }
    public PreferenceStore Prefs { get; }
    public SceneFiles Files { get; }
    public ScriptedInput Input { get; }
    public List<string> ScenesLoaded { get; } = new();
    public AudioClip Music { get; } = Dc("t_music", MusicLevel);
    public AudioClip Horror { get; } = Dc("t_horror", HorrorLevel, EffectSeconds);
    public AudioClip ClickClip { get; } = Dc("t_click", ClickLevel, EffectSeconds);

    /// <summary>Effects are short, so a later check hears only what was played since.</summary>
    public const float EffectSeconds = 0.1f;

    public FrontendFixture(Action<PreferenceStore>? stored = null)
    {
        ResetStatics();
        World = new World();
        Prefs = World.InstallPreferences(PreferenceStore.InMemory());
        stored?.Invoke(Prefs);
        Files = SceneFiles.Install(World, Path.Combine(AppContext.BaseDirectory, "assets"), GameCatalogue.BuildList);
        var assets = AssetRegistry.Of(World);
        assets.Register("t_music", Music);
        assets.Register("t_horror", Horror);
        assets.Register("t_click", ClickClip);
        Input = ScriptedInput.Attach(World);
        TweenManager.Of(World);
        World.SceneLoaded += s => ScenesLoaded.Add(s.Name);
        foreach (var name in GameCatalogue.BuildList) Files.RegisterCode(name, _ => { });
    }

    public static void ResetStatics()
    {
        PublishedInstances.ResetForTests();
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    /// <summary>A clip of one constant value, long enough to sound through any test.</summary>
    public static AudioClip Dc(string name, float value, float seconds = 60f) =>
        new(name, Enumerable.Repeat(value, (int)(Rate * seconds)).ToArray(), Rate);

    public FrontendFixture Scene(string name, string yaml)
    {
        Files.RegisterYaml(name, yaml);
        return this;
    }

    public FrontendFixture Scene(string name, Action<World> build)
    {
        Files.RegisterCode(name, build);
        return this;
    }

    /// <summary>Loads <paramref name="name"/> and runs its first frame.</summary>
    public FrontendFixture Start(string name)
    {
        World.ReplaceScene(name);
        World.Step(Frame);
        return this;
    }

    public void Advance(float seconds) => World.Advance(seconds, Frame);

    public void Frames(int n) => World.StepFrames(n, Frame);

    public GameObject Object(string name) =>
        World.FindIncludingInactive(name) ?? throw new InvalidOperationException($"the scene has no object \"{name}\"");

    public T Get<T>(string name) where T : Component =>
        Object(name).GetComponent<T>() ?? throw new InvalidOperationException($"\"{name}\" has no {typeof(T).Name}");

    public float ScaleOf(string name) => Object(name).Transform.LocalScale.X;

    /// <summary>The sum of the clips sounding now, read from one block of the mixer.</summary>
    public float Sounding()
    {
        var block = new float[64 * 2];
        AudioSystem.Of(World).Mixer.Render(block);
        return block[0];
    }

    /// <summary>
    /// Runs a chain of tweens, one link after another, the first starting <paramref name="startFrames"/>
    /// frames from now. In the middle of each link the earlier links must be at their end values and the
    /// later ones untouched; after the last one every link is at its end value.
    /// </summary>
    public void CheckChain(int startFrames, params Link[] links)
    {
        int at = 0, boundary = startFrames;
        for (int k = 0; k < links.Length; k++)
        {
            int mid = boundary + links[k].Frames / 2;
            Frames(mid - at);
            at = mid;
            for (int j = 0; j < links.Length; j++)
            {
                if (j == k) continue;
                float want = j < k ? links[j].To : links[j].From;
                Assert.True(Math.Abs(links[j].Value() - want) < 1e-4f,
                    $"in the middle of link {k}, link {j} reads {links[j].Value()} instead of {want}");
            }
            boundary += links[k].Frames;
        }
        Frames(boundary + 2 - at);
        foreach (var l in links) Assert.Equal(l.To, l.Value(), 4);
    }

    public Link ScaleLink(string name, float from, float to, float seconds) => new(() => ScaleOf(name), from, to, FramesOf(seconds));

    public Link FillLink(string name, float from, float to, float seconds) => new(() => Get<Image>(name).FillAmount, from, to, FramesOf(seconds));

    public static int FramesOf(float seconds) => (int)Math.Round(seconds / Frame);

    public AppServices App => AppServices.Of(World);

    public RecordingUrlLauncher Launcher => (RecordingUrlLauncher)App.Launcher;

    /// <summary>Clicks the first active button of that name, as a player would (false when it could not be clicked).</summary>
    public bool Click(string name)
    {
        var button = World.AllObjects().Where(o => o.Name == name).Select(o => o.GetComponent<Button>()).FirstOrDefault(b => b != null);
        if (button == null) throw new InvalidOperationException($"no active button \"{name}\"");
        return button.Click();
    }
}

/// <summary>One link of a tween chain: what it moves, from where to where, in how many frames.</summary>
public sealed record Link(Func<float> Value, float From, float To, int Frames);

/// <summary>A stand-in advertising controller that counts what it is asked.</summary>
public sealed class CountingAds : IAdvertising
{
    public int Interstitials;
    public int Videos;

    /// <summary>What <see cref="IsVideoReady"/> answers.</summary>
    public bool VideoReady;

    public void ShowInterstitialAd() => Interstitials++;

    public void ShowVidraAd() => Videos++;

    public bool IsVideoReady() => VideoReady;
}
