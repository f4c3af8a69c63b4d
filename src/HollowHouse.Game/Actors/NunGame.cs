using System.Collections;
using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The death-scene figure. It waits, inactive, until the combat enemy kills the player and sets it down
/// in its place; on that first activation it switches on the death camera and flashes the blood overlay
/// for 2 s of game time. The death camera stays on.
/// </summary>
public class NunGame : Behaviour
{
    public const float BloodSeconds = 2f;

    /// <summary>The camera that shows the death scene.</summary>
    public GameObject? Dead_Camera;

    /// <summary>The blood overlay, with a clip player.</summary>
    public GameObject? BloodImag;

    protected override void Awake() => ActorMaterials.Ensure();

    protected override void Start()
    {
        Dead_Camera?.SetActive(true);
        if (BloodImag != null) ComfortSettings.ShowBlood(BloodImag);
        StartCoroutine(wAITtOdEAD());
    }

    private IEnumerator wAITtOdEAD()
    {
        yield return Wait.Seconds(BloodSeconds);
        BloodImag?.SetActive(false);
    }
}
