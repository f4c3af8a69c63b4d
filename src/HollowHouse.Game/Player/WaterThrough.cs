using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// The throwable water flask, held under the player until the water button throws it: it is let go
/// where it is, handed to gravity and pushed forward once. The push is <see cref="speed"/> times the
/// duration of the frame of the press, as a continuous force over the next physics step, so the throw
/// is stronger in a long frame. The flask carries the tag "Water", by which a combat enemy knows it
/// has been hit.
/// </summary>
public class WaterThrough : Behaviour
{
    /// <summary>The flask's body: kinematic and without gravity while held.</summary>
    public Rigidbody? Rb;

    /// <summary>Strength of the throw.</summary>
    public float speed = 100f;

    /// <summary>True once thrown.</summary>
    [NonSerialized] public bool Thrown;

    protected override void Awake() => ActorMaterials.Ensure();

    /// <summary>The water button: throws the flask (once; a thrown flask is no longer under the player).</summary>
    public void ThroughForward()
    {
        Transform.SetParent(null, true);
        Thrown = true;
        // The held flask's collider stays off so it cannot touch anything from the player's hand.
        foreach (var c in GetComponents<Collider>()) c.Enabled = true;
        if (Rb == null) return;
        Rb.IsKinematic = false;
        Rb.UseGravity = true;
        Rb.AddForce(Transform.Forward * (speed * Clock.DeltaTime));
        GetComponent<WaterSplash>()?.Arm();
    }
}
