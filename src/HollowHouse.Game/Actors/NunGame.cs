using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The death-scene figure. It waits, inactive, until the combat enemy kills the player and sets it down
/// in its place; on that first activation it switches on the death camera and flashes the blood overlay
/// for 2 s of game time. The death camera stays on.
/// </summary>
/// <remarks>The death camera comes on the moment the figure is activated, not at its start-up a frame
/// later: the kill switches the player's camera off in the same frame, and a frame with no camera at all
/// would flash black between the two.</remarks>
public class NunGame : Behaviour
{
    public const float BloodSeconds = 2f;

    /// <summary>The camera that shows the death scene.</summary>
    public GameObject? Dead_Camera;

    /// <summary>The blood overlay, with a clip player.</summary>
    public GameObject? BloodImag;

    protected override void Awake()
    {
        ActorMaterials.Ensure();
        Dead_Camera?.SetActive(true);
    }

    protected override void Start()
    {
        if (BloodImag != null) ComfortSettings.ShowBlood(BloodImag);
        StartCoroutine(wAITtOdEAD());
    }

    private IEnumerator wAITtOdEAD()
    {
        yield return Wait.Seconds(BloodSeconds);
        BloodImag?.SetActive(false);
    }
}
