using HollowHouse.Engine;

namespace HollowHouse.Game;

/// <summary>
/// An object the player takes by aiming at it (tagged "pickable", on the interactable layer) and pressing
/// the grab button. Taking it removes it from the house; in levels 2, 6, 7 and 10 that is the level's goal.
/// The dog's food bowl, named "Circle", is set out instead of taken: its food appears and the guard dog
/// comes to eat, which ends the level.
/// </summary>
public class PicableScript : Behaviour
{
    /// <summary>Name of the dog's food bowl.</summary>
    public const string DogFoodName = "Circle";

    /// <summary>Levels in which taking an aimed object is the goal.</summary>
    public static readonly int[] GoalLevels = { 2, 6, 7, 10 };

    /// <summary>While set, the object cannot be taken.</summary>
    public bool Picked;

    public void PickUpDrowUp()
    {
        if (Picked) return;
        if (GameObject.Name == DogFoodName)
        {
            if (Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(true);
            var level = LevelContext.Of(World).Record;
            if (level != null && level.itemsToSteal.Length > 1)
                level.itemsToSteal[1].GetComponent<AIController>()?.StartEating();
        }
        else
        {
            GameObject.SetActive(false);
            if (Array.IndexOf(GoalLevels, LevelContext.Of(World).SelectedLevel) >= 0) LevelContext.Of(World).EndLevel();
        }
        Effects.Play(World, c => c.grab);
    }
}
