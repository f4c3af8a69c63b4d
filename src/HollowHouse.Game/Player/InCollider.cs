using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A jump point: a place (a window sill, a gap in a fence) from which the player can leap out. While the
/// player stands in its trigger volume the jump button shows; pressing it plays the jump in the player's
/// place and, 16.9 s of game time later, ends the level.
/// </summary>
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

    public void OnJumpButtonClick()
    {
        Animation?.SetActive(true);
        var handler = GamePlayHandler.SharedInstance;
        if (handler.IsAlive()) handler!.Player?.SetActive(false);
        jumped = true;
        JumpButton?.SetActive(false);
        StartCoroutine(ApplyNewPositions());
    }

    private IEnumerator ApplyNewPositions()
    {
        yield return Wait.Seconds(JumpSeconds);
        Effects.EndLevel();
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
