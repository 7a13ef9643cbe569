namespace Cubefire.Game.Content.Weapons;

/// <summary>Where a gun's model shows: in the player's hands, in another character's hands.</summary>
public enum GunView
{
    FirstPerson,
    ThirdPerson,
}

/// <summary>Dresses a gun's model beyond its shape (its looks: camouflage, attachments); served by the shop.</summary>
public interface IGunDresser
{
    void Dress(SceneObject root, Transform model, WeaponDesign design, GunView view);
}

/// <summary>Finds the World's dresser, if a part of the game registered one, for the weapon templates.</summary>
public static class GunDressing
{
    public const string Resource = "GunDresser";

    public static void Apply(SceneObject root, Transform model, WeaponDesign design, GunView view) =>
        World.CurrentOrNull?.Resources.Load<IGunDresser>(Resource)?.Dress(root, model, design, view);
}
