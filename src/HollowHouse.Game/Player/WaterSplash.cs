namespace HollowHouse.Game;
public class WaterSplash : HollowHouse.Engine.Behaviour { public void Arm() { } }
