namespace HollowHouse.Engine;

/// <summary>Base of the physics shapes; the physics system fills it in.</summary>
public abstract partial class Collider : Behaviour;
