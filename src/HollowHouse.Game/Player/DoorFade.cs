using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// A passage door (level 3): the door button takes the player out of view, darkens the screen, and two
/// seconds of real time later sets them down on the far side at <see cref="NewPosition"/>, which ends
/// the level.
/// </summary>
public class DoorFade : Behaviour
{
    /// <summary>Real seconds from the button to the player standing on the far side.</summary>
    public const float PassageSeconds = 2f;

    /// <summary>Real seconds the fade image takes from darkening to clearing.</summary>
    public const float FadeHoldSeconds = 3f;

    /// <summary>Where the player comes out: position and rotation.</summary>
    public GameObject? NewPosition;

    public void ChangePlayerPos()
    {
        var handler = LevelContext.Of(World).Flow;
        if (handler == null) return;
        handler.Player?.SetActive(false);
        var fade = handler.FadeImage;
        if (fade != null)
        {
            fade.GameObject.SetActive(true);
            fade.GetComponent<FadeIn>()?.StartFading(FadeHoldSeconds);
        }
        StartCoroutine(Pos());
    }

    private IEnumerator Pos()
    {
        yield return Wait.Realtime(PassageSeconds);
        var handler = LevelContext.Of(World).Flow;
        if (handler == null) yield break;
        var player = handler.Player;
        if (player != null && NewPosition != null)
        {
            player.Transform.Position = NewPosition.Transform.Position;
            player.Transform.Rotation = NewPosition.Transform.Rotation;
        }
        player?.SetActive(true);
        handler.ActivateEndCam();
    }
}
