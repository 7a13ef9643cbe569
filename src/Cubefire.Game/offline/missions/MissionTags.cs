namespace Cubefire.Game.Offline;

/// <summary>The tags a mission level's objects carry, as its triggers and managers tell them apart.</summary>
public static class MissionTags
{
    public const string Vehicle = "Vehicle";
    public const string Finish = "Finish";
    public const string Coin = "Coin";
    public const string Coins = "Coins";
    public const string Target = "Target";
    public const string CarDoor = "carDoor";
    public const string Hit = "Hit";

    /// <summary>Whether a collider belongs to an object with that tag, itself or one of its parents.</summary>
    public static bool Of(Collider other, string tag)
    {
        for (var t = other.transform; t != null; t = t.parent)
            if (t!.sceneObject.CompareTag(tag))
                return true;
        return false;
    }

    /// <summary>The object with that tag a collider belongs to, or null.</summary>
    public static SceneObject? Owner(Collider other, string tag)
    {
        for (var t = other.transform; t != null; t = t.parent)
            if (t!.sceneObject.CompareTag(tag))
                return t.sceneObject;
        return null;
    }
}
