using System.Numerics;

namespace Cubefire.Game.Weapons;

/// <summary>One entry of the weapon catalogue; its id is its index in the catalogue.</summary>
public sealed class Weapon
{
    public string Name = "";
    public int LevelRequired;
    public bool IsUnlocked;
    public Sprite? Icon;

    /// <summary>The first-person weapon template.</summary>
    public Template? Prefab;

    public Vector3 OffsetFromCamera;

    /// <summary>Part of the default loadout.</summary>
    public bool AddOnStart;

    /// <summary>Where a default weapon stands in the default loadout, lowest first (a gun before the knife).</summary>
    public int StartOrder;

    public override string ToString() => Name;
}
