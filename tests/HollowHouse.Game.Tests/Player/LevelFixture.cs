using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Player;

/// <summary>
/// A small level scene on the manual clock: the level flow with ten records, the in-game interface with
/// a failed and a complete panel, a clip catalogue whose clips each sound at their own level (so a
/// rendered sample tells which effects play), and a player body with a camera. Nothing runs until
/// <see cref="Begin"/>; tests shape the records and objects first.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const float Dt = 1f / 60;
    private const int Rate = 48000;

    public readonly World World;
    public readonly GameManager Manager;
    public readonly GamePlayHandler Handler;
    public readonly UIManager Ui;
    public readonly AudioClipsSource Clips;
    public readonly GameObject Player;
    public readonly GameObject PlayerCam;
    public readonly GameObject Controls;
    public readonly GameObject FailedPanel;
    public readonly GameObject CompletePanel;
    public readonly GameObject Blood;

    /// <summary>Effect clips and the level each sounds at (powers of two, so sums decode).</summary>
    public static readonly (string Name, float Level)[] EffectLevels =
    {
        ("Door", 1f / 2), ("LockedLock", 1f / 4), ("grab", 1f / 8), ("Hurt", 1f / 16), ("PowerButton", 1f / 32),
    };

    public LevelFixture(int level)
    {
        PublishedInstances.ResetForTests();
        World = new World();
        World.InstallPreferences(PreferenceStore.InMemory());
        TweenManager.Of(World);

        Manager = GameManager.Ensure(World);
        Manager.SelectedLevel = level;

        var clipsObject = new GameObject("Clips", World);
        Clips = clipsObject.AddComponent<AudioClipsSource>();
        Clips.Door = Dc("Door");
        Clips.LockedLock = Dc("LockedLock");
        Clips.grab = Dc("grab");
        Clips.Hurt = Dc("Hurt");
        Clips.PowerButton = Dc("PowerButton");

        Player = new GameObject("Player", World) { Tag = "Player" };
        Player.AddComponent<CharacterController>();
        PlayerCam = new GameObject("PlayerCam", World);
        PlayerCam.Transform.SetParent(Player.Transform, false);
        PlayerCam.Transform.LocalPosition = new Vector3(0, 1.6f, 0);

        Controls = new GameObject("vUi", World);
        Controls.AddComponent<Canvas>();

        var uiObject = new GameObject("UI", World);
        Ui = uiObject.AddComponent<UIManager>();
        FailedPanel = Panel("LevelFailed");
        CompletePanel = Panel("LevelComplete");
        Ui.LevelFailedPannel = FailedPanel;
        Ui.LevelCompletePannel = CompletePanel;
        Blood = new GameObject("BloodBG", World);
        Blood.AddComponent<Image>();
        Blood.SetActive(false);
        Ui.BloodBG = Blood;

        var levels = new LevelSetting[10];
        for (int i = 0; i < levels.Length; i++)
        {
            var start = new GameObject($"Start{i + 1}", World);
            var end = new GameObject($"EndCam{i + 1}", World);
            end.SetActive(false);
            levels[i] = new LevelSetting { LevelTime = 120, PlayerPos = start.Transform, EndCam = end };
        }
        var handlerObject = new GameObject("GamePlay", World);
        Handler = handlerObject.AddComponent<GamePlayHandler>();
        Handler.GameLevel = levels;
        Handler.Player = Player;
        Handler.PlayerCam = PlayerCam;
        Handler.vUi = Controls;
    }

    public LevelSetting Record => Handler.GameLevel[Manager.SelectedLevel - 1];

    public LevelSetting RecordOf(int level) => Handler.GameLevel[level - 1];

    /// <summary>The end-camera sequence of the level being played has started.</summary>
    public bool EndSequenceStarted => Record.EndCam!.ActiveSelf;

    public bool FailedPanelShown => FailedPanel.ActiveSelf;

    /// <summary>Runs the first frame (every component awakes and starts).</summary>
    public LevelFixture Begin()
    {
        World.Step(Dt);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(Dt);
    }

    public void Advance(float seconds) => World.Advance(seconds, Dt);

    public GameObject Object(string name, Vector3 position, bool active = true)
    {
        var o = new GameObject(name, World);
        o.Transform.Position = position;
        o.SetActive(active);
        return o;
    }

    public GameObject Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, string tag = "Untagged",
        bool trigger = false)
    {
        var o = new GameObject(name, World) { Layer = layer, Tag = tag };
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return o;
    }

    /// <summary>The effects sounding now, by catalogue name, read off one rendered sample.</summary>
    public IReadOnlyList<string> Sounding()
    {
        var sm = SoundManager.Instance;
        if (sm == null) return Array.Empty<string>();
        var buffer = new float[128];
        AudioSystem.Of(World).Mixer.Render(buffer);
        float v = buffer[0];
        var found = new List<string>();
        foreach (var (name, level) in EffectLevels)
        {
            if (v >= level - 1e-4f)
            {
                found.Add(name);
                v -= level;
            }
        }
        return found;
    }

    /// <summary>How many one-shots the effects source holds (each effect played is one).</summary>
    public int EffectsPlayed => SoundManager.Instance?.EffectsSource.OneShotCount ?? 0;

    /// <summary>Silences the effects so the next check starts from nothing.</summary>
    public void Hush() => SoundManager.Instance?.EffectsSource.Stop();

    public IEnumerable<string> LogLines => World.Log.Lines.Select(l => l.Text);

    public int LogCount(string text) => World.Log.Lines.Count(l => l.Text == text);

    private GameObject Panel(string name)
    {
        var panel = new GameObject(name, World);
        var card = new GameObject(name + "Card", World);
        card.Transform.SetParent(panel.Transform, false);
        card.Transform.LocalScale = Vector3.Zero;
        panel.SetActive(false);
        return panel;
    }

    private static AudioClip Dc(string name)
    {
        float level = EffectLevels.First(e => e.Name == name).Level;
        return new AudioClip(name, Enumerable.Repeat(level, Rate * 4).ToArray(), Rate);
    }

    public void Dispose() => World.Dispose();
}
