using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>Puts the level's objective on the in-game line and types it out on the objective card;
/// the player's first touch shows it whole.</summary>
public class ObjectiveHandler : Behaviour
{
    public static ObjectiveHandler? Instance;

    public string[] ObjectiveDescriptions = Array.Empty<string>();
    public Text? _text;
    public float letterPause;

    /// <summary>Longest time an objective takes to type out, in seconds of game time: the shortest intro
    /// (6.3 s) closes the card on a clock, and the text must be whole, and readable for a while, by then.</summary>
    public const float MaxTypingSeconds = 3.6f;

    /// <summary>The frame the letter pauses were tuned at: each letter takes one such frame plus its pause,
    /// whatever the real frame rate.</summary>
    private const float NominalFrame = 1f / 60;

    private string message = string.Empty;
    private bool check;
    [NonSerialized] private Routine? _typing;

    /// <summary>True while an objective is being typed out.</summary>
    public bool Typing => _typing is { IsRunning: true };

    private int SelectedLevel => LevelContext.Of(World).SelectedLevel;

    private string CurrentObjective => ObjectiveDescriptions[SelectedLevel - 1];

    protected override void Awake()
    {
        if (LevelContext.Of(World).Publish(this)) Instance = this;
    }

    protected override void Start()
    {
        var hud = LevelContext.Of(World).Ui?.HUDObjective;
        hud?.Content = CurrentObjective;
    }

    protected override void Update()
    {
        if (!check && (TouchInput.GetMouseButton(0) || TouchInput.GetMouseButtonDown(0)))
        {
            check = true;
            StopAllCoroutines();
            _text?.Content = CurrentObjective;
        }
    }

    public void WriteText(string msg)
    {
        message = msg ?? string.Empty;
        _text?.Content = string.Empty;
        _typing = StartCoroutine(TypeText());
    }

    /// <summary>Shows the text being typed in full at once (the card is about to close).</summary>
    public void FinishTyping()
    {
        if (!Typing) return;
        _typing!.Stop();
        _text?.Content = message;
    }

    /// <summary>Seconds between two letters of a text of <paramref name="length"/> letters.</summary>
    public float LetterInterval(int length)
    {
        float interval = NominalFrame + Math.Max(0f, letterPause);
        return length > 0 ? Math.Min(interval, MaxTypingSeconds / length) : interval;
    }

    // Letters come on the game clock, not one a frame: at a low frame rate several appear in a frame,
    // so the text is whole at the same moment at any frame rate.
    private IEnumerator TypeText()
    {
        var text = message;
        float interval = LetterInterval(text.Length);
        double start = Clock.TimeAsDouble;
        int shown = 0;
        while (shown < text.Length)
        {
            int due = Math.Min(text.Length, 1 + (int)Math.Floor((Clock.TimeAsDouble - start) / interval + 1e-6));
            if (due > shown)
            {
                if (_text != null) _text.Content = _text.Content + text[shown..due];
                shown = due;
            }
            yield return null;
        }
    }
}

/// <summary>Places the help arrow at the level's marker and bobs it toward the level's target, paused or not.</summary>
public class HelpManager : Behaviour
{
    public GameObject[] HelpTransforms = Array.Empty<GameObject>();
    public GameObject? Arrow;
    public System.Numerics.Vector3[] ArrowPostion = Array.Empty<System.Numerics.Vector3>();

    protected override void Start() => AssignHelp();

    private void AssignHelp()
    {
        if (Arrow == null) return;
        int i = LevelContext.Of(World).SelectedLevel - 1;
        Arrow.SetActive(true);
        var marker = HelpTransforms[i].Transform;
        Arrow.Transform.LocalPosition = marker.LocalPosition;
        Arrow.Transform.LocalRotation = marker.LocalRotation;
        Arrow.Transform.DOMove(ArrowPostion[i], 0.5f).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }
}
