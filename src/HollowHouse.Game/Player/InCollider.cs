using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A jump point: a place (a window sill, a gap in a fence) from which the player can leap out. While the
/// player stands in its trigger volume the jump button shows; pressing it plays the jump in the player's
/// place and, 16.9 s of game time later, ends the level.
/// </summary>
/// <remarks>The jump button is shared by the level's jump points: while enabled, a jump point adds its own
/// operation to the button's clicks, so the scene binds nothing on the button itself.</remarks>
public class InCollider : Behaviour
{
    /// <summary>Game seconds from the jump button to the end of the level.</summary>
    public const float JumpSeconds = 16.9f;

    /// <summary>The jump as it is seen: played in the player's place.</summary>
    public GameObject? Animation;

    /// <summary>Kept for the scene data; the jump itself does not place the player.</summary>
    public GameObject? NewPlayerPosition;

    /// <summary>The on-screen jump button, shown while the player stands at the jump point.</summary>
    public GameObject? JumpButton;

    private bool jumped;
    [NonSerialized] private Button? bound;

    protected override void OnEnable() => Bind();

    protected override void Start() => Bind();

    protected override void OnDisable() => Unbind();

    private void Bind()
    {
        Unbind();
        bound = JumpButton?.GetComponent<Button>();
        bound?.OnClick.AddListener(OnJumpButtonClick);
    }

    private void Unbind()
    {
        bound?.OnClick.RemoveListener(OnJumpButtonClick);
        bound = null;
    }

    public void OnJumpButtonClick()
    {
        if (jumped) return;
        Animation?.SetActive(true);
        var handler = LevelContext.Of(World).Flow;
        if (handler != null) handler.Player?.SetActive(false);
        jumped = true;
        JumpButton?.SetActive(false);
        StartCoroutine(ApplyNewPositions());
    }

    private IEnumerator ApplyNewPositions()
    {
        yield return Wait.Seconds(JumpSeconds);
        LevelContext.Of(World).EndLevel();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!jumped && other.GameObject.CompareTag("Player")) JumpButton?.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.CompareTag("Player")) JumpButton?.SetActive(false);
    }
}
