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

    private string message = string.Empty;
    private bool check;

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
        if (!check && TouchInput.GetMouseButton(0))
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
        StartCoroutine(TypeText());
    }

    private IEnumerator TypeText()
    {
        var text = message;
        foreach (var ch in text)
        {
            if (_text != null) _text.Content = _text.Content + ch;
            yield return null;
            if (letterPause > 0) yield return Wait.Seconds(letterPause);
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
