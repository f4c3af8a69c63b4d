/*
 * Builds a small playable level in code and drives it frame by frame, so tests can check level
 * flow without the shipped scenes. Starting a fixture clears the published instances, creates a
 * world with in-memory preferences and a manager holding the chosen level, then asks a scene
 * provider for the gameplay scene, whose builder wires records, player, houses and panels
 * together. Tests then advance time in fixed frames and read state through properties that look
 * the live objects up through the world's level context. Disposing ends the world first and clears
 * the published instances after it.
 */
using System.Numerics;
using HollowHouse.Engine;
using HollowHouse.Game;

namespace HollowHouse.Game.Tests.Level;

/// <summary>
/// A small level scene built in code: the flow controller with ten records, the player, the in-game root
/// with its canvas, the countdown object, the two houses and the interface controller with every panel.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    public World World { get; }
    public PreferenceStore Prefs { get; }
    public GameManager Manager { get; }
    public List<string> ScenesLoaded { get; } = new();

    /// <summary>
    /// Looked up again on each access, as are the properties below that go through it, so a test
    /// sees the flow that is live now. Once the flow is gone these yield null or throw, despite the
    /// null-forgiving marks.
    /// </summary>
    public GamePlayHandler Handler => LevelContext.Of(World).Flow!;
    public UIManager UI => LevelContext.Of(World).Ui!;
    public GameObject Player => Handler.Player!;
    public GameObject Root => Handler.vUi!;
    public Canvas Controls => Root.GetComponent<Canvas>()!;
    public GameObject Timer => Handler.TimerObject!;
    public LevelSetting Record => Handler.Current;
    /// <summary>
    /// Tied to level four whatever level is running: index 3 is the fourth record, and its second
    /// item is the dog, the only one that BuildLevelScene gives an AudioSource.
    /// </summary>
    public AudioSource? DogSound => Handler.GameLevel[3].itemsToSteal[1].GetComponent<AudioSource>();

    /// <summary>
    /// The order matters: the level is chosen on the manager before the gameplay scene is
    /// requested, so the flow finds it when it starts. The optional extra step runs right after the
    /// scene is built, which lets a test alter records before the first frame.
    /// </summary>
    private LevelFixture(int level, Action<World>? extra)
    {
        ResetStatics();
        World = new World();
        Prefs = World.InstallPreferences(PreferenceStore.InMemory());
        var manager = new GameObject("GameManager").AddComponent<GameManager>();
        manager.SelectedLevel = level;
        Manager = manager;
        // The three empty scenes exist only so that a load by name succeeds; just the gameplay
        // scene has content.
        var provider = new CodeSceneProvider()
            .Add("MainMenu", _ => { })
            .Add("LevelSelection", _ => { })
            .Add("Loading", _ => { })
            .Add("GamePlay", w => { BuildLevelScene(w); extra?.Invoke(w); });
        World.SceneProvider = provider;
        // Subscribed before the first scene is requested, so that load can be recorded along with
        // later ones.
        World.SceneLoaded += s => ScenesLoaded.Add(s.Name);
        World.ReplaceScene("GamePlay");
    }

    public static LevelFixture Start(int level, Action<World>? extra = null) => new(level, extra);

    public static void ResetStatics()
    {
        PublishedInstances.ResetForTests();
    }

    public void Dispose()
    {
        World.Dispose();
        ResetStatics();
    }

    /// <summary>
    /// Splits the time into steps of one sixtieth of a second, so waits and routines run as they
    /// would at 60 frames a second; call World.Step directly to test one long frame.
    /// </summary>
    public void Advance(float seconds) => World.Advance(seconds, Frame);

    /// <summary>Runs the intro to its end, with time to spare for the player placing.</summary>
    public void SkipIntro() => Advance(GamePlayHandler.IntroTime(Manager.SelectedLevel) + 0.05f);

    /// <summary>
    /// Parents without keeping the world position, so a child's local values stay as created. An
    /// inactive child is switched off only after it has its parent.
    /// </summary>
    private static GameObject Child(GameObject parent, string name, bool active = true)
    {
        var o = new GameObject(name);
        o.Transform.SetParent(parent.Transform, false);
        if (!active) o.SetActive(false);
        return o;
    }

    /// <summary>
    /// The panel starts inactive and holds a card as its first child, which holds a text as its own
    /// first child. BuildLevelScene relies on that nesting when it fetches the objective text by
    /// child index, so new children must come after the card.
    /// </summary>
    private static GameObject Panel(GameObject canvas, string name, float cardScale = 0f)
    {
        var panel = Child(canvas, name, active: false);
        panel.AddComponent<RectTransform>();
        var card = Child(panel, name + "Card");
        card.Transform.LocalScale = new Vector3(cardScale);
        var text = Child(card, name + "Text");
        text.AddComponent<Text>();
        return panel;
    }

    /// <summary>
    /// The image starts empty, with a fill of 0, so a panel handler that fills its buttons has a
    /// visible change to make.
    /// </summary>
    private static GameObject FillButton(GameObject parent, string name)
    {
        var o = Child(parent, name);
        var image = o.AddComponent<Image>();
        image.FillAmount = 0;
        o.AddComponent<Button>();
        return o;
    }

    /// <summary>
    /// Creates everything the flow and interface controllers refer to before assigning the
    /// references. Objects that a level is expected to switch on, such as the player, timer, enemy
    /// and second house, start inactive, so a test that finds them active knows the flow did it.
    /// </summary>
    private static void BuildLevelScene(World w)
    {
        var house0 = new GameObject("HouseA");
        var house1 = new GameObject("HouseB");
        house1.SetActive(false);

        var player = new GameObject("Player") { Tag = "Player" };
        var cam = Child(player, "Camera");
        player.AddComponent<FirstPersonController>();
        player.SetActive(false);

        var vUi = new GameObject("vUi");
        vUi.AddComponent<RectTransform>();
        vUi.AddComponent<Canvas>().Enabled = false;

        var timer = new GameObject("Timer");
        timer.AddComponent<TimerScript>();
        timer.SetActive(false);

        var levelRoot = new GameObject("Levels");
        var records = new LevelSetting[10];
        var enemy = new GameObject("Pursuer");
        enemy.SetActive(false);
        // Each record gets its own positions, so placing from the wrong record shows up. For level
        // 4, i is 3: the player belongs at (3, 0, 6) turned 30 degrees, and the enemy at (-3, 0,
        // 5).
        for (int i = 0; i < records.Length; i++)
        {
            var holder = Child(levelRoot, $"Level{i + 1:00}");
            var pos = Child(holder, "PlayerPos");
            pos.Transform.Position = new Vector3(i, 0, 2 * i);
            pos.Transform.EulerAngles = new Vector3(0, 10 * i, 0);
            var enemyPos = Child(holder, "EnemyPos");
            enemyPos.Transform.Position = new Vector3(-i, 0, 5);
            var way = Child(holder, "Way", active: false);
            var item = Child(holder, "Key", active: false);
            var dog = Child(holder, "Dog", active: false);
            // Only the fourth level's dog can be armed and has a sound; in the other records it is
            // a plain item.
            if (i == 3)
            {
                dog.AddComponent<AIController>();
                dog.AddComponent<AudioSource>();
            }
            // Left on its default layer here, since a test expects the level start to move it to
            // the interactable layer.
            var usable = Child(holder, "Bowl", active: false);
            records[i] = new LevelSetting
            {
                LevelTime = 120,
                PlayerPos = pos.Transform,
                EnemyPosition = new[] { enemyPos.Transform },
                WayPoints = new GameObject?[] { way },
                itemsToSteal = new[] { item, dog },
                interactables = new[] { usable },
                CutCams = Child(holder, "CutCams", active: false),
                EndCam = Child(holder, "EndCam", active: false),
            };
        }

        var flow = new GameObject("GamePlay").AddComponent<GamePlayHandler>();
        flow.GameLevel = records;
        flow.Player = player;
        flow.PlayerCam = cam;
        flow.Environment = new[] { house0, house1 };
        flow.vUi = vUi;
        flow.Enemy = new[] { enemy };
        flow.TimerObject = timer;

        var panels = new GameObject("Panels");
        panels.AddComponent<RectTransform>();
        panels.AddComponent<Canvas>();
        var objective = Panel(panels, "Objective");
        var pause = Panel(panels, "Pause");
        var ph = pause.AddComponent<PausePannelHandler>();
        ph.Header = Child(pause, "Header");
        ph.MainMenu = Child(pause, "MainMenu");
        ph.Restart = Child(pause, "Restart");
        ph.Resume = Child(pause, "Resume");
        // The pause entries start at zero scale, so they are invisible until something scales them
        // up, even when the panel itself is active.
        foreach (var o in new[] { ph.Header, ph.MainMenu, ph.Restart, ph.Resume }) o.Transform.LocalScale = Vector3.Zero;
        var complete = Panel(panels, "Complete");
        var ch = complete.AddComponent<LevelCompleteHandler>();
        ch.LevelComplete = Child(complete, "Title");
        ch.MainMenuBtn = FillButton(complete, "MainMenuBtn");
        ch.RestartBtn = FillButton(complete, "RestartBtn");
        ch.NextLevelBtn = FillButton(complete, "NextLevelBtn");
        var failed = Panel(panels, "Failed");
        var fh = failed.AddComponent<levelFailedHandler>();
        fh.LevelFailed = Child(failed, "Title");
        fh.MainMenuBtn = FillButton(failed, "MainMenuBtn");
        fh.RestartBtn = FillButton(failed, "RestartBtn");
        var video = Panel(panels, "WatchVideo");
        var vh = video.AddComponent<WatchVideoHandler>();
        vh.WatchVideoPannel = video;
        vh.WatchVideoBtn = Child(video, "Watch", active: false);
        vh.NoThanksBtn = Child(video, "NoThanks", active: false);
        var textPanel = Child(panels, "TextPanel");
        textPanel.Transform.LocalPosition = new Vector3(-850, 0, 0);
        Child(textPanel, "Content", active: false);
        var message = Child(panels, "Message", active: false);
        message.Transform.LocalScale = Vector3.Zero;

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.ObjectivePannel = objective;
        ui.PausePannel = pause;
        ui.LevelCompletePannel = complete;
        ui.LevelFailedPannel = failed;
        ui.WatchVideoPannel = video;
        // The same timer object is handed to both the flow and the interface, so both act on one
        // countdown.
        ui.TimerObject = timer;
        ui.InGameTextPanel = textPanel;
        ui.InGameTextButton = Child(panels, "TextButton").AddComponent<Button>();
        ui.ExceptionText = message.AddComponent<Text>();
        ui.HUDObjective = Child(vUi, "HUDObjective").AddComponent<Text>();

        var writer = new GameObject("Objective").AddComponent<ObjectiveHandler>();
        // Descriptions sit at level minus one: level 1 reads index 0, and the ten entries match
        // the ten records.
        writer.ObjectiveDescriptions = Enumerable.Range(1, 10).Select(i => $"Objective of level {i}").ToArray();
        // First child of the panel is its card, and the card's first child is the text, as Panel
        // builds them.
        writer._text = objective.Transform.GetChild(0).GetChild(0).GameObject.GetComponent<Text>();
        writer.letterPause = 0.05f;
    }
}
