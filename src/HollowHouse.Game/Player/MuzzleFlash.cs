/*
 * A scene behaviour that holds no state; calling Flash changes nothing.
 */
namespace HollowHouse.Game;
public class MuzzleFlash : HollowHouse.Engine.Behaviour { public void Flash() { } }
