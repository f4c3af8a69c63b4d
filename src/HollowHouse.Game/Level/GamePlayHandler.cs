using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The controller of the level scene: starts the selected level from its record (house, intro cameras,
/// enemies, interactables, items), places the player after the intro, and plays the end-camera sequence
/// that leads to the level-complete panel.
/// </summary>
public class GamePlayHandler : Behaviour
{
    public static GamePlayHandler? SharedInstance;

    /// <summary>First level that is played in the second house.</summary>
    public const int SecondHouseFromLevel = 4;

    /// <summary>Cured companions that complete a level.</summary>
    public const int CuresToComplete = 2;

    private static readonly float[] IntroSeconds = { 8.7f, 7.2f, 8.6f, 10f, 7f, 6.3f, 9.6f, 7f, 6.7f, 8.2f, 8f };

    public LevelSetting[] GameLevel = Array.Empty<LevelSetting>();
    public GameObject? Player;
    public GameObject? PlayerCam;
    public GameObject[] Environment = Array.Empty<GameObject>();
    public GameObject? vUi;
    public GameObject[] Enemy = Array.Empty<GameObject>();
    public Image? FadeImage;
    public GameObject? TimerObject;

    private int HumanCounter;

    [NonSerialized] private bool _levelWon;

    public int CuredCompanions => HumanCounter;

    /// <summary>A goal has been reached: the end sequence runs (or the shot pursuer's end). From then on
    /// nothing in the house may catch the player or fail the level.</summary>
    public bool LevelWon => _levelWon;

    /// <summary>Notes that a goal has been reached without the end camera (the shot pursuer).</summary>
    public void MarkLevelWon() => _levelWon = true;

    private LevelContext Level => LevelContext.Of(World);

    /// <summary>Real seconds from scene start to the player being placed, for a level number.</summary>
    public static float IntroTime(int level) => level >= 1 && level <= IntroSeconds.Length ? IntroSeconds[level - 1] : 0f;

    private int SelectedLevel => Level.SelectedLevel;

    /// <summary>The record of the level being played.</summary>
    public LevelSetting Current => GameLevel[SelectedLevel - 1];

    protected override void Awake()
    {
        Level.Publish(this);
        SharedInstance = this;
    }

    protected override void Start()
    {
        if (SelectedLevel >= SecondHouseFromLevel && Environment.Length > 1)
        {
            Environment[1].SetActive(true);
            Environment[0].SetActive(false);
        }
        ActiveCutCams();
        StartCoroutine(LevelStart());
        ActivateEnemy();
        MakeInteractable();
        ItemToSteal();
    }

    private void ActiveCutCams() => Current.CutCams?.SetActive(true);

    private void offCutCams() => Current.CutCams?.SetActive(false);

    private IEnumerator LevelStart()
    {
        // The intro counts frame time capped per frame (the clock of the intro cameras' moves), so the
        // long first frames of a freshly loaded house do not eat the shots before they are seen.
        double end = Clock.UnscaledTimeAsDouble + IntroTime(SelectedLevel);
        yield return Wait.Until(() => Clock.UnscaledTimeAsDouble >= end - 1e-6);
        offCutCams();
        ActivatePlayerAndPosition();
        SetControlsVisible(true);
        TimerObject?.SetActive(true);
        // The card never leaves with its objective half typed.
        Level.Objective?.FinishTyping();
        Level.Ui?.ObjectivePannel?.SetActive(false);
        if (SelectedLevel == 4)
        {
            var dog = Current.itemsToSteal[1].GetComponent<AIController>();
            if (dog != null) dog.check = true;
        }
    }

    private void ActivatePlayerAndPosition()
    {
        if (Player == null) return;
        var at = Current.PlayerPos!;
        Player.Transform.Position = at.Position;
        Player.Transform.Rotation = at.Rotation;
        Player.SetActive(true);
    }

    public void ActivateEnemy()
    {
        var rec = Current;
        for (int i = 0; i < rec.EnemyPosition.Length; i++)
        {
            var enemy = Enemy[i];
            enemy.Transform.Position = rec.EnemyPosition[i].Position;
            enemy.Transform.Rotation = rec.EnemyPosition[i].Rotation;
            enemy.SetActive(true);
            if (i < rec.WayPoints.Length) rec.WayPoints[i]?.SetActive(true);
        }
    }

    public void MakeInteractable()
    {
        foreach (var o in Current.interactables)
        {
            o.SetActive(true);
            o.Layer = Layers.Interactable;
        }
    }

    public void ItemToSteal()
    {
        var items = Current.itemsToSteal;
        if (items.Length == 0) return;
        Log.Info("items to steal are present..........");
        foreach (var o in items) o.SetActive(true);
    }

    /// <summary>Every goal condition ends here: plays the end camera, then the level-complete panel.</summary>
    public void ActivateEndCam() => StartCoroutine(StartEndCam());

    /// <summary>One more companion cured; the second (and every later one) ends the level.</summary>
    public void OnComPleteCheck()
    {
        HumanCounter++;
        if (HumanCounter >= CuresToComplete) StartCoroutine(StartEndCam());
    }

    private IEnumerator StartEndCam()
    {
        _levelWon = true;
        Current.EndCam?.SetActive(true);
        float firstWait;
        bool skipControlsStep = false;
        switch (SelectedLevel)
        {
            case 1:
                Player?.SetActive(false);
                SetControlsVisible(false);
                firstWait = 0.6f;
                break;
            case 2: firstWait = 1f; break;
            case 3: firstWait = 2f; break;
            case 4: firstWait = 3.5f; break;
            case 5: firstWait = 1f; break;
            case 6:
                SetControlsVisible(false);
                firstWait = 3f;
                break;
            case 8: firstWait = 3f; break;
            default:
                SetControlsVisible(false);
                firstWait = 1f;
                skipControlsStep = true;
                break;
        }
        yield return Wait.Realtime(firstWait);
        if (!skipControlsStep)
        {
            SetControlsVisible(false);
            yield return Wait.Realtime(1f);
        }
        Level.Ui?.OnLevelCompletePannelShow();
    }

    private void SetControlsVisible(bool visible)
    {
        var canvas = vUi?.GetComponent<Canvas>();
        if (canvas != null) canvas.Enabled = visible;
    }
}
